using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace vorn.framework;

/// <summary>
/// The XXTEA block cipher (corrected block TEA, Wheeler and Needham, delta 0x9E3779B9, 6 + 52 / n rounds for n words)
/// over little-endian 32-bit words, and the length framing the file store writes and reads:
/// the plain bytes, zero-filled to whole words, then one word holding the plain length, all enciphered together.
/// The content builder enciphers shipped scripts with the same framing, so both sides must stay byte-identical.
/// </summary>
public static class XxTea
{
    private const uint Delta = 0x9E3779B9;

    /// <summary>Key length in bytes; longer keys are cut, shorter ones zero-filled.</summary>
    public const int KeyBytes = 16;

    /// <summary>
    /// The four key words of <paramref name="key"/>: its UTF-8 bytes cut to 16 bytes or zero-filled to 16, read little-endian.
    /// An absent key counts as the empty text (all four words zero).
    /// </summary>
    public static uint[] KeyWords(string? key)
    {
        Span<byte> bytes = stackalloc byte[KeyBytes];
        bytes.Clear();
        if (!string.IsNullOrEmpty(key))
        {
            byte[] utf8 = Encoding.UTF8.GetBytes(key);
            utf8.AsSpan(0, Math.Min(utf8.Length, KeyBytes)).CopyTo(bytes);
        }
        var words = new uint[4];
        for (int i = 0; i < 4; i++) words[i] = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(4 * i, 4));
        return words;
    }

    /// <summary>
    /// Enciphers <paramref name="data"/> with its length word: the result is 4 × (ceil(L / 4) + 1) bytes for L bytes of data.
    /// An empty array comes back unchanged (the same object).
    /// </summary>
    public static byte[] Encrypt(byte[] data, string? key) => Encrypt(data, KeyWords(key));

    /// <inheritdoc cref="Encrypt(byte[], string?)"/>
    /// <param name="data">The plain bytes.</param>
    /// <param name="key">Four key words, as <see cref="KeyWords"/> makes them.</param>
    public static byte[] Encrypt(byte[] data, ReadOnlySpan<uint> key)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0) return data;
        int dataWords = (data.Length + 3) / 4;
        var result = new byte[4 * (dataWords + 1)];
        data.CopyTo(result, 0);
        Span<uint> words = MemoryMarshal.Cast<byte, uint>(result.AsSpan());
        if (!BitConverter.IsLittleEndian) BinaryPrimitives.ReverseEndianness(words, words);
        words[dataWords] = (uint)data.Length;
        EncryptWords(words, key);
        if (!BitConverter.IsLittleEndian) BinaryPrimitives.ReverseEndianness(words, words);
        return result;
    }

    /// <summary>
    /// Deciphers framed bytes. The last deciphered word, read as a signed length L, must satisfy
    /// L ≥ 0 and N − 7 ≤ L ≤ N − 4 for N = 4 × ceil(M / 4) (M = input length, the input zero-filled to whole words);
    /// the result is then the first L bytes, otherwise absent. An empty array comes back unchanged (the same object).
    /// </summary>
    public static byte[]? Decrypt(byte[] data, string? key) => Decrypt(data, KeyWords(key));

    /// <inheritdoc cref="Decrypt(byte[], string?)"/>
    /// <param name="data">The enciphered bytes.</param>
    /// <param name="key">Four key words, as <see cref="KeyWords"/> makes them.</param>
    public static byte[]? Decrypt(byte[] data, ReadOnlySpan<uint> key)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0) return data;
        int wordCount = (data.Length + 3) / 4;
        var words = new uint[wordCount];
        Span<byte> wordBytes = MemoryMarshal.AsBytes(words.AsSpan());
        data.CopyTo(wordBytes);
        if (!BitConverter.IsLittleEndian) BinaryPrimitives.ReverseEndianness(words, words);
        DecryptWords(words, key);
        long capacity = 4L * wordCount;
        int length = (int)words[wordCount - 1];
        if (length < 0 || length < capacity - 7 || length > capacity - 4) return null;
        if (!BitConverter.IsLittleEndian) BinaryPrimitives.ReverseEndianness(words, words);
        return wordBytes[..length].ToArray();
    }

    /// <summary>Enciphers <paramref name="v"/> in place; fewer than two words are left unchanged. <paramref name="key"/> holds at least four words.</summary>
    public static unsafe void EncryptWords(Span<uint> v, ReadOnlySpan<uint> key)
    {
        int n = v.Length;
        if (n < 2) return;
        if (key.Length < 4) throw new ArgumentException("the key must hold four 32-bit words", nameof(key));
        // Pointers keep the inner loop free of bounds checks; this is the hot path of every script load.
        fixed (uint* w = v)
        fixed (uint* k = key)
        {
            uint rounds = (uint)(6 + 52 / n);
            uint sum = 0, z = w[n - 1], y;
            int last = n - 1;
            do
            {
                sum += Delta;
                uint e = (sum >> 2) & 3;
                int p;
                for (p = 0; p < last; p++)
                {
                    y = w[p + 1];
                    z = w[p] += (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(uint)(p & 3) ^ e] ^ z));
                }
                y = w[0];
                z = w[last] += (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(uint)(p & 3) ^ e] ^ z));
            }
            while (--rounds != 0);
        }
    }

    /// <summary>Deciphers <paramref name="v"/> in place; fewer than two words are left unchanged. <paramref name="key"/> holds at least four words.</summary>
    public static unsafe void DecryptWords(Span<uint> v, ReadOnlySpan<uint> key)
    {
        int n = v.Length;
        if (n < 2) return;
        if (key.Length < 4) throw new ArgumentException("the key must hold four 32-bit words", nameof(key));
        fixed (uint* w = v)
        fixed (uint* k = key)
        {
            uint rounds = (uint)(6 + 52 / n);
            uint sum = unchecked(rounds * Delta), y = w[0], z;
            int last = n - 1;
            do
            {
                uint e = (sum >> 2) & 3;
                int p;
                for (p = last; p > 0; p--)
                {
                    z = w[p - 1];
                    y = w[p] -= (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(uint)(p & 3) ^ e] ^ z));
                }
                z = w[last];
                y = w[0] -= (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(uint)(p & 3) ^ e] ^ z));
                sum -= Delta;
            }
            while (--rounds != 0);
        }
    }
}
