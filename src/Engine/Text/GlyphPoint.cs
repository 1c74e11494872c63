namespace Vorn.Engine;

/// <summary>A point of a glyph's outline in font units (y up); off-curve points are the control points of quadratic Béziers.</summary>
public readonly record struct GlyphPoint(float X, float Y, bool OnCurve);
