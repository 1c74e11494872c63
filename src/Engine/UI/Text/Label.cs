namespace Vorn.Engine;

/// <summary>
/// Text in a UI rectangle, set with the font engine's metrics (the same headless and in a window) and drawn as glyph quads
/// from the UI's glyph texture, so clipping and batching treat it like any graphic. Lines break at "\n" and, with
/// <see cref="Wrap"/>, at spaces to fit the width; the block of lines sits in the rectangle as <see cref="Alignment"/>
/// says, each line aligned across the same way. With <see cref="RichText"/>, tags style parts of the text
/// (see <see cref="RichLabel"/>).
/// </summary>
public class Label : ClippableGraphic, ILayoutSize
{
    private string text = "";
    private Font? font;
    private float fontSize = 14;
    private RectAlignment alignment = RectAlignment.TopLeft;
    private bool wrap = true;
    private TextOverflow overflow = TextOverflow.Overflow;
    private float lineSpacing = 1;
    private bool richText;
    private readonly List<TextRun> runs = new();
    private readonly TextSetter setter = new();
    private TextSetter? measure;
    private int atlasGeneration = -1;

    /// <summary>What to show; absent reads as empty.</summary>
    public string Text
    {
        get => text;
        set { value ??= ""; if (text == value) return; text = value; TextChanged(); }
    }

    /// <summary>The font; absent (the default) uses the engine's default face.</summary>
    public Font? Font { get => font; set { if (font == value) return; font = value; TextChanged(); } }

    /// <summary>Size in canvas units (ascender to descender); positive and finite. Default 14.</summary>
    public float FontSize
    {
        get => fontSize;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "font size must be a positive finite number of canvas units");
            if (fontSize == value) return;
            fontSize = value;
            TextChanged();
        }
    }

    /// <summary>Where the text sits in the rectangle; default top left.</summary>
    public RectAlignment Alignment { get => alignment; set { if (alignment == value) return; alignment = value; RequestGeometry(); } }

    /// <summary>Whether lines break at spaces to fit the width; default true. Without, lines run past the rectangle.</summary>
    public bool Wrap { get => wrap; set { if (wrap == value) return; wrap = value; TextChanged(); } }

    /// <summary>Lines that do not fit the height: drawn (the default) or left out.</summary>
    public TextOverflow Overflow { get => overflow; set { if (overflow == value) return; overflow = value; RequestGeometry(); } }

    /// <summary>Distance between lines in the font's line heights; default 1. Finite.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "line spacing must be finite");
            if (lineSpacing == value) return;
            lineSpacing = value;
            TextChanged();
        }
    }

    /// <summary>Whether colour, bold, italic and size tags in <see cref="Text"/> style it; default false (tags show as text).</summary>
    public bool RichText { get => richText; set { if (richText == value) return; richText = value; TextChanged(); } }

    public override Texture? MainTexture => GameRuntime.TryCurrent?.UI.Glyphs.Texture;

    /// <summary>Width of the text on one line per paragraph (no wrapping), in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            var m = Measure(float.PositiveInfinity);
            return m.Width;
        }
    }

    /// <summary>Height of the text wrapped (with <see cref="Wrap"/>) at the rectangle's current width.</summary>
    public float PreferredHeight => Measure(wrap ? Layout.Rect.width : float.PositiveInfinity).Height;

    /// <summary>The face text is set in: the font's, or the default.</summary>
    public FontFace Face => FontFace.Of(font);

    private void TextChanged()
    {
        RequestGeometry();
        RequestLayout();
    }

    private TextStyle BaseStyle => new(fontSize, Color, false, false);

    private TextSetter Measure(float width)
    {
        measure ??= new TextSetter();
        RichTextParser.Parse(text, BaseStyle, richText, runs);
        measure.Set(Face, text, runs, BaseStyle, width, lineSpacing);
        return measure;
    }

    /// <summary>Sets the text for the current rectangle and aligns its lines; the setter then holds the placed text.</summary>
    internal TextSetter SetText()
    {
        var r = Layout.Rect;
        RichTextParser.Parse(text, BaseStyle, richText, runs);
        setter.Set(Face, text, runs, BaseStyle, wrap && r.width > 0 ? r.width : float.PositiveInfinity, lineSpacing);
        float across = alignment.Across();
        for (int i = 0; i < setter.Lines.Count; i++)
        {
            var line = setter.Lines[i];
            line.X = (r.width - line.Width) * across;
            setter.Lines[i] = line;
        }
        return setter;
    }

    /// <summary>Top left of the text block in the rectangle's own space (y up).</summary>
    internal Vector2 BlockOrigin(TextSetter set)
    {
        var r = Layout.Rect;
        float down = alignment.Down();
        return new Vector2(r.x, r.yMax - (r.height - set.Height) * down);
    }

    /// <summary>The caret before source character <paramref name="index"/>, in the rectangle's own space: its foot and its height.</summary>
    public (Vector2 Bottom, float Height) CaretAt(int index)
    {
        var set = SetText();
        var origin = BlockOrigin(set);
        if (set.Lines.Count == 0)
        {
            var m = Face.Metrics(fontSize);
            return (new Vector2(origin.x + Layout.Rect.width * alignment.Across(), origin.y - m.Ascent - m.Descent), m.Ascent + m.Descent);
        }
        var (line, x) = set.CaretStop(System.Math.Clamp(index, 0, text.Length));
        var l = set.Lines[line];
        return (new Vector2(origin.x + x, origin.y - l.Top - l.Ascent - l.Descent), l.Ascent + l.Descent);
    }

    /// <summary>The source index of the caret stop nearest to a point of the rectangle's own space.</summary>
    public int IndexAt(Vector2 local)
    {
        var set = SetText();
        var origin = BlockOrigin(set);
        return set.IndexAt(local.x - origin.x, origin.y - local.y);
    }

    protected override void OnBuildMesh(MeshBuilder mesh)
    {
        mesh.Clear();
        if (text.Length == 0) return;
        var ui = GameRuntime.TryCurrent?.UI;
        if (ui is null) return;
        var r = Layout.Rect;
        if (!float.IsFinite(r.x) || !float.IsFinite(r.y) || !float.IsFinite(r.width) || !float.IsFinite(r.height)) return;
        var set = SetText();
        var origin = BlockOrigin(set);
        var atlas = ui.Glyphs;
        atlasGeneration = atlas.Generation;
        float canvasScale = Canvas?.ScaleFactor ?? 1f;
        if (!(canvasScale > 0) || !float.IsFinite(canvasScale)) canvasScale = 1;
        var face = set.Face;
        for (int li = 0; li < set.Lines.Count; li++)
        {
            var line = set.Lines[li];
            if (overflow == TextOverflow.Truncate && line.Top + line.Ascent + line.Descent > r.height + 1e-3f) break;
            for (int g = line.FirstGlyph; g < line.FirstGlyph + line.GlyphCount; g++)
            {
                var glyph = set.Glyphs[g];
                if (!glyph.Visible || glyph.GlyphIndex < 0) continue;
                float pixels = glyph.Style.Size * canvasScale;
                int raster = System.Math.Clamp((int)MathF.Round(pixels), 1, GlyphAtlas.MaxPixelSize);
                if (!atlas.TryGet(face, glyph.GlyphIndex, raster, out var e))
                {
                    // The atlas was emptied to make room: this mesh is stale, build it again next time.
                    if (atlas.Generation != atlasGeneration) { mesh.Clear(); RequestGeometry(); return; }
                    continue;
                }
                float unit = glyph.Style.Size / raster;
                float penX = origin.x + line.X + glyph.X, baseY = origin.y - line.Baseline;
                float x0 = penX + e.Left * unit, x1 = x0 + e.Width * unit;
                float y1 = baseY - e.Top * unit, y0 = y1 - e.Height * unit;
                float side = atlas.Side;
                var uv0 = new Vector2(e.X / side, (e.Y + e.Height) / side);
                var uv1 = new Vector2((e.X + e.Width) / side, e.Y / side);
                AddGlyph(mesh, x0, y0, x1, y1, baseY, uv0, uv1, glyph.Style);
                if (glyph.Style.Bold) AddGlyph(mesh, x0 + glyph.Style.Size * TextSetter.BoldExtra, y0, x1 + glyph.Style.Size * TextSetter.BoldExtra, y1, baseY, uv0, uv1, glyph.Style);
            }
        }
    }

    private static void AddGlyph(MeshBuilder mesh, float x0, float y0, float x1, float y1, float baseline, Vector2 uv0, Vector2 uv1, TextStyle style)
    {
        // Italic leans the glyph right by a fifth of its height above the baseline.
        float lean = style.Italic ? 0.2f : 0f;
        float b = lean * (y0 - baseline), t = lean * (y1 - baseline);
        var (r, g, bl, a) = style.Color.ToBytes();
        mesh.AddQuad(
            new MeshVertex { Position = new Vector3(x0 + b, y0), R = r, G = g, B = bl, A = a, UV = uv0 },
            new MeshVertex { Position = new Vector3(x0 + t, y1), R = r, G = g, B = bl, A = a, UV = new Vector2(uv0.x, uv1.y) },
            new MeshVertex { Position = new Vector3(x1 + t, y1), R = r, G = g, B = bl, A = a, UV = uv1 },
            new MeshVertex { Position = new Vector3(x1 + b, y0), R = r, G = g, B = bl, A = a, UV = new Vector2(uv1.x, uv0.y) });
    }

    private protected override void RectChanged()
    {
        base.RectChanged();
        if (wrap) RequestLayout();
    }
}
