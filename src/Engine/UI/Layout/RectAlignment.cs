namespace Vorn.Engine;

/// <summary>Where something sits inside a rectangle: one of nine points, top row first.</summary>
public enum RectAlignment
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}
