namespace Vorn.Engine;

/// <summary>One line of a <see cref="TextLayout"/>, in pixels from the layout's origin (y down).</summary>
/// <param name="Start">Index of the line's first UTF-16 unit in the text.</param>
/// <param name="Length">Its UTF-16 units, without the line break or the spaces it was wrapped at.</param>
/// <param name="X">Where the line starts across, after alignment.</param>
/// <param name="Top">The top of the line (its ascent above <see cref="Baseline"/>).</param>
/// <param name="Baseline">The baseline's distance below the origin.</param>
/// <param name="Width">Sum of the advances of its characters.</param>
/// <param name="FirstGlyph">Index of its first glyph in <see cref="TextLayout.Glyphs"/>.</param>
/// <param name="GlyphCount">How many glyphs it has.</param>
public readonly record struct TextLine(int Start, int Length, float X, float Top, float Baseline, float Width, int FirstGlyph, int GlyphCount);
