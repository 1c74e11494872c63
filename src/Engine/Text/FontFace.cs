namespace Vorn.Engine;

/// <summary>
/// A TrueType font read into memory: metrics, the character map, horizontal advances, kerning pairs and glyph outlines.
/// Reading checks every table's place and size against the file and every glyph's place against the glyph table, so a
/// malformed file fails with a <see cref="FormatException"/> naming the table; outlines are read when asked for, with the
/// same checks. Immutable once made, so one face can be shared by every thread and device.
/// </summary>
/// <remarks>
/// Font units are the file's own (<see cref="UnitsPerEm"/> to the em, y up). Pixel sizes follow <see cref="FontMetrics"/>:
/// the size is the height from the ascender to the descender.
/// </remarks>
public sealed class FontFace
{
    /// <summary>Most parts and points a composite glyph may expand to; beyond that the font is taken as malformed (cycles, bombs).</summary>
    private const int MaxComponents = 4096, MaxPoints = 1 << 18, MaxNesting = 16;

    private static readonly Lazy<FontFace> DefaultFace = new(LoadDefault);

    private readonly byte[] data;
    private readonly FontTable glyf;
    private readonly int[] glyphOffsets;
    private readonly ushort[] advances;
    private readonly short[] bearings;
    private readonly CharacterMap characters;
    private readonly Dictionary<int, short> kerning;

    /// <summary>Reads a TrueType file (or the first font of a collection); throws <see cref="FormatException"/> when it is not one or is damaged.</summary>
    public FontFace(byte[] trueTypeData)
    {
        ArgumentNullException.ThrowIfNull(trueTypeData);
        data = trueTypeData;
        var file = new FontTable("file", data, 0, data.Length);
        int at = 0;
        uint version = file.U32(0);
        if (version == 0x74746366) // 'ttcf'
        {
            if (file.U32(8) == 0) throw file.Error("the font collection holds no fonts");
            at = file.Offset32(12, "the first font's offset");
            version = file.U32(at);
        }
        if (version == 0x4F54544F) throw file.Error("the font has PostScript (CFF) outlines; only TrueType outlines can be read");
        if (version != 0x00010000 && version != 0x74727565) throw file.Error($"not a TrueType font (starts with 0x{version:X8})");
        var tables = ReadDirectory(file, data, at);
        FontTable Table(string tag) => tables.TryGetValue(tag, out var t) ? t : throw new FormatException($"font table '{tag.TrimEnd()}' is missing");

        var head = Table("head");
        if (head.U32(12) != 0x5F0F3CF5) throw head.Error("wrong magic number");
        UnitsPerEm = head.U16(18);
        if (UnitsPerEm is < 16 or > 16384) throw head.Error($"units per em {UnitsPerEm} is out of range");
        int locaFormat = head.I16(50);
        if (locaFormat is not (0 or 1)) throw head.Error($"unknown glyph location format {locaFormat}");

        var maxp = Table("maxp");
        GlyphCount = maxp.U16(4);
        if (GlyphCount == 0) throw maxp.Error("the font has no glyphs");

        var hhea = Table("hhea");
        Ascender = hhea.I16(4);
        Descender = hhea.I16(6);
        LineGap = hhea.I16(8);
        if (Ascender - Descender <= 0) throw hhea.Error($"ascender {Ascender} is not above descender {Descender}");
        int metricCount = hhea.U16(34);
        if (metricCount == 0 || metricCount > GlyphCount) throw hhea.Error($"{metricCount} horizontal metrics for {GlyphCount} glyphs");

        var hmtx = Table("hmtx");
        hmtx.Need(0, metricCount * 4L + (GlyphCount - metricCount) * 2L, "the horizontal metrics");
        advances = new ushort[GlyphCount];
        bearings = new short[GlyphCount];
        for (int g = 0; g < GlyphCount; g++)
        {
            // Glyphs past the last full metric keep its advance and list only their side bearings.
            advances[g] = g < metricCount ? hmtx.U16(g * 4) : advances[metricCount - 1];
            bearings[g] = g < metricCount ? hmtx.I16(g * 4 + 2) : hmtx.I16(metricCount * 4 + (g - metricCount) * 2);
        }

        glyf = Table("glyf");
        var loca = Table("loca");
        glyphOffsets = new int[GlyphCount + 1];
        loca.Need(0, (GlyphCount + 1L) * (locaFormat == 0 ? 2 : 4), "the glyph locations");
        for (int g = 0; g <= GlyphCount; g++)
        {
            long offset = locaFormat == 0 ? loca.U16(g * 2) * 2L : loca.U32(g * 4);
            if (offset > glyf.Length) throw loca.Error($"glyph {g} starts at {offset}, past the glyph table's end ({glyf.Length} bytes)");
            if (g > 0 && offset < glyphOffsets[g - 1]) throw loca.Error($"glyph {g} starts before glyph {g - 1}");
            glyphOffsets[g] = (int)offset;
        }

        characters = CharacterMap.Read(Table("cmap"), GlyphCount);
        kerning = tables.TryGetValue("kern", out var kern) ? ReadKerning(kern) : new Dictionary<int, short>();
    }

    /// <summary>
    /// DejaVu Sans, embedded in the engine: what text uses when a <see cref="Font"/> has no data, so every machine and both
    /// backends measure and draw the same glyphs. Kept once per process because it is the same immutable data for every
    /// runtime and reading it again would only cost time.
    /// </summary>
    public static FontFace Default => DefaultFace.Value;

    /// <summary>The face text in <paramref name="font"/> is set in: the font's own, or <see cref="Default"/> when absent.</summary>
    public static FontFace Of(Font? font) => font?.Face ?? Default;

    public int UnitsPerEm { get; }
    /// <summary>Height above the baseline, in font units.</summary>
    public int Ascender { get; }
    /// <summary>Depth below the baseline, in font units (negative, as the file stores it).</summary>
    public int Descender { get; }
    public int LineGap { get; }
    public int GlyphCount { get; }

    /// <summary>Whether the font has pairs to kern.</summary>
    public bool HasKerning => kerning.Count > 0;

    /// <summary>The glyph for a Unicode code point; 0, the font's missing-character glyph, when it has none.</summary>
    public int GlyphIndex(int codePoint) => characters.Glyph(codePoint);

    /// <summary>How far the pen moves after the glyph, in font units; glyphs out of range use glyph 0.</summary>
    public int AdvanceWidth(int glyph) => advances[Valid(glyph)];

    /// <summary>Distance from the pen to the glyph's left edge as the font records it, in font units.</summary>
    public int LeftSideBearing(int glyph) => bearings[Valid(glyph)];

    /// <summary>Adjustment of the advance between two glyphs, in font units (negative: closer), 0 without a pair.</summary>
    public int Kerning(int left, int right) =>
        kerning.Count > 0 && kerning.TryGetValue((Valid(left) << 16) | Valid(right), out var v) ? v : 0;

    /// <summary>Pixels per font unit at <paramref name="pixelSize"/>.</summary>
    public float Scale(float pixelSize) => pixelSize / (Ascender - Descender);

    public FontMetrics Metrics(float pixelSize)
    {
        float s = Scale(pixelSize);
        return new FontMetrics(pixelSize, s, Ascender * s, -Descender * s, LineGap * s);
    }

    /// <summary>The advance of a code point's glyph, in pixels at <paramref name="pixelSize"/>.</summary>
    public float Advance(int codePoint, float pixelSize) => AdvanceWidth(GlyphIndex(codePoint)) * Scale(pixelSize);

    /// <summary>
    /// The glyph's box as the font records it, in pixels at <paramref name="pixelSize"/>, relative to the pen on the baseline
    /// with y down (so its top is negative above the baseline); empty glyphs give a zero rectangle. Throws
    /// <see cref="FormatException"/> when the glyph's header is cut short.
    /// </summary>
    public Rect GlyphBounds(int glyph, float pixelSize)
    {
        glyph = Valid(glyph);
        int start = glyphOffsets[glyph];
        if (glyphOffsets[glyph + 1] == start) return default;
        var g = glyf.Slice(start, glyphOffsets[glyph + 1] - start, $"glyph {glyph}");
        float s = Scale(pixelSize);
        int xMin = g.I16(2), yMin = g.I16(4), xMax = g.I16(6), yMax = g.I16(8);
        return new Rect(xMin * s, -yMax * s, (xMax - xMin) * s, (yMax - yMin) * s);
    }

    /// <summary>The glyph's outline in font units, composite parts resolved; throws <see cref="FormatException"/> when its data is damaged.</summary>
    public GlyphOutline Outline(int glyph)
    {
        var points = new List<GlyphPoint>();
        var ends = new List<int>();
        int components = 0;
        AddOutline(Valid(glyph), 0, points, ends, ref components);
        return points.Count == 0 ? GlyphOutline.Empty : new GlyphOutline(points.ToArray(), ends.ToArray());
    }

    /// <summary>
    /// The glyph's coverage at <paramref name="pixelSize"/> with the pen at (<paramref name="penX"/>, <paramref name="penY"/>)
    /// inside its first pixel (fractions of a pixel, y down), for placing glyphs between whole pixels.
    /// </summary>
    public GlyphBitmap Rasterize(int glyph, float pixelSize, float penX = 0, float penY = 0) =>
        GlyphRasterizer.Rasterize(Outline(glyph), Scale(pixelSize), penX, penY);

    private int Valid(int glyph) => (uint)glyph < (uint)GlyphCount ? glyph : 0;

    private static Dictionary<string, FontTable> ReadDirectory(FontTable file, byte[] data, int at)
    {
        int count = file.U16(at + 4);
        file.Need(at + 12, count * 16L, "the table directory");
        var tables = new Dictionary<string, FontTable>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            int record = at + 12 + i * 16;
            uint raw = file.U32(record);
            var tag = new string([(char)(raw >> 24), (char)((raw >> 16) & 0xFF), (char)((raw >> 8) & 0xFF), (char)(raw & 0xFF)]);
            long offset = file.U32(record + 8), length = file.U32(record + 12);
            if (offset + length > file.Length)
                throw new FormatException($"font table '{tag.TrimEnd()}': its {length} bytes at offset {offset} run past the file's end ({file.Length} bytes)");
            tables.TryAdd(tag, new FontTable(tag, data, (int)offset, (int)length));
        }
        return tables;
    }

    /// <summary>Horizontal pairs of the format 0 subtables of the version 0 kerning table; other kinds are skipped.</summary>
    private static Dictionary<int, short> ReadKerning(FontTable kern)
    {
        var pairs = new Dictionary<int, short>();
        if (kern.U16(0) != 0) return pairs;
        int count = kern.U16(2), at = 4;
        for (int i = 0; i < count && at < kern.Length; i++)
        {
            int length = kern.U16(at + 2), coverage = kern.U16(at + 4);
            int format = coverage >> 8;
            // Horizontal, not minimum values, not cross-stream.
            bool horizontal = (coverage & 0x7) == 0x1;
            if (format == 0 && horizontal)
            {
                int n = kern.U16(at + 6);
                kern.Need(at + 14, n * 6L, "the kerning pairs");
                for (int p = 0; p < n; p++)
                {
                    int pair = at + 14 + p * 6;
                    pairs.TryAdd((kern.U16(pair) << 16) | kern.U16(pair + 2), kern.I16(pair + 4));
                }
                // The 16-bit length overflows in large tables; the pairs say how long this subtable really is.
                length = 14 + n * 6;
            }
            if (length < 6) throw kern.Error($"subtable {i} is {length} bytes long");
            at += length;
        }
        return pairs;
    }

    private void AddOutline(int glyph, int depth, List<GlyphPoint> points, List<int> ends, ref int components)
    {
        if (depth > MaxNesting) throw glyf.Error($"composite glyphs nest more than {MaxNesting} deep (a cycle?)");
        if (++components > MaxComponents) throw glyf.Error($"a composite glyph has more than {MaxComponents} parts");
        int start = glyphOffsets[glyph], length = glyphOffsets[glyph + 1] - start;
        if (length == 0) return;
        var g = glyf.Slice(start, length, $"glyph {glyph}");
        int contours = g.I16(0);
        if (contours >= 0) AddSimple(g, glyph, contours, points, ends);
        else AddComposite(g, glyph, depth, points, ends, ref components);
    }

    private void AddSimple(FontTable g, int glyph, int contours, List<GlyphPoint> points, List<int> ends)
    {
        if (contours == 0) return;
        int count = 0, first = points.Count;
        var contourEnds = new int[contours];
        for (int c = 0; c < contours; c++)
        {
            int end = g.U16(10 + c * 2);
            if (c > 0 && end <= contourEnds[c - 1]) throw g.Error($"glyph {glyph}: contour {c} ends before the one before it");
            contourEnds[c] = end;
            count = end + 1;
        }
        if (first + count > MaxPoints) throw g.Error($"glyph {glyph} has more than {MaxPoints} points");
        int at = 10 + contours * 2;
        at += 2 + g.U16(at); // instructions: not run, outlines are drawn unhinted
        var flags = new byte[count];
        for (int i = 0; i < count;)
        {
            byte f = g.U8(at++);
            int repeat = (f & 0x08) != 0 ? g.U8(at++) : 0;
            if (i + 1 + repeat > count) throw g.Error($"glyph {glyph}: flags repeat past its {count} points");
            for (int r = 0; r <= repeat; r++) flags[i++] = f;
        }
        var xs = new int[count];
        int v = 0;
        for (int i = 0; i < count; i++)
        {
            byte f = flags[i];
            if ((f & 0x02) != 0) { int d = g.U8(at++); v += (f & 0x10) != 0 ? d : -d; }
            else if ((f & 0x10) == 0) { v += g.I16(at); at += 2; }
            xs[i] = v;
        }
        v = 0;
        for (int i = 0; i < count; i++)
        {
            byte f = flags[i];
            if ((f & 0x04) != 0) { int d = g.U8(at++); v += (f & 0x20) != 0 ? d : -d; }
            else if ((f & 0x20) == 0) { v += g.I16(at); at += 2; }
            points.Add(new GlyphPoint(xs[i], v, (f & 0x01) != 0));
        }
        foreach (int end in contourEnds) ends.Add(first + end);
    }

    private void AddComposite(FontTable g, int glyph, int depth, List<GlyphPoint> points, List<int> ends, ref int components)
    {
        int at = 10;
        int flags;
        do
        {
            flags = g.U16(at);
            int part = g.U16(at + 2);
            at += 4;
            int arg1, arg2;
            bool words = (flags & 0x0001) != 0, offsets = (flags & 0x0002) != 0;
            if (words)
            {
                arg1 = offsets ? g.I16(at) : g.U16(at);
                arg2 = offsets ? g.I16(at + 2) : g.U16(at + 2);
                at += 4;
            }
            else
            {
                arg1 = offsets ? (sbyte)g.U8(at) : g.U8(at);
                arg2 = offsets ? (sbyte)g.U8(at + 1) : g.U8(at + 1);
                at += 2;
            }
            float a = 1, b = 0, c = 0, d = 1;
            if ((flags & 0x0008) != 0) { a = d = F2Dot14(g, at); at += 2; }
            else if ((flags & 0x0040) != 0) { a = F2Dot14(g, at); d = F2Dot14(g, at + 2); at += 4; }
            else if ((flags & 0x0080) != 0) { a = F2Dot14(g, at); b = F2Dot14(g, at + 2); c = F2Dot14(g, at + 4); d = F2Dot14(g, at + 6); at += 8; }
            if (part >= GlyphCount) throw g.Error($"glyph {glyph}: part {part} is not a glyph of this font");

            int from = points.Count;
            AddOutline(part, depth + 1, points, ends, ref components);
            for (int i = from; i < points.Count; i++)
            {
                var p = points[i];
                points[i] = new GlyphPoint(a * p.X + c * p.Y, b * p.X + d * p.Y, p.OnCurve);
            }
            float dx, dy;
            if (offsets)
            {
                (dx, dy) = (arg1, arg2);
                // Offsets go through the part's transform only when the font asks for it.
                if ((flags & 0x0800) != 0 && (flags & 0x1000) == 0) (dx, dy) = (a * dx + c * dy, b * dx + d * dy);
            }
            else
            {
                // Place the part so that its point arg2 lands on point arg1 of what came before.
                if (arg1 >= from || from + arg2 >= points.Count) throw g.Error($"glyph {glyph}: part {part} matches points that do not exist");
                dx = points[arg1].X - points[from + arg2].X;
                dy = points[arg1].Y - points[from + arg2].Y;
            }
            if (dx != 0 || dy != 0)
                for (int i = from; i < points.Count; i++)
                {
                    var p = points[i];
                    points[i] = new GlyphPoint(p.X + dx, p.Y + dy, p.OnCurve);
                }
        } while ((flags & 0x0020) != 0);
    }

    private static float F2Dot14(FontTable g, int at) => g.I16(at) / 16384f;

    private static FontFace LoadDefault()
    {
        using var stream = typeof(FontFace).Assembly.GetManifestResourceStream(DefaultResource)
            ?? throw new InvalidOperationException($"the engine lacks its embedded font {DefaultResource}");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return new FontFace(copy.ToArray());
    }

    /// <summary>Name of the default font's embedded resource.</summary>
    internal const string DefaultResource = "Vorn.Engine.Text.DejaVuSans.ttf";
}
