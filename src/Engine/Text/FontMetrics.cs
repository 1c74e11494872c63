namespace Vorn.Engine;

/// <summary>
/// A font's vertical metrics at one pixel size, in pixels. The pixel size is the distance from the font's ascender to its
/// descender, so a line of text is <see cref="PixelSize"/> tall plus the font's line gap.
/// </summary>
/// <param name="PixelSize">The size asked for: ascent plus descent.</param>
/// <param name="Scale">Pixels per font unit.</param>
/// <param name="Ascent">How far the font reaches above the baseline.</param>
/// <param name="Descent">How far it reaches below the baseline (positive).</param>
/// <param name="LineGap">Extra space the font asks for between lines.</param>
public readonly record struct FontMetrics(float PixelSize, float Scale, float Ascent, float Descent, float LineGap)
{
    /// <summary>Distance between the baselines of two lines: ascent, descent and line gap.</summary>
    public float LineHeight => Ascent + Descent + LineGap;
}
