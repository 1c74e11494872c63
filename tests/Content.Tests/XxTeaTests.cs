/*
 * Pins down the XXTEA cipher at two levels. EncryptWords and DecryptWords work in place on arrays
 * of 32-bit words and are held to known vectors; Encrypt and Decrypt add the framing, which
 * zero-fills the data to whole words, appends the byte length as one more word and enciphers the
 * lot. Decrypt uses that length word as its only sign of a wrong key or damaged data, and answers
 * null when it doesn't fit. Words and Hex convert between vector text and word arrays.
 */
using System.Buffers.Binary;
using System.Text;
using vorn.framework;

namespace Vorn.Content.Tests;

public sealed class XxTeaTests
{
    private const string Key = "0123456789ab";

    /// <summary>
    /// Eight hex digits make one word with the lowest byte first: "01020408" becomes 0x08040201.
    /// Bytes beyond the last whole word are dropped, so vectors need a multiple of eight digits.
    /// </summary>
    private static uint[] Words(string hex)
    {
        byte[] bytes = Convert.FromHexString(hex);
        var words = new uint[bytes.Length / 4];
        for (int i = 0; i < words.Length; i++) words[i] = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4 * i));
        return words;
    }

    /// <summary>
    /// The reverse of Words; it writes lower-case digits because the results are compared as text
    /// with the lower-case vectors.
    /// </summary>
    private static string Hex(uint[] words)
    {
        var bytes = new byte[4 * words.Length];
        for (int i = 0; i < words.Length; i++) BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4 * i), words[i]);
        return Convert.ToHexStringLower(bytes);
    }

    // The first four are the published XXTEA vectors (key, plain and cipher as little-endian byte strings); the
    // longer ones, which exercise more words and fewer rounds, come from the reference C code of the algorithm.
    [Theory]
    [InlineData("00000000000000000000000000000000", "0000000000000000", "ab043705808c5d57")]
    [InlineData("0102040810204080fffefcf8f0e0c080", "0000000000000000", "d1e78be2c746728a")]
    [InlineData("9e3779b99b9773e9b979379e6b695156", "ffffffffffffffff", "67ed0ea8e8973fc5")]
    [InlineData("0102040810204080fffefcf8f0e0c080", "fffefcf8f0e0c080", "8c3707c01c7fccc4")]
    [InlineData("00000000000000000000000000000000", "0102030405060708", "95da6d7d46a4e9c7")]
    [InlineData("00000000000000000000000000000000", "00000000000000000000000000000000", "ffd5c8e6e4b60f07f734a59899e303ac")]
    public void Block_cipher_matches_the_reference_vectors_both_ways(string key, string plain, string cipher)
    {
        uint[] k = Words(key);
        uint[] v = Words(plain);

        // The array is overwritten, so the decryption below starts from the cipher words just
        // checked, not from a fresh copy.
        XxTea.EncryptWords(v, k);
        Assert.Equal(cipher, Hex(v));

        XxTea.DecryptWords(v, k);
        Assert.Equal(plain, Hex(v));
    }

    [Fact]
    public void Five_word_block_matches_the_reference_code()
    {
        uint[] v = [1, 2, 3, 4, 5];
        // Five words take 6 + 52 / 5 = 16 rounds, against 32 for two words, so this covers another
        // round count.
        XxTea.EncryptWords(v, [0x01020304, 0x05060708, 0x090a0b0c, 0x0d0e0f10]);
        Assert.Equal([0xcd999af2u, 0x7086c9f4, 0xfbd4b4cb, 0x2c3701e7, 0xd0a9128b], v);
    }

    [Fact]
    public void A_single_word_is_left_unchanged()
    {
        uint[] v = [0x12345678];
        // XXTEA mixes each word with its neighbours and is defined from two words up, so a lone
        // word passes through in both directions.
        XxTea.EncryptWords(v, [1, 2, 3, 4]);
        Assert.Equal(0x12345678u, v[0]);
        XxTea.DecryptWords(v, [1, 2, 3, 4]);
        Assert.Equal(0x12345678u, v[0]);
    }

    // Framed results from the reference C code: the data words, then the length word, enciphered together, with the
    // key's UTF-8 bytes zero-filled to 16.
    [Theory]
    [InlineData("0123456789ab", "hello", "0db91cd50cb1adc94812ed6d")]
    [InlineData("0123456789ab", "local data = require('x')", "3b509bde03cbe93304625856f695f855a51181ed73bf258cca23cff05412b174")]
    [InlineData("", "abcd", "74c68be25517af4b")]
    public void Framing_appends_the_length_word_and_enciphers_all_words(string key, string text, string cipher)
    {
        // "hello" has 5 bytes, which fill two words; with the length word that is 12 bytes, or 24
        // hex digits.
        byte[] framed = XxTea.Encrypt(Encoding.UTF8.GetBytes(text), key);

        Assert.Equal(cipher, Convert.ToHexStringLower(framed));
        Assert.Equal(text, Encoding.UTF8.GetString(XxTea.Decrypt(framed, key)!));
    }

    /// <summary>
    /// Lengths 0 to 20 meet each remainder of division by 4 several times; the two large ones do
    /// the same for about a mebibyte, once ending on a word and once 3 bytes past it.
    /// </summary>
    public static TheoryData<int> Lengths()
    {
        var data = new TheoryData<int>();
        for (int n = 0; n <= 20; n++) data.Add(n);
        data.Add(1 << 20);
        data.Add((1 << 20) + 3);
        return data;
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Round_trip_keeps_every_length_and_sizes_the_frame(int length)
    {
        var plain = new byte[length];
        // Seeding with the length makes a failing case repeat with the same bytes.
        new Random(length).NextBytes(plain);

        byte[] framed = XxTea.Encrypt(plain, Key);
        byte[]? back = XxTea.Decrypt(framed, Key);

        // Length 5 gives (5 + 3) / 4 = 2 data words, plus one for the length, so 12 bytes. Empty
        // input gets no length word at all.
        Assert.Equal(length == 0 ? 0 : 4 * ((length + 3) / 4 + 1), framed.Length);
        Assert.Equal(plain, back);
        // Very short inputs are left out because their few enciphered bytes could equal the plain
        // ones by chance, and empty ones are equal anyway.
        if (length >= 8) Assert.NotEqual(plain, framed.AsSpan(0, length).ToArray());
    }

    [Fact]
    public void Empty_input_comes_back_as_the_same_array()
    {
        byte[] empty = [];
        // Same compares references: empty input must be handed back itself, not as a new empty
        // array.
        Assert.Same(empty, XxTea.Encrypt(empty, "k"));
        Assert.Same(empty, XxTea.Decrypt(empty, "k"));
    }

    [Theory]
    [InlineData("0123456789abcdef", "0123456789abcdefXYZ")] // cut to 16 bytes
    [InlineData("0123456789ab", "0123456789ab\0\0\0\0")] // zero-filled
    [InlineData("", null)] // absent counts as empty
    public void Keys_are_cut_or_zero_filled_to_sixteen_bytes(string key, string? same)
    {
        Assert.Equal(XxTea.KeyWords(key), XxTea.KeyWords(same));
    }

    [Fact]
    public void Key_bytes_are_utf8_read_as_little_endian_words()
    {
        // "é" is C3 A9 in UTF-8, so the first word is 0x0000A9C3 and the rest zero.
        Assert.Equal([0x0000A9C3u, 0, 0, 0], XxTea.KeyWords("é"));
        Assert.Equal([0x64636261u, 0, 0, 0], XxTea.KeyWords("abcd"));
    }

    /// <summary>
    /// A frame of N bytes can hold N - 7 to N - 4 bytes of data, as the rest is zero fill and the
    /// length word. With N = 12 that is 5 to 8, so 4 is refused; with N = 16 it is 9 to 12, and so
    /// on. For N = 4 the range would run from -3 to 0, so -1 must be refused for being negative.
    /// </summary>
    public static TheoryData<string, byte[]> BadFrames => new()
    {
        { "plain text, not enciphered", Encoding.UTF8.GetBytes("print('hello world')\n") },
        { "one byte", [0x41] },
        { "four bytes whose word is not zero", [1, 0, 0, 0] },
        { "four bytes reading as length -1", [0xFF, 0xFF, 0xFF, 0xFF] },
        { "a length word one word short of the data (N - 8)", Framed([0x64636261, 0], 4) },
        { "a length word past the data (N - 3)", Framed([0x64636261, 0x68676665], 9) },
        { "a frame with its last word cut off", XxTea.Encrypt(Encoding.UTF8.GetBytes("hello, world"), Key)[..12] },
        { "a frame with one byte changed", Flip(XxTea.Encrypt(Encoding.UTF8.GetBytes("hello, world"), Key), 13) },
        { "a frame enciphered with another key", XxTea.Encrypt(Encoding.UTF8.GetBytes("hello, world"), "another key!") },
    };

    // Enciphers data words followed by a chosen length word, bypassing the framing's own length.
    private static byte[] Framed(uint[] dataWords, uint length)
    {
        uint[] words = [.. dataWords, length];
        // Uses the same key as the test's Decrypt call, so the chosen length word is the only
        // thing wrong with the frame.
        XxTea.EncryptWords(words, XxTea.KeyWords(Key));
        return Convert.FromHexString(Hex(words));
    }

    /// <summary>
    /// Changes the caller's array and returns it, so pass one that nothing else uses.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int index)
    {
        bytes[index] ^= 0x40;
        return bytes;
    }

    [Theory]
    [MemberData(nameof(BadFrames))]
    public void A_length_word_that_fails_the_check_gives_absent(string why, byte[] data)
    {
        // The "why" text only names the row in the test output.
        Assert.Null(XxTea.Decrypt(data, Key));
    }

    [Fact]
    public void Short_inputs_decipher_as_they_stand_and_four_zero_bytes_frame_the_empty_text()
    {
        // Fewer than two words pass through the cipher unchanged; a zero length word then frames zero bytes.
        Assert.Equal(Array.Empty<byte>(), XxTea.Decrypt([0, 0, 0, 0], Key));
        // Two zero bytes are filled up to one zero word and then read like the four above.
        Assert.Equal(Array.Empty<byte>(), XxTea.Decrypt([0, 0], Key));
    }

    [Fact]
    public void A_length_that_does_not_end_on_a_word_is_zero_filled_before_deciphering()
    {
        // Eight bytes of text give a 12-byte frame. Without its last byte it has 11, which
        // zero-fill brings back to three words, the last of them altered.
        byte[] framed = XxTea.Encrypt(Encoding.UTF8.GetBytes("abcdefgh"), Key);
        // Dropping trailing bytes changes the words, so the frame no longer checks out, and nothing throws.
        Assert.Null(XxTea.Decrypt(framed[..^1], Key));
    }
}
