namespace Vorn.Engine.Tests.Text;

/// <summary>
/// Layout in the default face at 2384 pixels, where one font unit is one pixel. Advances from the file: M 1767, i 569,
/// space 651, A and V 1401, the pair A V kerned by -131, V i by -45.
/// </summary>
public sealed class TextLayoutTests
{
    private const float Size = 2384;
    private const float Inf = float.PositiveInfinity;

    public static TheoryData<string, float, TextAlignment, string> Cases => new()
    {
        // text, wrap width, alignment, lines as "text@x+width"
        { "Mi", Inf, TextAlignment.Left, "Mi@0+2336" },
        { "AV", Inf, TextAlignment.Left, "AV@0+2671" },
        { "AVi", Inf, TextAlignment.Left, "AVi@0+3195" },
        { "M\nii", Inf, TextAlignment.Left, "M@0+1767|ii@0+1138" },
        { "M\r\nii", Inf, TextAlignment.Right, "M@-1767+1767|ii@-1138+1138" },
        { "Mi\n\ni", Inf, TextAlignment.Center, "Mi@-1168+2336|@0+0|i@-284.5+569" },
        { "M M", Inf, TextAlignment.Left, "M M@0+4185" },
        // Wrapping breaks at the last space that keeps the line within the width; the spaces go with the break.
        { "M M M", 4185, TextAlignment.Left, "M M@0+4185|M@0+1767" },
        { "M M M", 4184, TextAlignment.Left, "M@0+1767|M@0+1767|M@0+1767" },
        { "M   M", 3000, TextAlignment.Right, "M@-1767+1767|M@-1767+1767" },
        { "M M M", 6603, TextAlignment.Center, "M M M@-3301.5+6603" },
        // A word wider than the width stays whole; leading spaces of a paragraph stay.
        { "MMMM i", 2000, TextAlignment.Left, "MMMM@0+7068|i@0+569" },
        { "  M", 100, TextAlignment.Left, "  M@0+3069" },
        { "i\tM", Inf, TextAlignment.Left, "i\tM@0+4940" },
        // No wrap width at all: zero and negative widths wrap nothing.
        { "M M M", 0, TextAlignment.Left, "M M M@0+6603" },
        { "M M M", -1, TextAlignment.Left, "M M M@0+6603" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Lines_break_wrap_and_align(string text, float wrap, TextAlignment alignment, string expected)
    {
        var layout = new TextLayout(FontFace.Default, text, Size, alignment, wrap);
        var got = string.Join("|", layout.Lines.ToArray().Select(l => $"{text.Substring(l.Start, l.Length)}@{l.X}+{l.Width}"));
        Assert.Equal(expected, got);
        // Lines are a font line height apart; the block is that per line (no line gap in this font).
        for (int i = 0; i < layout.Lines.Length; i++)
            Assert.Equal((i * Size, 1901 + i * Size), (layout.Lines[i].Top, layout.Lines[i].Baseline));
        Assert.Equal(layout.Lines.Length * Size, layout.Height);
        Assert.Equal(layout.Lines.ToArray().Max(l => l.Width), layout.Width);
    }

    [Fact]
    public void Glyphs_are_placed_along_each_line_with_kerning()
    {
        var layout = new TextLayout(FontFace.Default, "AV\nMi", Size, TextAlignment.Center);
        var placed = layout.Glyphs.ToArray().Select(g => ((char)g.CodePoint, g.Glyph, g.Index, g.X, g.Y, g.Advance));
        Assert.Equal(new[]
        {
            ('A', 36, 0, -1335.5f, 1901f, 1270f),
            ('V', 57, 1, -65.5f, 1901f, 1401f),
            ('M', 48, 3, -1168f, 1901f + Size, 1767f),
            ('i', 76, 4, 599f, 1901f + Size, 569f),
        }, placed);
        Assert.Equal(new Rect(-1335.5f, 0, 2671, 2 * Size), layout.Bounds);
        Assert.Equal((0, 2), (layout.Lines[0].FirstGlyph, layout.Lines[1].FirstGlyph));
    }

    [Fact]
    public void Sizes_scale_every_measure_and_line_spacing_spreads_lines()
    {
        var big = new TextLayout(FontFace.Default, "AV Mi\nWi", Size);
        var small = new TextLayout(FontFace.Default, "AV Mi\nWi", 23.84f, lineSpacing: 1.5f);
        Assert.Equal(big.Width / 100, small.Width, 3);
        Assert.Equal(23.84f * 1.5f, small.LineAdvance, 4);
        Assert.Equal(23.84f * 1.5f + 23.84f, small.Height, 3);
        Assert.Equal(19.01f + 23.84f * 1.5f, small.Lines[1].Baseline, 3);
    }

    [Fact]
    public void Empty_text_has_no_lines_and_no_size_and_missing_characters_take_the_missing_glyph()
    {
        var empty = new TextLayout(FontFace.Default, "", 20);
        Assert.Equal((0, 0f, 0f), (empty.Lines.Length, empty.Width, empty.Height));
        var missing = new TextLayout(FontFace.Default, "\u4E00\uD800", Size);
        Assert.Equal(new[] { 0, FontFace.Default.GlyphIndex(0xFFFD) }, missing.Glyphs.ToArray().Select(g => g.Glyph));
        Assert.Equal(FontFace.Default.AdvanceWidth(0) + FontFace.Default.AdvanceWidth(FontFace.Default.GlyphIndex(0xFFFD)), missing.Width);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Sizes_must_be_positive_and_finite(float size) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new TextLayout(FontFace.Default, "x", size));
}
