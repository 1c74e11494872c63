namespace Vorn.Engine.Tests.Text;

/// <summary>Text in headless screenshots: real glyphs from the default font, where the layout puts them, in the run's colour.</summary>
public sealed class TextDrawingTests
{
    private static Image Draw(int width, int height, Color background, Action<DrawList> add)
    {
        var list = new DrawList();
        list.Clear(null, background);
        add(list);
        return SoftwareRasterizer.Draw(width, height, list);
    }

    private static bool Lit(Image image, int x, int y) => image.Pixels[(y * image.Width + x) * 4] > 0;

    [Fact]
    public void Words_have_ink_inside_their_glyphs_boxes_and_none_between_words()
    {
        const float size = 20;
        var origin = new Vector2(10.3f, 5.6f);
        var image = Draw(220, 40, Color.black, l => l.AddText(null, null, "Hi there, Vorn", origin, size, Color.white));
        var face = FontFace.Default;
        var layout = new TextLayout(face, "Hi there, Vorn", size);

        // Each glyph's recorded box, from its pen on a whole pixel, widened by a pixel for anti-aliasing.
        var boxes = layout.Glyphs.ToArray()
            .Select(g => (g, b: face.GlyphBounds(g.Glyph, size), px: MathF.Round(origin.x + g.X), py: MathF.Round(origin.y + g.Y)))
            .Where(t => t.b.width > 0)
            .Select(t => (t.g.CodePoint, Box: new Rect(t.px + t.b.x - 1, t.py + t.b.y - 1, t.b.width + 2, t.b.height + 2)))
            .ToArray();
        Assert.Equal(12, boxes.Length); // the two spaces have no ink
        foreach (var (cp, box) in boxes)
        {
            int ink = 0;
            for (int y = (int)box.y; y < box.yMax; y++)
                for (int x = (int)box.x; x < box.xMax; x++)
                    if (Lit(image, x, y)) ink++;
            Assert.True(ink > 5, $"'{(char)cp}' left {ink} pixels of ink in its box {box}");
        }
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
                if (Lit(image, x, y)) Assert.True(boxes.Any(b => b.Box.Contains(new Vector2(x + 0.5f, y + 0.5f))), $"ink at ({x}, {y}) outside every glyph");

        // The gaps at the spaces, from the right of the glyph before to the left of the one after, are empty columns.
        foreach (int space in new[] { 2, 8 }) // the first box after each space: "t" and "V"
        {
            int from = (int)MathF.Ceiling(boxes[space - 1].Box.xMax), to = (int)MathF.Floor(boxes[space].Box.x);
            Assert.True(to - from >= 3, $"gap {from}..{to} is too narrow to test");
            for (int x = from; x < to; x++)
                for (int y = 0; y < image.Height; y++)
                    Assert.False(Lit(image, x, y), $"ink at ({x}, {y}) in the gap between words");
        }
    }

    [Fact]
    public void Glyphs_take_the_runs_colour_blended_by_coverage_over_what_is_there()
    {
        // An "l" at 40 pixels is a vertical stem a few pixels wide: its middle is fully covered.
        var blue = new Color(0, 0, 1, 1);
        var image = Draw(40, 50, blue, l =>
        {
            l.AddText(null, null, "l", new Vector2(5, 2), 40, Color.green);
            l.AddText(null, null, "l", new Vector2(20, 2), 40, new Color(1, 0, 0, 0.5f));
        });
        var face = FontFace.Default;
        var stem = face.GlyphBounds(face.GlyphIndex('l'), 40);
        int x = (int)MathF.Floor(5 + stem.x + stem.width / 2), y = (int)(2 + 40 * 1901f / 2384 - 10);
        Assert.Equal(Color.green.ToBytes(), image.GetPixel(x, y).ToBytes());
        // Half-transparent red over blue.
        var half = image.Pixels.AsSpan(((y * 40) + x + 15) * 4, 4).ToArray();
        Assert.Equal(new byte[] { 128, 0, 127, 255 }, half);
        // The stem's edges are anti-aliased: some pixels of the row are neither background nor full colour.
        var row = Enumerable.Range(0, 20).Select(i => image.GetPixel(i, y).ToBytes()).ToArray();
        Assert.Contains(row, p => p.G is > 0 and < 255);
    }

    [Fact]
    public void Text_carried_as_a_layout_is_drawn_as_laid_out()
    {
        var layout = new TextLayout(FontFace.Default, "wrap me here", 16, TextAlignment.Right, 60);
        Assert.Equal(2, layout.Lines.Length);
        var image = Draw(100, 60, Color.black, l => l.AddText(null, layout, new Vector2(90, 4), Color.white));
        // Two lines of ink ending near x = 90, nothing right of the anchor but anti-aliasing and overhang.
        int Rows(int from, int to) => Enumerable.Range(from, to - from).Count(y => Enumerable.Range(0, 100).Any(x => Lit(image, x, y)));
        Assert.True(Rows(4, 20) > 8 && Rows(20, 36) > 8, "two lines of ink");
        Assert.Equal(0, Rows(40, 60));
        Assert.DoesNotContain(Enumerable.Range(0, 60), y => Enumerable.Range(92, 8).Any(x => Lit(image, x, y)));
    }

    /// <summary>
    /// "Vorn 42" at 16 pixels, white on black, against an image made once and looked at: up to 8 levels a channel apart,
    /// so small changes of rounding pass and a misplaced or misshapen glyph fails.
    /// </summary>
    [Fact]
    public void A_rendered_word_matches_its_golden_image()
    {
        var image = Draw(72, 24, Color.black, l => l.AddText(null, null, "Vorn 42", new Vector2(4, 3), 16, Color.white));
        var golden = Image.Decode(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Text", "Golden", "vorn-42.png")));
        Assert.Equal((golden.Width, golden.Height), (image.Width, image.Height));
        int worst = 0, at = -1;
        for (int i = 0; i < image.Pixels.Length; i++)
        {
            int d = Math.Abs(image.Pixels[i] - golden.Pixels[i]);
            if (d > worst) (worst, at) = (d, i);
        }
        if (worst > 8)
        {
            string actual = Path.Combine(Path.GetTempPath(), $"vorn-42-actual-{Guid.NewGuid():N}.png");
            image.SavePng(actual);
            Assert.Fail($"pixel ({at / 4 % image.Width}, {at / 4 / image.Width}) is {worst} levels off the golden image; this run's image is {actual}");
        }
    }
}
