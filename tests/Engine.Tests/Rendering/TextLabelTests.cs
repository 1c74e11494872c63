using static Vorn.Engine.Tests.Rendering.RenderKit;

namespace Vorn.Engine.Tests.Rendering;

public sealed class TextLabelTests
{
    private static TextLabel AddLabel(string text, Vector3 position, int order = 0, float size = 0.5f)
    {
        var obj = new SceneObject("label " + text);
        obj.Transform.Position = position;
        var label = obj.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.SortingOrder = order;
        return label;
    }

    [Fact]
    public void An_ortho_camera_draws_the_label_at_its_projected_place_with_its_height_in_pixels()
    {
        // 720 pixels show 10 world units: 72 pixels per unit, the origin at the centre (640, 360).
        using var rt = GameRuntime.CreateHeadless(1280, 720);
        AddCamera();
        var label = AddLabel("Play", new Vector3(2, 1, 0));
        label.Color = Color.yellow;
        rt.Step();
        var text = Assert.Single(Commands(rt, DrawKind.Text));
        Assert.Equal(("Play", TextAlignment.Center, Color.yellow), (text.Text, text.Alignment, text.Color));
        Near(36, text.FontSize);
        Near(784, text.Position.x);
        // The anchor is the middle of the line's height.
        Near(288 - 18, text.Position.y);
        Assert.Null(text.Font);

        // Two lines a font line height apart (the size, as the default font has no line gap): the block of 2 x 72 pixels
        // is centred; the object's scale scales the text; alignment passes on.
        label.Text = "Play\nQuit";
        label.Alignment = TextAlignment.Right;
        label.Transform.LocalScale = new Vector3(1, 2, 1);
        rt.Step();
        text = Assert.Single(Commands(rt, DrawKind.Text));
        Near(72, text.FontSize);
        Near(288 - 72, text.Position.y);
        Assert.Equal(TextAlignment.Right, text.Alignment);
    }

    [Fact]
    public void A_perspective_camera_sizes_text_by_its_distance()
    {
        using var rt = GameRuntime.CreateHeadless(1280, 720);
        var cam = AddCamera();
        cam.Orthographic = false;
        cam.FieldOfView = 90;
        AddLabel("far", new Vector3(0, 0, 10));
        rt.Step();
        var text = Assert.Single(Commands(rt, DrawKind.Text));
        // Focal length 360 pixels at 90 degrees; 20 units away, 0.5 units are 9 pixels.
        Near(9, text.FontSize);
        Near(640, text.Position.x);
        Near(360 - 4.5f, text.Position.y);
    }

    [Theory]
    // Each item is "kind order z"; the expected drawing order by item index.
    [InlineData("s:1:0 t:0:0 s:-1:0", "2 1 0")]
    [InlineData("t:0:0 s:0:0", "1 0")]
    [InlineData("s:0:0 t:0:4", "1 0")]
    [InlineData("t:0:0 t:0:0 s:0:0", "2 0 1")]
    public void Labels_sort_with_sprites_by_order_then_farther_first_then_sprites_first(string items, string expected)
    {
        using var rt = GameRuntime.CreateHeadless();
        AddCamera();
        var texture = Solid("t", Color.white);
        var specs = items.Split(' ');
        for (int i = 0; i < specs.Length; i++)
        {
            var p = specs[i].Split(':');
            var at = new Vector3(0, 0, float.Parse(p[2]));
            // A sprite's own texture tells it apart; a label's text is its index.
            if (p[0] == "s") AddSprite(i.ToString(), Solid(i.ToString(), Color.white), at, order: int.Parse(p[1]));
            else AddLabel(i.ToString(), at, int.Parse(p[1]));
        }
        rt.Step();
        var drawn = Graphics(rt).LastCommands
            .Where(c => c.Kind is DrawKind.Text or DrawKind.Quads)
            .Select(c => c.Kind == DrawKind.Text ? c.Text : c.Texture!.Name);
        Assert.Equal(expected, string.Join(" ", drawn));
    }

    [Fact]
    public void Labels_that_cannot_be_seen_are_left_out()
    {
        using var rt = GameRuntime.CreateHeadless(1280, 720);
        var cam = AddCamera();
        cam.CullingMask = new LayerMask(1);
        AddLabel("", Vector3.zero);
        AddLabel("off", Vector3.zero).Enabled = false;
        AddLabel("layer", Vector3.zero).SceneObject.Layer = 3;
        AddLabel("behind", new Vector3(0, 0, -20));
        AddLabel("aside", new Vector3(40, 0, 0));
        AddLabel("tiny", Vector3.zero, size: 0.001f);
        var font = new Font("gone", null);
        AddLabel("no font", Vector3.zero).Font = font;
        EngineObject.DestroyImmediate(font);
        AddLabel("shown", Vector3.zero);
        rt.Step();
        Assert.Equal(["shown"], Commands(rt, DrawKind.Text).Select(c => c.Text));
    }

    [Fact]
    public void The_headless_screenshot_shows_the_label_centred_on_its_place()
    {
        using var rt = GameRuntime.CreateHeadless(200, 100);
        AddCamera(background: Color.black);
        // 10 pixels per unit: a 4-unit label is set at 40 pixels, centred on (100, 50).
        var label = AddLabel("HUDS", new Vector3(0, 0, 0), size: 4f);
        label.Color = Color.green;
        rt.Step();
        var shot = rt.Platform.Graphics.CaptureScreen()!;
        bool Green(int x, int y) => shot.Pixels[(y * shot.Width + x) * 4 + 1] > 0;
        var lit = new List<(int X, int Y)>();
        for (int y = 0; y < 100; y++)
            for (int x = 0; x < 200; x++)
                if (Green(x, y)) lit.Add((x, y));
        Assert.NotEmpty(lit);
        // Ink from the left edge of "H" to the right edge of "S" of a run as wide as its advances, centred; and from the
        // capitals' top to the baseline of a 40-pixel line whose middle is the label's place.
        var face = FontFace.Default;
        float s = 40f / 2384, width = "HUDS".Sum(c => face.AdvanceWidth(face.GlyphIndex(c))) * s;
        float left = 100 - width / 2, baseline = 30 + 1901 * s;
        var h = face.GlyphBounds(face.GlyphIndex('H'), 40);
        var last = face.GlyphBounds(face.GlyphIndex('S'), 40);
        float sPen = left + "HUD".Sum(c => face.AdvanceWidth(face.GlyphIndex(c))) * s;
        Assert.InRange(lit.Min(p => p.X), left + h.x - 1.5f, left + h.x + 1.5f);
        Assert.InRange(lit.Max(p => p.X) + 1, sPen + last.xMax - 1.5f, sPen + last.xMax + 1.5f);
        Assert.InRange(lit.Min(p => p.Y), baseline + h.y - 1.5f, baseline + h.y + 1.5f);
        Assert.InRange(lit.Max(p => p.Y) + 1, baseline - 1.5f, baseline + 1.5f);
    }

    [Fact]
    public void Labels_are_read_from_template_documents()
    {
        using var rt = GameRuntime.CreateHeadless();
        var template = ObjectTemplate.Read("hud", """
            { "objects": [ { "name": "Hud", "components": [ { "type": "TextLabel",
              "fields": { "Text": "Score", "FontSize": 0.25, "Color": [1, 0, 0, 0.5], "Alignment": "Left", "SortingOrder": 3 } } ] } ] }
            """);
        var label = template.Instantiate().GetComponent<TextLabel>()!;
        Assert.Equal(("Score", 0.25f, new Color(1, 0, 0, 0.5f), TextAlignment.Left, 3),
            (label.Text, label.FontSize, label.Color, label.Alignment, label.SortingOrder));

        var e = Assert.Throws<FormatException>(() => ObjectTemplate.Read("bad", """
            { "objects": [ { "name": "Hud", "components": [ { "type": "TextLabel", "fields": { "FontSize": -1 } } ] } ] }
            """));
        Assert.Contains("font size must be a positive finite number of world units", e.Message);
    }

    [Fact]
    public void Defaults()
    {
        using var rt = GameRuntime.CreateHeadless();
        var label = new SceneObject("l").AddComponent<TextLabel>();
        Assert.Equal((0.5f, Color.white, TextAlignment.Center, 0, (Font?)null), (label.FontSize, label.Color, label.Alignment, label.SortingOrder, label.Font));
    }
}
