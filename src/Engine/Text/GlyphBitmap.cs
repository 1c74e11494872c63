namespace Vorn.Engine;

/// <summary>
/// One glyph rasterised: 8-bit coverage (0 empty, 255 fully inside), rows from the top. <see cref="Left"/> and
/// <see cref="Top"/> place its top left corner relative to the pen on the baseline, in pixels with y down.
/// </summary>
public sealed class GlyphBitmap
{
    public static readonly GlyphBitmap Empty = new(0, 0, 0, 0, []);

    public GlyphBitmap(int width, int height, int left, int top, byte[] coverage)
    {
        if (width < 0 || height < 0 || coverage.Length != width * height)
            throw new ArgumentException($"a {width}x{height} bitmap needs {width * height} coverage bytes, got {coverage.Length}", nameof(coverage));
        Width = width;
        Height = height;
        Left = left;
        Top = top;
        Coverage = coverage;
    }

    public int Width { get; }
    public int Height { get; }
    public int Left { get; }
    public int Top { get; }
    public byte[] Coverage { get; }

    public byte this[int x, int y] => Coverage[y * Width + x];
}
