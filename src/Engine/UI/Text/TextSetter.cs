using System.Text;

namespace Vorn.Engine;

/// <summary>
/// Sets styled runs of text into lines with the font's own metrics (advances, kerning pairs, ascent and descent at each
/// size), breaking at "\n" and, within a wrap width, at spaces. Positions are in canvas units from the top left of the
/// text block, y down; lines are not yet aligned (see <see cref="Line.X"/>, which the label sets). Reused from one
/// setting to the next, so setting text again allocates nothing once the lists have grown.
/// </summary>
internal sealed class TextSetter
{
    // Synthetic bold widens each glyph by this fraction of its size and draws it twice, this far apart.
    internal const float BoldExtra = 0.05f;

    public struct Glyph
    {
        public int GlyphIndex;
        /// <summary>Index of the character in the source text.</summary>
        public int Source;
        /// <summary>UTF-16 units the character takes in the source.</summary>
        public int Units;
        public float X;
        public float Advance;
        public int Line;
        public TextStyle Style;
        /// <summary>False for spaces, line breaks and control characters.</summary>
        public bool Visible;
    }

    public struct Line
    {
        public int FirstGlyph;
        public int GlyphCount;
        public float Width;
        public float Ascent;
        public float Descent;
        public float Top;
        public float Baseline;
        public float Height;
        /// <summary>Offset across from the block's left edge, set by alignment.</summary>
        public float X;
    }

    public readonly List<Glyph> Glyphs = new();
    public readonly List<Line> Lines = new();

    public FontFace Face { get; private set; } = FontFace.Default;

    /// <summary>Widest line, without trailing spaces.</summary>
    public float Width { get; private set; }

    /// <summary>From the top of the first line to the bottom of the last one's descent.</summary>
    public float Height { get; private set; }

    public int SourceLength { get; private set; }

    public void Set(FontFace face, string text, List<TextRun> runs, TextStyle baseStyle, float wrapWidth, float lineSpacing)
    {
        Face = face;
        Glyphs.Clear();
        Lines.Clear();
        SourceLength = text.Length;
        bool wrap = wrapWidth > 0 && float.IsFinite(wrapWidth);
        int lineStart = 0, lastSpace = -1;
        float pen = 0;
        int previous = -1;
        float previousSize = 0;
        foreach (var run in runs)
        {
            var style = run.Style;
            float scale = face.Scale(style.Size);
            int end = run.Start + run.Length;
            for (int i = run.Start; i < end;)
            {
                int units = 1, cp;
                if (Rune.DecodeFromUtf16(text.AsSpan(i, end - i), out var rune, out units) == System.Buffers.OperationStatus.Done) cp = rune.Value;
                else { cp = 0xFFFD; units = 1; }
                if (cp == '\n')
                {
                    Glyphs.Add(new Glyph { GlyphIndex = -1, Source = i, Units = units, X = pen, Style = style, Line = Lines.Count });
                    EndLine(lineStart, Glyphs.Count, baseStyle);
                    lineStart = Glyphs.Count;
                    lastSpace = -1;
                    pen = 0;
                    previous = -1;
                    i += units;
                    continue;
                }
                bool control = cp < 0x20 || cp == 0x7F;
                bool space = cp == ' ' || cp == '\t' || cp == 0x3000;
                int glyph = control ? -1 : face.GlyphIndex(cp == '\t' ? ' ' : cp);
                float advance = control ? 0 : face.AdvanceWidth(glyph) * scale * (cp == '\t' ? 4 : 1);
                if (style.Bold && !control && !space) advance += style.Size * BoldExtra;
                if (previous >= 0 && glyph >= 0 && previousSize == style.Size) pen += face.Kerning(previous, glyph) * scale;
                Glyphs.Add(new Glyph { GlyphIndex = glyph, Source = i, Units = units, X = pen, Advance = advance, Style = style, Visible = !control && !space, Line = Lines.Count });
                pen += advance;
                previous = glyph;
                previousSize = style.Size;
                if (space) lastSpace = Glyphs.Count - 1;
                else if (wrap && pen > wrapWidth && lastSpace >= lineStart)
                {
                    // Break after the last space: the word in progress moves down whole.
                    int moveFrom = lastSpace + 1;
                    EndLine(lineStart, moveFrom, baseStyle);
                    lineStart = moveFrom;
                    float shift = Glyphs[moveFrom].X;
                    for (int g = moveFrom; g < Glyphs.Count; g++)
                    {
                        var moved = Glyphs[g];
                        moved.X -= shift;
                        moved.Line = Lines.Count;
                        Glyphs[g] = moved;
                    }
                    pen -= shift;
                    lastSpace = -1;
                }
                i += units;
            }
        }
        if (Glyphs.Count > lineStart || Lines.Count == 0 || text.Length > 0 && text[^1] == '\n') EndLine(lineStart, Glyphs.Count, runs.Count > 0 ? runs[^1].Style : baseStyle);

        float top = 0, width = 0;
        for (int l = 0; l < Lines.Count; l++)
        {
            var line = Lines[l];
            line.Top = top;
            line.Baseline = top + line.Ascent;
            line.Height = line.Height * lineSpacing;
            Lines[l] = line;
            top += line.Height;
            width = MathF.Max(width, line.Width);
        }
        Width = width;
        Height = Lines.Count == 0 ? 0 : Lines[^1].Top + Lines[^1].Ascent + Lines[^1].Descent;
        if (text.Length == 0) { Width = 0; Height = 0; }
    }

    private void EndLine(int first, int end, TextStyle fallback)
    {
        float ascent = 0, descent = 0, gap = 0, width = 0;
        bool any = false;
        for (int g = first; g < end; g++)
        {
            var glyph = Glyphs[g];
            var m = Face.Metrics(glyph.Style.Size);
            ascent = MathF.Max(ascent, m.Ascent);
            descent = MathF.Max(descent, m.Descent);
            gap = MathF.Max(gap, m.LineGap);
            any = true;
            if (glyph.Visible) width = MathF.Max(width, glyph.X + glyph.Advance);
        }
        if (!any)
        {
            var m = Face.Metrics(fallback.Size);
            (ascent, descent, gap) = (m.Ascent, m.Descent, m.LineGap);
        }
        Lines.Add(new Line { FirstGlyph = first, GlyphCount = end - first, Width = width, Ascent = ascent, Descent = descent, Height = ascent + descent + gap });
    }

    /// <summary>Where the caret before source character <paramref name="index"/> stands: its line and its x from the block's left.</summary>
    public (int Line, float X) CaretStop(int index)
    {
        for (int g = 0; g < Glyphs.Count; g++)
        {
            var glyph = Glyphs[g];
            if (glyph.Source >= index) return (glyph.Line, Lines[glyph.Line].X + glyph.X);
        }
        if (Lines.Count == 0) return (0, 0);
        var last = Lines[^1];
        if (last.GlyphCount == 0) return (Lines.Count - 1, last.X);
        var end = Glyphs[last.FirstGlyph + last.GlyphCount - 1];
        return (Lines.Count - 1, last.X + end.X + end.Advance);
    }

    /// <summary>The source index of the caret stop nearest to (<paramref name="x"/>, <paramref name="y"/>) from the block's top left, y down.</summary>
    public int IndexAt(float x, float y)
    {
        if (Lines.Count == 0) return 0;
        int l = 0;
        while (l < Lines.Count - 1 && y > Lines[l].Top + Lines[l].Height) l++;
        var line = Lines[l];
        int best = line.GlyphCount > 0 ? Glyphs[line.FirstGlyph].Source : SourceLength;
        float bestDistance = float.PositiveInfinity;
        for (int g = line.FirstGlyph; g < line.FirstGlyph + line.GlyphCount; g++)
        {
            var glyph = Glyphs[g];
            if (glyph.GlyphIndex < 0 && glyph.Advance == 0 && g == line.FirstGlyph + line.GlyphCount - 1 && l < Lines.Count - 1)
            {
                // The line break itself: the caret may stand before it.
                float d0 = MathF.Abs(line.X + glyph.X - x);
                if (d0 < bestDistance) { bestDistance = d0; best = glyph.Source; }
                continue;
            }
            float before = MathF.Abs(line.X + glyph.X - x);
            if (before < bestDistance) { bestDistance = before; best = glyph.Source; }
            float after = MathF.Abs(line.X + glyph.X + glyph.Advance - x);
            if (after < bestDistance) { bestDistance = after; best = glyph.Source + glyph.Units; }
        }
        return best;
    }
}
