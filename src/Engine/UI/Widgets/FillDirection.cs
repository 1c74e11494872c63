namespace Vorn.Engine;

/// <summary>Which way a filled image grows as its fill amount goes from 0 to 1.</summary>
public enum FillDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
    /// <summary>A sweep around the middle, clockwise from the top.</summary>
    Radial,
}
