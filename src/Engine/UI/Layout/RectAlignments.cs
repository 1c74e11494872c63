namespace Vorn.Engine;

/// <summary>Fractions of a rectangle for each <see cref="RectAlignment"/>.</summary>
public static class RectAlignments
{
    /// <summary>0 at the left, 0.5 in the middle, 1 at the right.</summary>
    public static float Across(this RectAlignment a) => (int)a % 3 * 0.5f;

    /// <summary>0 at the top, 0.5 in the middle, 1 at the bottom.</summary>
    public static float Down(this RectAlignment a) => (int)a / 3 * 0.5f;
}
