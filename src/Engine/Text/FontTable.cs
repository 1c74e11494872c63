using System.Buffers.Binary;

namespace Vorn.Engine;

/// <summary>
/// One table of a TrueType file: big-endian reads that check every offset against the table's length, so a truncated or
/// lying file fails with a <see cref="FormatException"/> naming the table instead of reading out of range.
/// </summary>
internal readonly struct FontTable
{
    private readonly byte[] data;
    private readonly int start;

    public FontTable(string tag, byte[] data, int start, int length)
    {
        Tag = tag;
        this.data = data;
        this.start = start;
        Length = length;
    }

    public string Tag { get; }
    public int Length { get; }

    /// <summary>Whether the file has this table.</summary>
    public bool Exists => data is not null;

    public FormatException Error(string what) => new($"font table '{Tag.TrimEnd()}': {what}");

    /// <summary>Throws unless <paramref name="count"/> bytes from <paramref name="offset"/> lie inside the table.</summary>
    public void Need(long offset, long count, string what)
    {
        if (offset < 0 || count < 0 || offset + count > Length)
            throw Error($"{what} at offset {offset} runs past the table's end ({Length} bytes)");
    }

    public byte U8(int offset)
    {
        Need(offset, 1, "a byte");
        return data[start + offset];
    }

    public ushort U16(int offset)
    {
        Need(offset, 2, "a 16-bit value");
        return BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(start + offset, 2));
    }

    public short I16(int offset) => (short)U16(offset);

    public uint U32(int offset)
    {
        Need(offset, 4, "a 32-bit value");
        return BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(start + offset, 4));
    }

    /// <summary>A 32-bit offset or count that must fit an <see cref="int"/>.</summary>
    public int Offset32(int offset, string what)
    {
        uint v = U32(offset);
        if (v > int.MaxValue) throw Error($"{what} {v} is out of range");
        return (int)v;
    }

    /// <summary>A part of this table, checked to lie inside it, read as a table of its own (same tag).</summary>
    public FontTable Slice(int offset, int length, string what)
    {
        Need(offset, length, what);
        return new FontTable(Tag, data, start + offset, length);
    }

    /// <summary>This table from <paramref name="offset"/> to its end.</summary>
    public FontTable From(int offset, string what)
    {
        Need(offset, 0, what);
        return new FontTable(Tag, data, start + offset, Length - offset);
    }
}
