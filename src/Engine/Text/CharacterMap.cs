namespace Vorn.Engine;

/// <summary>
/// The font's map from Unicode code points to glyphs: its best Unicode subtable of format 12 (all planes) or 4 (the basic
/// plane), read into sorted ranges once so that a look-up is a binary search that cannot leave the table.
/// </summary>
internal sealed class CharacterMap
{
    /// <summary>Code points <see cref="Start"/> to <see cref="End"/>; glyph = code point + <see cref="Delta"/>, or read from <see cref="ArrayAt"/> when that is not negative.</summary>
    private readonly record struct Range(uint Start, uint End, int Delta, int ArrayAt);

    private readonly Range[] ranges;
    private readonly FontTable table;
    private readonly bool sixteenBit;
    private readonly int glyphCount;

    private CharacterMap(Range[] ranges, FontTable table, bool sixteenBit, int glyphCount)
    {
        this.ranges = ranges;
        this.table = table;
        this.sixteenBit = sixteenBit;
        this.glyphCount = glyphCount;
    }

    public static CharacterMap Read(FontTable cmap, int glyphCount)
    {
        int count = cmap.U16(2);
        cmap.Need(4, count * 8L, "the encoding records");
        int best = -1, bestScore = 0;
        for (int i = 0; i < count; i++)
        {
            int platform = cmap.U16(4 + i * 8), encoding = cmap.U16(6 + i * 8);
            int offset = cmap.Offset32(8 + i * 8, "a subtable offset");
            int format = cmap.U16(offset);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || (format != 4 && format != 12)) continue;
            // All planes before the basic plane only; the Windows platform before the Unicode one.
            int score = (format == 12 ? 4 : 2) + (platform == 3 ? 1 : 0);
            if (score > bestScore) { best = offset; bestScore = score; }
        }
        if (best < 0) throw cmap.Error("no Unicode subtable of format 4 or 12");
        var sub = cmap.From(best, "the chosen subtable");
        return sub.U16(0) == 12 ? ReadFormat12(sub, glyphCount) : ReadFormat4(sub, glyphCount);
    }

    private static CharacterMap ReadFormat12(FontTable sub, int glyphCount)
    {
        int groups = sub.Offset32(12, "the group count");
        sub.Need(16, groups * 12L, "the groups of the format 12 subtable");
        var ranges = new Range[groups];
        for (int i = 0; i < groups; i++)
        {
            int at = 16 + i * 12;
            uint start = sub.U32(at), end = sub.U32(at + 4), glyph = sub.U32(at + 8);
            if (end < start || end > 0x10FFFF || (i > 0 && start <= ranges[i - 1].End))
                throw sub.Error($"format 12 group {i} ({start:X}-{end:X}) is not in ascending order");
            if (glyph >= glyphCount) glyph = 0;
            ranges[i] = new Range(start, end, (int)((long)glyph - start), -1);
        }
        return new CharacterMap(ranges, sub, false, glyphCount);
    }

    private static CharacterMap ReadFormat4(FontTable sub, int glyphCount)
    {
        int segments = sub.U16(6) / 2;
        int ends = 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, rangeOffsets = deltas + segments * 2;
        sub.Need(ends, segments * 8L + 2, "the segment arrays of the format 4 subtable");
        var ranges = new List<Range>(segments);
        for (int i = 0; i < segments; i++)
        {
            uint end = sub.U16(ends + i * 2), start = sub.U16(starts + i * 2);
            int delta = sub.I16(deltas + i * 2);
            int rangeOffset = sub.U16(rangeOffsets + i * 2);
            if (start > end) throw sub.Error($"format 4 segment {i} starts after it ends");
            if (ranges.Count > 0 && start <= ranges[^1].End) throw sub.Error($"format 4 segment {i} is not in ascending order");
            int arrayAt = -1;
            if (rangeOffset != 0)
            {
                arrayAt = rangeOffsets + i * 2 + rangeOffset;
                if (arrayAt + (end - start) * 2 + 2 > sub.Length)
                {
                    // Fonts often end with a one-code segment for U+FFFF that points anywhere; it maps nothing.
                    if (start == 0xFFFF) continue;
                    throw sub.Error($"format 4 segment {i} reads glyphs past the subtable's end");
                }
            }
            ranges.Add(new Range(start, end, delta, arrayAt));
        }
        return new CharacterMap(ranges.ToArray(), sub, true, glyphCount);
    }

    /// <summary>The glyph for <paramref name="codePoint"/>, or 0 (the missing glyph) when the font has none.</summary>
    public int Glyph(int codePoint)
    {
        if (codePoint < 0) return 0;
        uint c = (uint)codePoint;
        int lo = 0, hi = ranges.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            ref readonly var r = ref ranges[mid];
            if (c > r.End) lo = mid + 1;
            else if (c < r.Start) hi = mid - 1;
            else
            {
                long glyph;
                if (r.ArrayAt >= 0)
                {
                    // Checked when the map was read: the whole range lies inside the subtable.
                    int raw = table.U16(r.ArrayAt + (int)(c - r.Start) * 2);
                    glyph = raw == 0 ? 0 : (raw + r.Delta) & 0xFFFF;
                }
                else glyph = sixteenBit ? (c + r.Delta) & 0xFFFF : c + (long)r.Delta;
                return glyph > 0 && glyph < glyphCount ? (int)glyph : 0;
            }
        }
        return 0;
    }
}
