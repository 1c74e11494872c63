/*
 * Checks what the store returns when it reads files that may be enciphered with XXTEA or plain,
 * from the writable or the shipped directory. The fixture is created with the cipher on and a
 * known key, and Enciphered produces stored bytes with that same key. A read deciphers content
 * that passes the length check and otherwise hands back the bytes as they are, so both kinds can
 * lie side by side. The remaining tests cover stream types, log messages for missing files and the
 * size limit on shipped files.
 */
using System.Text;
using Vorn.Engine;
using vorn.framework;

namespace Vorn.Host.Tests.Lua;

public sealed class LuaFileHelperReadTests : IDisposable
{
    private readonly StoreFolders f = new(cipher: true);

    public void Dispose() => f.Dispose();

    private static byte[] Enciphered(string text) => XxTea.Encrypt(Encoding.UTF8.GetBytes(text), StoreFolders.Key);

    [Fact]
    public void Enciphered_and_plain_modules_in_both_directories_read_as_their_source()
    {
        f.Ro("LuaScripts/Main.lua.txt", Enciphered("require('ui.Panel')"));
        f.Ro("LuaScripts/ui/Panel.lua.txt", "return 'shipped plain'");
        f.Rw("LuaScripts/Net.lua.txt", Enciphered("return 'downloaded enciphered'"));
        f.Rw("LuaScripts/Cfg.lua.txt", "return 'downloaded plain'");

        Assert.Equal("require('ui.Panel')", f.Store.ReadAllText("LuaScripts/Main.lua.txt"));
        Assert.Equal("return 'shipped plain'", f.Store.ReadAllText("LuaScripts/ui/Panel.lua.txt"));
        Assert.Equal("return 'downloaded enciphered'", f.Store.ReadAllText("LuaScripts/Net.lua.txt"));
        Assert.Equal("return 'downloaded plain'", f.Store.ReadAllText("LuaScripts/Cfg.lua.txt"));
        // The empty log shows that falling back to plain content is a normal outcome and not
        // reported as a failed decipherment.
        Assert.Empty(f.Log.Entries);
    }

    [Fact]
    public void With_the_cipher_off_enciphered_bytes_come_back_as_stored()
    {
        // The switch is static and is consulted when reading, so turning it off after the fixture
        // is built still takes effect.
        LuaFileHelper.useXxTea = false;
        byte[] stored = Enciphered("x = 1");
        f.Rw("a.lua.txt", stored);

        Assert.Equal(stored, f.Store.ReadAllByte("a.lua.txt"));
    }

    [Theory]
    [InlineData(new byte[] { 0x00, 0x00, 0x00, 0x00 })] // one zero word: frames the empty text
    [InlineData(new byte[0])]
    public void Tiny_files_follow_the_framing_rules(byte[] stored)
    {
        f.Ro("tiny.bin", stored);

        // An existing file without content gives an empty array; null is kept for files that
        // cannot be read.
        Assert.Equal(Array.Empty<byte>(), f.Store.ReadAllByte("tiny.bin"));
    }

    [Fact]
    public void A_file_whose_length_word_fails_the_check_is_returned_as_read()
    {
        byte[] stored = Encoding.UTF8.GetBytes("print('not enciphered')");
        f.Ro("LuaScripts/Plain.lua.txt", stored);
        byte[] tampered = Enciphered("return 1");
        // Flipping the bits of the last byte spoils the deciphered length word, so the read gives
        // back the tampered bytes themselves instead of wrong plaintext.
        tampered[^1] ^= 0xFF;
        f.Rw("LuaScripts/Tampered.lua.txt", tampered);

        Assert.Equal(stored, f.Store.ReadAllByte("LuaScripts/Plain.lua.txt"));
        Assert.Equal(tampered, f.Store.ReadAllByte("LuaScripts/Tampered.lua.txt"));
    }

    [Fact]
    public void Invalid_utf8_reads_as_bytes_unchanged_and_as_text_with_replacement_characters()
    {
        byte[] stored = [0x61, 0xFF, 0xFE, 0x62, 0xC3];
        f.Rw("bad.txt", stored);

        Assert.Equal(stored, f.Store.ReadAllByte("bad.txt"));
        // 0xFF and 0xFE can never occur in UTF-8, and 0xC3 starts a two-byte character that the
        // file cuts off, so each of the three becomes one U+FFFD.
        Assert.Equal("a\uFFFD\uFFFDb\uFFFD", f.Store.ReadAllText("bad.txt"));
        Assert.Empty(f.Log.Entries);
    }

    [Fact]
    public void A_large_enciphered_file_reads_back_whole()
    {
        // 1,048,581 bytes is not a multiple of four, so the padding of the last word must be cut
        // off again for the arrays to match. The fixed seed makes the content repeatable.
        var plain = new byte[(1 << 20) + 5];
        new Random(7).NextBytes(plain);
        f.Ro("big.bin", XxTea.Encrypt(plain, StoreFolders.Key));

        Assert.Equal(plain, f.Store.ReadAllByte("big.bin"));
    }

    [Fact]
    public void OpenRead_gives_a_file_stream_for_rw_and_a_memory_stream_at_zero_for_shipped_files()
    {
        f.Rw("a.txt", "rw");
        f.Ro("b.txt", "ro");

        using (Stream? rw = f.Store.OpenRead("a.txt"))
        {
            var file = Assert.IsType<FileStream>(rw);
            Assert.Equal(f.ReadWrite + "a.txt", file.Name.Replace('\\', '/'));
        }
        using (Stream? ro = f.Store.OpenRead("b.txt"))
        {
            Assert.IsType<MemoryStream>(ro);
            // The shipped content is already loaded at this point; a position left at its end
            // would make the reader below return "".
            Assert.Equal(0, ro.Position);
            Assert.Equal("ro", new StreamReader(ro).ReadToEnd());
        }
    }

    [Fact]
    public void A_missing_file_logs_its_name_and_a_warning_with_braces_kept()
    {
        // The "{0}" in the name would be replaced, or make formatting fail, if the message were
        // used as a format string.
        Assert.Null(f.Store.ReadAllByte("LuaScripts/{0}missing.lua.txt"));

        Assert.Equal(["file name : LuaScripts/{0}missing.lua.txt"], f.Messages(LogLevel.Info));
        Assert.Equal(["[LuaFileHelper OpenRead] file not exist, path: LuaScripts/{0}missing.lua.txt"], f.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_shipped_file_past_the_engines_local_file_limit_exists_but_is_not_read_and_one_error_names_it()
    {
        // The limit is inclusive: 8 bytes are read and 9 are not. Presence ignores the size, so
        // FileExist stays true for big.txt.
        f.Fixture.Runtime.Limits = new ContentLimits { LocalFileSize = 8 };
        f.Ro("big.txt", "123456789");
        f.Ro("small.txt", "12345678");

        Assert.True(f.Store.FileExist("big.txt"));
        Assert.Null(f.Store.ReadAllByte("big.txt"));
        Assert.Null(f.Store.OpenRead("big.txt"));
        Assert.Equal("12345678", f.Store.ReadAllText("small.txt"));

        // ReadAllByte and OpenRead log one error apiece, hence two equal messages; the FileExist
        // call adds none.
        Assert.Equal(Enumerable.Repeat(f.ReadOnly + "big.txt is larger than the local file limit (8 bytes); it is not read", 2), f.Messages(LogLevel.Error));
    }
}
