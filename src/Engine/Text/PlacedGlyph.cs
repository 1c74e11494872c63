namespace Vorn.Engine;

/// <summary>
/// One character placed by a <see cref="TextLayout"/>: its glyph, where the pen stands for it (on the baseline, in pixels
/// from the layout's origin, y down) and how far the pen moves after it.
/// </summary>
/// <param name="Glyph">Glyph index in the face (0 when the font lacks the character).</param>
/// <param name="CodePoint">The Unicode code point.</param>
/// <param name="Index">Index of its first UTF-16 unit in the text.</param>
/// <param name="X">Pen position across.</param>
/// <param name="Y">The baseline's distance below the origin.</param>
/// <param name="Advance">Distance to the next pen position, kerning included.</param>
public readonly record struct PlacedGlyph(int Glyph, int CodePoint, int Index, float X, float Y, float Advance);
