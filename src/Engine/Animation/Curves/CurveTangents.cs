namespace Vorn.Engine;

/// <summary>How <see cref="Curve.ComputeTangents"/> sets the slopes of the keys.</summary>
public enum CurveTangents
{
    /// <summary>Each key's slope is that of the line through its neighbours (one-sided at the ends): a smooth curve through the keys.</summary>
    Smooth = 0,
    /// <summary>Each side of a key takes the slope of its segment: straight lines between keys.</summary>
    Linear = 1,
    /// <summary>Every slope 0: the curve eases in and out of each key.</summary>
    Flat = 2,
    /// <summary>Each key's value holds until the next key.</summary>
    Step = 3,
}
