namespace Vorn.Engine.Tests.Text;

/// <summary>
/// Metrics of the embedded DejaVu Sans against values read from the file once with a separate script (struct reads of its
/// head, hhea, cmap 3/1, hmtx, kern and glyf tables).
/// </summary>
public sealed class FontFaceTests
{
    private static FontFace Face => FontFace.Default;

    [Fact]
    public void The_default_face_has_the_files_vertical_metrics()
    {
        Assert.Equal((2048, 1901, -483, 0, 6253), (Face.UnitsPerEm, Face.Ascender, Face.Descender, Face.LineGap, Face.GlyphCount));
        // The pixel size spans ascender to descender: 2384 font units.
        var m = Face.Metrics(23.84f);
        Assert.Equal(0.01f, m.Scale, 6);
        Assert.Equal(19.01f, m.Ascent, 3);
        Assert.Equal(4.83f, m.Descent, 3);
        Assert.Equal(23.84f, m.LineHeight, 3);
    }

    [Theory]
    [InlineData('M', 48, 1767, 201)]
    [InlineData('i', 76, 569, 193)]
    [InlineData(' ', 3, 651, 0)]
    [InlineData('W', 58, 2025, 68)]
    [InlineData('é', 171, 1260, 113)]
    [InlineData('€', 2948, 1303, 0)]
    [InlineData(0x1F600, 5857, 2135, 170)] // beyond the basic plane: only the format 12 subtable has it
    public void Characters_map_to_their_glyphs_and_advances(int ch, int glyph, int advance, int bearing)
    {
        Assert.Equal(glyph, Face.GlyphIndex(ch));
        Assert.Equal((advance, bearing), (Face.AdvanceWidth(glyph), Face.LeftSideBearing(glyph)));
        Assert.Equal(advance * 48f / 2384, Face.Advance(ch, 48), 4);
    }

    [Theory]
    [InlineData(0x4E00)]   // a CJK ideograph the font lacks
    [InlineData(0x20000)]  // beyond the basic plane
    [InlineData(-5)]
    [InlineData(0x110000)]
    public void Characters_the_font_lacks_use_the_missing_glyph(int codePoint)
    {
        Assert.Equal(0, Face.GlyphIndex(codePoint));
        Assert.Equal(Face.AdvanceWidth(0), Face.AdvanceWidth(Face.GlyphIndex(codePoint)));
    }

    [Fact]
    public void Kerning_pairs_come_from_the_kern_table()
    {
        Assert.True(Face.HasKerning);
        Assert.Equal(-131, Face.Kerning(Face.GlyphIndex('A'), Face.GlyphIndex('V')));
        Assert.Equal(-348, Face.Kerning(Face.GlyphIndex('T'), Face.GlyphIndex('o')));
        Assert.Equal(0, Face.Kerning(Face.GlyphIndex('M'), Face.GlyphIndex('M')));
    }

    [Fact]
    public void Glyph_bounds_are_the_recorded_box_in_pixels_with_y_down()
    {
        // 'M': x 201..1567, y 0..1493 font units; at 2384 pixels one unit is one pixel.
        Assert.Equal(new Rect(201, -1493, 1366, 1493), Face.GlyphBounds(Face.GlyphIndex('M'), 2384));
        Assert.Equal(default, Face.GlyphBounds(Face.GlyphIndex(' '), 2384));
    }

    [Fact]
    public void Outlines_of_simple_and_composite_glyphs_fill_their_recorded_boxes()
    {
        var m = Face.Outline(Face.GlyphIndex('M'));
        Assert.Equal((201f, 0f, 1567f, 1493f), (m.MinX, m.MinY, m.MaxX, m.MaxY));
        Assert.Single(m.ContourEnds);

        // 'é' is an 'e' and an acute accent placed above it: two parts, their points together in the recorded box.
        var e = Face.Outline(Face.GlyphIndex('é'));
        var plain = Face.Outline(Face.GlyphIndex('e'));
        Assert.True(e.ContourEnds.Count > plain.ContourEnds.Count);
        Assert.Equal((113f, -29f, 1151f, 1638f), (e.MinX, e.MinY, e.MaxX, e.MaxY));
        Assert.True(Face.Outline(Face.GlyphIndex(' ')).IsEmpty);
    }

    [Fact]
    public void A_font_asset_without_data_or_with_bad_data_uses_the_default_face()
    {
        Assert.Same(FontFace.Default, new Font("none", null).Face);
        Assert.Same(FontFace.Default, FontFace.Of(null));
        var bad = new Font("bad", [1, 2, 3, 4, 5]);
        Assert.Same(FontFace.Default, bad.Face);
        Assert.Contains("file", bad.ReadError);
        var good = new Font("copy", FontFileBytes());
        Assert.NotSame(FontFace.Default, good.Face);
        Assert.Null(good.ReadError);
        Assert.Equal(Face.AdvanceWidth(48), good.Face.AdvanceWidth(48));
    }

    /// <summary>The committed font file's bytes, read from the engine's embedded resource.</summary>
    internal static byte[] FontFileBytes()
    {
        using var s = typeof(FontFace).Assembly.GetManifestResourceStream(FontFace.DefaultResource)!;
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }
}
