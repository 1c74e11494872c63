using System.Text;

namespace Vorn.Engine;

/// <summary>
/// A string set in one face at one pixel size: broken into lines at "\n" (and at spaces to fit a width, when one is given),
/// each line aligned across, each character placed. Coordinates are pixels from the origin, y down: the origin is the top of
/// the first line, and across it is the point alignment refers to (lines start at it, are centred on it, or end at it).
/// Both backends draw text from a layout, so a run measures and places alike headless and in a window.
/// </summary>
/// <remarks>
/// Advances come from the font's horizontal metrics plus its kerning pairs; there is no shaping beyond that. A tab moves
/// the pen four spaces; other control characters take no room. A word longer than the wrap width stays whole on its line.
/// </remarks>
public sealed class TextLayout
{
    private const int TabSpaces = 4;

    private readonly PlacedGlyph[] glyphs;
    private readonly TextLine[] lines;

    /// <param name="face">The face to set the text in.</param>
    /// <param name="text">The text; "\n" (or "\r\n") starts a new line.</param>
    /// <param name="pixelSize">Size in pixels: ascender to descender (see <see cref="FontMetrics"/>); positive and finite.</param>
    /// <param name="alignment">Where each line stands relative to the origin across.</param>
    /// <param name="wrapWidth">Widest a line may grow before it breaks at a space, in pixels; infinite, zero or negative: no wrapping.</param>
    /// <param name="lineSpacing">Distance between baselines in the font's line heights (1: as the font says).</param>
    public TextLayout(FontFace face, string text, float pixelSize, TextAlignment alignment = TextAlignment.Left, float wrapWidth = float.PositiveInfinity, float lineSpacing = 1)
    {
        ArgumentNullException.ThrowIfNull(face);
        ArgumentNullException.ThrowIfNull(text);
        if (!(pixelSize > 0) || !float.IsFinite(pixelSize)) throw new ArgumentOutOfRangeException(nameof(pixelSize), "the pixel size must be positive and finite");
        if (!float.IsFinite(lineSpacing)) throw new ArgumentOutOfRangeException(nameof(lineSpacing), "line spacing must be finite");
        Face = face;
        Text = text;
        PixelSize = pixelSize;
        Alignment = alignment;
        WrapWidth = wrapWidth > 0 && !float.IsNaN(wrapWidth) ? wrapWidth : float.PositiveInfinity;
        Metrics = face.Metrics(pixelSize);
        LineAdvance = Metrics.LineHeight * lineSpacing;

        var placed = new List<PlacedGlyph>(text.Length);
        var laid = new List<TextLine>();
        var chars = new List<Character>();
        int at = 0;
        while (true)
        {
            int newline = text.IndexOf('\n', at);
            int end = newline < 0 ? text.Length : newline;
            chars.Clear();
            Decode(text, at, end, chars);
            SetParagraph(chars, at, end, placed, laid);
            if (newline < 0) break;
            at = newline + 1;
        }
        if (text.Length == 0) laid.Clear();
        glyphs = placed.ToArray();
        lines = laid.ToArray();

        float width = 0;
        foreach (var l in lines) width = MathF.Max(width, l.Width);
        Width = width;
        Left = alignment switch { TextAlignment.Center => 0 - width * 0.5f, TextAlignment.Right => 0 - width, _ => 0 };
        Height = lines.Length == 0 ? 0 : (lines.Length - 1) * LineAdvance + Metrics.Ascent + Metrics.Descent;
    }

    public FontFace Face { get; }
    public string Text { get; }
    public float PixelSize { get; }
    public TextAlignment Alignment { get; }
    /// <summary>The wrap width, infinite when lines only break at "\n".</summary>
    public float WrapWidth { get; }
    public FontMetrics Metrics { get; }
    /// <summary>Distance between the baselines of two lines, in pixels.</summary>
    public float LineAdvance { get; }

    /// <summary>The widest line's width (advances, trailing spaces at a wrap not counted); 0 for no text.</summary>
    public float Width { get; }

    /// <summary>From the first line's top to the last line's descent: line advances between lines plus one line's ascent and descent; 0 for no text.</summary>
    public float Height { get; }

    /// <summary>Left edge of the widest line relative to the origin: 0, minus half the width or minus the width, by alignment.</summary>
    public float Left { get; }

    /// <summary>The box all lines' advances fit in, relative to the origin.</summary>
    public Rect Bounds => new(Left, 0, Width, Height);

    public ReadOnlySpan<TextLine> Lines => lines;

    /// <summary>Every character that was placed, line after line; spaces a line was wrapped at are not placed.</summary>
    public ReadOnlySpan<PlacedGlyph> Glyphs => glyphs;

    private readonly record struct Character(int CodePoint, int Glyph, int Index, int Units, float Advance, bool Space);

    private void Decode(string text, int from, int end, List<Character> into)
    {
        float scale = Face.Scale(PixelSize);
        float space = Face.AdvanceWidth(Face.GlyphIndex(' ')) * scale;
        int i = from;
        while (i < end)
        {
            if (Rune.DecodeFromUtf16(text.AsSpan(i, end - i), out var rune, out int units) != System.Buffers.OperationStatus.Done)
                rune = Rune.ReplacementChar;
            int cp = rune.Value;
            if (cp == '\t') into.Add(new Character(cp, Face.GlyphIndex(' '), i, units, space * TabSpaces, true));
            else if (cp < 0x20 || cp == 0x7F) into.Add(new Character(cp, -1, i, units, 0, false));
            else
            {
                int glyph = Face.GlyphIndex(cp);
                into.Add(new Character(cp, glyph, i, units, Face.AdvanceWidth(glyph) * scale, cp == ' ' || cp == 0x3000));
            }
            i += units;
        }
    }

    /// <summary>Sets one paragraph (the text between two "\n"), wrapping it into as many lines as it needs.</summary>
    private void SetParagraph(List<Character> chars, int paragraphStart, int paragraphEnd, List<PlacedGlyph> placed, List<TextLine> laid)
    {
        float scale = Face.Scale(PixelSize);
        bool kern = Face.HasKerning;
        float Kern(int a, int b) => kern && chars[a].Glyph >= 0 && chars[b].Glyph >= 0 ? Face.Kerning(chars[a].Glyph, chars[b].Glyph) * scale : 0;
        // A "\r" before the "\n" ends the line too.
        if (chars.Count > 0 && chars[^1].CodePoint == '\r') { chars.RemoveAt(chars.Count - 1); paragraphEnd--; }

        int i = 0;
        do
        {
            int start = i, breakAt = -1, j = i;
            float x = 0;
            for (; j < chars.Count; j++)
            {
                var c = chars[j];
                float advance = c.Advance + (j > start ? Kern(j - 1, j) : 0);
                if (!c.Space && j > start && breakAt > start && x + advance > WrapWidth + 1e-3f) break;
                if (c.Space && j > start && !chars[j - 1].Space) breakAt = j;
                x += advance;
            }
            int stop = j < chars.Count ? breakAt : chars.Count;
            int next = stop;
            if (j < chars.Count) while (next < chars.Count && chars[next].Space) next++;

            float baseline = Metrics.Ascent + laid.Count * LineAdvance;
            int first = placed.Count;
            float pen = 0;
            for (int k = start; k < stop; k++)
            {
                var c = chars[k];
                if (c.Glyph < 0) continue;
                pen += k > start ? Kern(k - 1, k) : 0;
                placed.Add(new PlacedGlyph(c.Glyph, c.CodePoint, c.Index, pen, baseline, c.Advance));
                pen += c.Advance;
            }
            // Kerning belongs to the pair, so each glyph's advance takes the kerning to the one after it.
            for (int k = first; k + 1 < placed.Count; k++)
                placed[k] = placed[k] with { Advance = placed[k + 1].X - placed[k].X };
            // Subtracting from zero keeps an empty line at +0 rather than -0.
            float offset = Alignment switch { TextAlignment.Center => 0 - pen * 0.5f, TextAlignment.Right => 0 - pen, _ => 0 };
            if (offset != 0)
                for (int k = first; k < placed.Count; k++) placed[k] = placed[k] with { X = placed[k].X + offset };

            int textStart = start < chars.Count ? chars[start].Index : paragraphEnd;
            int textEnd = stop > start ? chars[stop - 1].Index + chars[stop - 1].Units : textStart;
            if (start == 0 && stop == 0) textStart = textEnd = paragraphStart;
            laid.Add(new TextLine(textStart, textEnd - textStart, offset, baseline - Metrics.Ascent, baseline, pen, first, placed.Count - first));
            i = next;
        } while (i < chars.Count);
    }
}
