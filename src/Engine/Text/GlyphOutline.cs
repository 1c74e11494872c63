namespace Vorn.Engine;

/// <summary>
/// The shape of one glyph in font units (y up): closed contours of points, each contour a run of <see cref="Points"/>
/// ending at the index <see cref="ContourEnds"/> gives. Between two on-curve points the edge is straight; an off-curve point is
/// the control point of a quadratic Bézier, and two off-curve points in a row imply an on-curve point halfway between them.
/// Composite glyphs are already resolved into their parts' points.
/// </summary>
public sealed class GlyphOutline
{
    public static readonly GlyphOutline Empty = new([], []);

    public GlyphOutline(GlyphPoint[] points, int[] contourEnds)
    {
        Points = points;
        ContourEnds = contourEnds;
        if (points.Length == 0) return;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in points)
        {
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        (MinX, MinY, MaxX, MaxY) = (minX, minY, maxX, maxY);
    }

    public IReadOnlyList<GlyphPoint> Points { get; }

    /// <summary>Index of the last point of each contour, ascending.</summary>
    public IReadOnlyList<int> ContourEnds { get; }

    public bool IsEmpty => Points.Count == 0;

    /// <summary>Bounds of all points (control points included, so the curves lie inside), in font units; zero when empty.</summary>
    public float MinX { get; }
    public float MinY { get; }
    public float MaxX { get; }
    public float MaxY { get; }
}
