/*
 * Checks that labels measure, align, wrap, truncate and style their text. A plain TextLayout of
 * the same text and size serves as the reference for measuring; the other tests read the laid-out
 * lines and glyphs from SetText, the caret position, or the vertices drawn after a step.
 */
using static Vorn.Engine.Tests.UI.UIKit;

namespace Vorn.Engine.Tests.UI;

public class LabelTests
{
    [Fact]
    public void LabelsMeasureWithTheFontEnginesMetrics()
    {
        using var rt = GameRuntime.CreateHeadless(400, 300);
        var label = Add<Label>(Overlay(), "label", 0, 0, 400, 100);
        label.FontSize = 20;
        label.Text = "Hello";
        var layout = new TextLayout(FontFace.Default, "Hello", 20);
        Near(layout.Width, label.PreferredWidth, 0.01f);
        Near(layout.Height, label.PreferredHeight, 0.01f);
        rt.Step();
        // Five visible glyphs, one quad each, sampling the UI glyph texture.
        var cmd = Assert.Single(Triangles(rt));
        Assert.Equal(5 * 6, cmd.Count);
        Assert.Same(rt.UI.Glyphs.Texture, cmd.Texture);
    }

    /// <summary>
    /// The two numbers are the shares of the spare width and height that lie to the left of the
    /// text and above it.
    /// </summary>
    public static TheoryData<RectAlignment, float, float> Alignments => new()
    {
        { RectAlignment.TopLeft, 0, 0 },
        { RectAlignment.Center, 0.5f, 0.5f },
        { RectAlignment.BottomRight, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Alignments))]
    public void AlignmentPlacesTheBlockOfTextInTheRectangle(RectAlignment alignment, float across, float down)
    {
        using var rt = GameRuntime.CreateHeadless(400, 300);
        var label = Add<Label>(Overlay(), "label", 100, 100, 200, 100);
        label.FontSize = 20;
        label.Text = "Mm";
        label.Alignment = alignment;
        float w = label.PreferredWidth, h = label.PreferredHeight;
        var (foot, height) = label.CaretAt(0);
        // The caret before the first character: at the line's left end, its foot at the line's bottom.
        Near((200 - w) * across, foot.x, 0.01f);
        // y runs up from the rectangle's bottom, so the space above the text and the text's own
        // height are taken off 100. Centred with h = 20: 100 - 80 * 0.5 - 20 = 40.
        Near(100 - (100 - h) * down - h, foot.y, 0.01f);
        Near(h, height, 0.01f);
    }

    [Fact]
    public void WrappingBreaksAtSpacesAndTruncationDropsLinesThatDoNotFit()
    {
        using var rt = GameRuntime.CreateHeadless(400, 300);
        var canvas = Overlay();
        var label = Add<Label>(canvas, "label", 0, 0, 60, 20);
        label.FontSize = 14;
        label.Text = "aaa bbb ccc ddd";
        var set = label.SetText();
        Assert.True(set.Lines.Count >= 2);
        Assert.All(set.Lines, l => Assert.True(l.Width <= 60.01f));
        rt.Step();
        int all = Triangles(rt).Sum(c => c.Count);
        // The rectangle is 20 high, room for one line at size 14 but not for two, so some quads
        // must go while the first line stays.
        label.Overflow = TextOverflow.Truncate;
        rt.Step();
        int kept = Triangles(rt).Sum(c => c.Count);
        Assert.True(kept < all && kept > 0, $"{kept} of {all}");
        label.Wrap = false;
        // Without wrapping the text keeps to one line, even where it is wider than the rectangle.
        Assert.Single(label.SetText().Lines);
    }

    [Fact]
    public void RichTagsStyleRunsAndUnknownTagsShowAsText()
    {
        using var rt = GameRuntime.CreateHeadless(400, 300);
        var label = Add<RichLabel>(Overlay(), "label", 0, 0, 400, 100);
        label.Color = Color.white;
        label.Text = "a<color=#ff0000>b</color><size=30>c</size><b>d</b><i>e</i><x>";
        var glyphs = label.SetText().Glyphs;
        // Source is an index into the full text, tags included. Known tags yield no glyphs, while
        // the unknown one yields its three characters.
        Assert.Equal("abcde<x>", new string(glyphs.Select(g => label.Text[g.Source]).ToArray()));
        Assert.Equal(Color.red, glyphs[1].Style.Color);
        Assert.Equal(30, glyphs[2].Style.Size);
        Assert.True(glyphs[3].Style.Bold);
        Assert.True(glyphs[4].Style.Italic);
        // Glyph 5 is the "<" of the unknown tag; with the earlier tags closed it is back to the
        // label's own colour.
        Assert.Equal(Color.white, glyphs[5].Style.Color);
        rt.Step();
        var vertices = Triangles(rt).SelectMany(c => VerticesOf(rt, c).ToArray()).ToArray();
        // Bold draws its glyph twice: one quad more than there are visible characters.
        Assert.Equal((8 + 1) * 6, vertices.Length);
        // One quad, the "b": white vertices also have a red of 255, so green has to be checked
        // too.
        Assert.Equal(6, vertices.Count(v => v.R == 255 && v.G == 0));
    }
}
