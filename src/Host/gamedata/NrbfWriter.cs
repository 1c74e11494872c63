using System.Buffers.Binary;
using System.Text;

/// <summary>
/// A growing little-endian byte buffer with the primitive encodings of MS-NRBF: 32- and 64-bit integers, 32-bit floats,
/// one-byte flags and length-prefixed UTF-8 strings. Records are assembled from these by the callers.
/// </summary>
internal sealed class NrbfWriter
{
    private byte[] buffer;
    private int length;

    public NrbfWriter(int capacity = 4096) => buffer = new byte[Math.Max(capacity, 64)];

    /// <summary>The bytes written so far; valid until the next write.</summary>
    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);

    public void WriteByte(byte value)
    {
        if (length == buffer.Length) Grow(1);
        buffer[length++] = value;
    }

    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), value);

    public void WriteInt64(long value) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), value);

    public void WriteSingle(float value) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), value);

    public void WriteBoolean(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    /// <summary>Copies bytes prepared beforehand (a record's fixed part).</summary>
    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Take(bytes.Length));

    public void WriteZeros(int count) => Take(count).Clear();

    /// <summary>A record type byte followed by a 32-bit integer: the shape of most short records.</summary>
    public void WriteRecord(byte recordType, int value)
    {
        var span = Take(5);
        span[0] = recordType;
        BinaryPrimitives.WriteInt32LittleEndian(span[1..], value);
    }

    /// <summary>UTF-8 byte length as a 7-bit-per-byte prefix, then the bytes.</summary>
    public void WriteString(string value)
    {
        int count = Encoding.UTF8.GetByteCount(value);
        Span<byte> prefix = stackalloc byte[5];
        int prefixSize = Write7BitLength(prefix, count);
        var span = Take(prefixSize + count);
        prefix[..prefixSize].CopyTo(span);
        Encoding.UTF8.GetBytes(value, span[prefixSize..]);
    }

    /// <summary>Writes <paramref name="value"/> (0 to 2^31 - 1) in 1 to 5 bytes, 7 bits each, lowest group first, the high bit set on all but the last; returns the byte count.</summary>
    public static int Write7BitLength(Span<byte> into, int value)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(value);
        uint v = (uint)value;
        int i = 0;
        while (v >= 0x80)
        {
            into[i++] = (byte)(v | 0x80);
            v >>= 7;
        }
        into[i++] = (byte)v;
        return i;
    }

    /// <summary>Reserves <paramref name="count"/> bytes at the end and returns them to be filled.</summary>
    private Span<byte> Take(int count)
    {
        if (buffer.Length - length < count) Grow(count);
        var span = buffer.AsSpan(length, count);
        length += count;
        return span;
    }

    private void Grow(int needed)
    {
        long size = Math.Max((long)buffer.Length * 2, (long)length + needed);
        if (size > Array.MaxLength) size = (long)length + needed <= Array.MaxLength ? Array.MaxLength : throw new InvalidOperationException("the serialized data would exceed the largest possible buffer");
        Array.Resize(ref buffer, (int)size);
    }
}
