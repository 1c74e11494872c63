/*
 * Damages copies of a working font and checks where the engine notices. Faults in the directory or
 * in table headers must stop the FontFace constructor, while faults inside one glyph surface only
 * when that glyph's outline is read, leaving the others usable. The helpers locate tables and
 * glyphs by reading the bytes themselves, so an engine parsing error cannot hide in the test
 * setup. A last test flips random bits and accepts only the documented exceptions.
 */
using System.Buffers.Binary;

namespace Vorn.Engine.Tests.Text;

/// <summary>Damaged copies of the default font: each fails with a <see cref="FormatException"/> naming the table at fault.</summary>
public sealed class MalformedFontTests
{
    /// <summary>
    /// Shared by the tests, so each one clones it before damaging anything; an edit in place would
    /// spoil the cases that run later.
    /// </summary>
    private static readonly byte[] Original = FontFaceTests.FontFileBytes();

    /// <summary>Where a table's directory record is, and the table's offset and length (read here with no help from the engine).</summary>
    private static (int Record, int Offset, int Length) Table(byte[] d, string tag)
    {
        // The table count is a 16-bit number at byte 4 of the header.
        int count = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            // The header takes 12 bytes and each record 16: tag, checksum, offset, length. The
            // third record (i = 2) thus starts at 44, with its offset at 52 and its length at 56.
            int r = 12 + i * 16;
            if (System.Text.Encoding.ASCII.GetString(d, r, 4) == tag)
                return (r, (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(r + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(r + 12)));
        }
        throw new InvalidOperationException($"no {tag} table");
    }

    /// <summary>
    /// The cast keeps the low 16 bits, so values up to 0xFFFF are written unchanged.
    /// </summary>
    private static void U16(byte[] d, int at, int v) => BinaryPrimitives.WriteUInt16BigEndian(d.AsSpan(at), (ushort)v);
    private static void U32(byte[] d, int at, uint v) => BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(at), v);

    /// <summary>Offset of a glyph's data in the file (the font's locations are 32-bit).</summary>
    private static int Glyph(byte[] d, int glyph) =>
        Table(d, "glyf").Offset + (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(Table(d, "loca").Offset + glyph * 4));

    /// <summary>
    /// Each entry edits the array it is given or returns a shorter slice, so callers must pass a
    /// copy. The keys are repeated in FileCases, and an entry missing there is never run.
    /// </summary>
    private static readonly Dictionary<string, Func<byte[], byte[]>> Damage = new()
    {
        ["empty file"] = d => [],
        ["ten bytes"] = d => d[..10],
        ["directory cut short"] = d => d[..100],
        ["cut in half"] = d => d[..(d.Length / 2)],
        ["last byte missing"] = d => d[..^1],
        ["PostScript outlines"] = d => { U32(d, 0, 0x4F54544F); return d; },
        ["not a font"] = d => { U32(d, 0, 0x504B0304); return d; },
        ["table past the end"] = d => { U32(d, Table(d, "hhea").Record + 12, 0x7FFFFFF0); return d; },
        ["missing table"] = d => { d[Table(d, "maxp").Record + 3] = (byte)'q'; return d; },
        ["wrong magic"] = d => { d[Table(d, "head").Offset + 12] ^= 0xFF; return d; },
        ["bad location format"] = d => { U16(d, Table(d, "head").Offset + 50, 7); return d; },
        ["no glyphs"] = d => { U16(d, Table(d, "maxp").Offset + 4, 0); return d; },
        ["no horizontal metrics"] = d => { U16(d, Table(d, "hhea").Offset + 34, 0); return d; },
        ["short metrics table"] = d => { U32(d, Table(d, "hmtx").Record + 12, 10); return d; },
        ["glyph past the glyph table"] = d => { U32(d, Table(d, "loca").Offset + 100 * 4, 0x7FFFFFF0); return d; },
        ["glyphs out of order"] = d => { U32(d, Table(d, "loca").Offset + 50 * 4, 0); return d; },
        ["subtable offsets out of range"] = d =>
        {
            // Encoding records start 4 bytes into cmap and take 8 each, with the subtable offset
            // in the last 4, hence cmap + 8 + i * 8. All of them are overwritten so that the
            // reader has no intact subtable to fall back on.
            var (_, cmap, _) = Table(d, "cmap");
            int n = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(cmap + 2));
            for (int i = 0; i < n; i++) U32(d, cmap + 8 + i * 8, 0x00FFFF00);
            return d;
        },
        ["too many groups"] = d =>
        {
            // The Windows full-repertoire subtable (format 12) is the one read.
            var (_, cmap, _) = Table(d, "cmap");
            int n = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(cmap + 2));
            for (int i = 0; i < n; i++)
            {
                // Subtable offsets count from the start of cmap, not of the file.
                int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(cmap + 8 + i * 8));
                // A format 12 subtable keeps its group count at byte 12. At 12 bytes a group,
                // 0x00FFFFFF groups would need about 201 million bytes, far past the table.
                if (BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(sub)) == 12) U32(d, sub + 12, 0x00FFFFFF);
            }
            return d;
        },
        ["too many kerning pairs"] = d => { U16(d, Table(d, "kern").Offset + 4 + 6, 0xFFFF); return d; },
    };

    /// <summary>
    /// The second value is the name expected in the message: "file" where the fault is in the file
    /// as a whole, otherwise a table. Losing only the last byte names prep, whose data the cut
    /// reaches.
    /// </summary>
    public static TheoryData<string, string> FileCases => new()
    {
        { "empty file", "file" },
        { "ten bytes", "file" },
        { "directory cut short", "file" },
        { "cut in half", "glyf" },
        { "last byte missing", "prep" },
        { "PostScript outlines", "file" },
        { "not a font", "file" },
        { "table past the end", "hhea" },
        { "missing table", "maxp" },
        { "wrong magic", "head" },
        { "bad location format", "head" },
        { "no glyphs", "maxp" },
        { "no horizontal metrics", "hhea" },
        { "short metrics table", "hmtx" },
        { "glyph past the glyph table", "loca" },
        { "glyphs out of order", "loca" },
        { "subtable offsets out of range", "cmap" },
        { "too many groups", "cmap" },
        { "too many kerning pairs", "kern" },
    };

    [Theory]
    [MemberData(nameof(FileCases))]
    public void Damaged_files_fail_naming_the_table(string damage, string table)
    {
        var data = Damage[damage]((byte[])Original.Clone());
        var e = Assert.Throws<FormatException>(() => new FontFace(data));
        Assert.Contains($"'{table}'", e.Message);
        // A font asset keeps the reason and sets its text in the default face (no data at all is no font, not a damaged one).
        if (data.Length == 0) return;
        var font = new Font("damaged", data);
        Assert.Same(FontFace.Default, font.Face);
        Assert.Contains($"'{table}'", font.ReadError);
    }

    public static TheoryData<string> GlyphCases => new() { "composite cycle", "contours past the glyph", "instructions past the glyph", "part not in the font" };

    [Theory]
    [MemberData(nameof(GlyphCases))]
    public void Damaged_glyphs_fail_when_their_outline_is_read(string damage)
    {
        var d = (byte[])Original.Clone();
        // The glyph indices of 'é' and 'M' in this font, the same ones FontFaceTests checks.
        int eAcute = 171, m = 48, at;
        switch (damage)
        {
            case "composite cycle":
                // 'é' is composite: its first part becomes itself.
                at = Glyph(d, eAcute);
                // A negative contour count marks a composite glyph; this makes sure the next write
                // lands on a part's index and not on simple outline data.
                Assert.True(BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at)) < 0);
                // The glyph header takes 10 bytes and the part's flags 2, so the part's glyph
                // index is at byte 12.
                U16(d, at + 12, eAcute);
                break;
            case "part not in the font":
                // The font has 6253 glyphs, so 60000 is out of range yet still fits the 16-bit
                // field.
                U16(d, Glyph(d, eAcute) + 12, 60000);
                break;
            case "contours past the glyph":
                // The contour count comes first in the glyph. 30000 stays positive as a signed
                // 16-bit number, so the glyph still reads as simple, but its contour ends alone
                // would take 60000 bytes.
                U16(d, Glyph(d, m), 30000);
                break;
            case "instructions past the glyph":
                // 'M' has one contour: its instruction length follows the one contour end.
                U16(d, Glyph(d, m) + 12, 0xFFFF);
                break;
        }
        // Loading must succeed here, since outlines are read on demand.
        var face = new FontFace(d);
        // The case name selects the damaged glyph, so a new case that damages 'é' needs
        // "composite" or "part" in its name.
        int glyph = damage.Contains("composite") || damage.Contains("part") ? eAcute : m;
        var e = Assert.Throws<FormatException>(() => face.Outline(glyph));
        Assert.Contains("'glyf'", e.Message);
        // Other glyphs still read, and drawing skips the damaged one.
        Assert.False(face.Outline(face.GlyphIndex('A')).IsEmpty);
        // The text holds both damaged candidates between intact letters, so drawing has to carry
        // on past either one.
        var image = SoftwareRasterizer.Draw(100, 30, MakeText(new Font("damaged glyphs", d), "AMéA"));
        Assert.Contains(image.Pixels, p => p != 0);
    }

    private static DrawList MakeText(Font font, string text)
    {
        var list = new DrawList();
        list.AddText(null, font, text, new Vector2(2, 2), 20, Color.white);
        return list;
    }

    [Fact]
    public void Random_damage_never_reads_out_of_range_or_hangs()
    {
        // The fixed seed repeats the same damage on each run, so a failure can be reproduced.
        var random = new System.Random(20240611);
        var (_, cmap, _) = Table(Original, "cmap");
        var (_, glyf, _) = Table(Original, "glyf");
        int glyphE = Glyph(Original, 171), glyphM = Glyph(Original, 48);
        // The directory and small tables at the front, the character map, and the glyphs drawn below.
        int[][] regions = [[0, 700], [cmap, cmap + 7056], [Table(Original, "head").Offset, Table(Original, "maxp").Offset + 32], [glyphE, glyphE + 60], [glyphM, glyphM + 80]];
        int parsed = 0;
        for (int round = 0; round < 300; round++)
        {
            var d = (byte[])Original.Clone();
            // Next(8) gives 0 to 7, so a round flips 1 to 8 bits.
            int flips = 1 + random.Next(8);
            for (int f = 0; f < flips; f++)
            {
                // The region is picked first, so a 60-byte glyph is hit as often as the 7056-byte
                // character map.
                var r = regions[random.Next(regions.Length)];
                d[random.Next(r[0], r[1])] ^= (byte)(1 << random.Next(8));
            }
            FontFace face;
            // Refusing the font is a valid outcome; an exception of another type escapes and fails
            // the test.
            try { face = new FontFace(d); }
            catch (FormatException) { continue; }
            parsed++;
            foreach (char c in "AMéx€")
            {
                int g = face.GlyphIndex(c);
                // A damaged character map may give the wrong glyph, but never an index outside the
                // font.
                Assert.InRange(g, 0, face.GlyphCount - 1);
                // Only a format error or a refused scale may come out of drawing; an index error
                // from reading past the data would fail the test.
                try { face.Rasterize(g, 16); }
                catch (FormatException) { }
                catch (ArgumentOutOfRangeException e) when (e.ParamName == "scale") { } // a part scaled up too far
            }
            // Nothing is caught here: a face that loaded must be able to lay out text. The string
            // and the narrow width bring in kerning, a line break, wrapping and centring.
            _ = new TextLayout(face, "AMé x€\nAV", 16, TextAlignment.Center, 30);
        }
        // At least one font must load and at least one must be refused, otherwise the rounds would
        // have tried only one of the two paths.
        Assert.InRange(parsed, 1, 299);
    }
}
