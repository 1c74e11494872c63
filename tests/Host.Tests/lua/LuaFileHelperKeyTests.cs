/*
 * Follows the cipher key from the settings file, or from a value set in code, to the reads and
 * writes of a store that has its cipher turned on. xxteaKey is static and shared by all stores, so
 * the constructor clears it before each test. The tests then write their files, call Init where
 * the settings matter, and check the key, the text read back and the log.
 */
using System.Text;
using Vorn.Engine;
using vorn.framework;

namespace Vorn.Host.Tests.Lua;

public sealed class LuaFileHelperKeyTests : IDisposable
{
    private const string SecretKey = "Sec9ret-Key!";

    private readonly StoreFolders f = new(cipher: true);

    // The fixture's persistent and streaming directories are the store's folders, so Init finds the settings file there.
    public LuaFileHelperKeyTests() => LuaFileHelper.xxteaKey = null;

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Looks through messages of all levels, since the key must not slip out in a warning either.
    /// </summary>
    private void AssertKeyNeverLogged() =>
        Assert.DoesNotContain(f.Log.Entries, e => e.Message.Contains(SecretKey, StringComparison.Ordinal));

    [Fact]
    public void Init_takes_the_key_from_the_settings_file_and_shipped_enciphered_files_read_with_it()
    {
        // The settings text has a byte-order mark, a comment and a trailing comma, and Init must
        // accept all three.
        f.Ro(LuaFileHelper.SettingsFileName, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{ // game settings\n \"appId\": 7, \"xxteaKey\": \"" + SecretKey + "\", }")]);
        f.Ro("LuaScripts/Main.lua.txt", XxTea.Encrypt(Encoding.UTF8.GetBytes("GameMain = {}"), SecretKey));

        f.Store.Init();

        Assert.Equal(SecretKey, LuaFileHelper.xxteaKey);
        Assert.Equal("GameMain = {}", f.Store.ReadAllText("LuaScripts/Main.lua.txt"));
        Assert.Empty(f.Log.Entries);
    }

    [Fact]
    public void A_key_set_before_Init_wins_over_the_settings_file()
    {
        f.Ro(LuaFileHelper.SettingsFileName, "{\"xxteaKey\": \"from settings\"}");
        // Must come before Init, which takes the key from the settings only while none is set.
        LuaFileHelper.xxteaKey = "from command";

        f.Store.Init();

        Assert.Equal("from command", LuaFileHelper.xxteaKey);
    }

    /// <summary>
    /// The rows fail at three stages: the first lacks its closing brace, the second is valid JSON
    /// but an array, and the third is an object whose key is a number. In each, the message ends
    /// with the file's address and quotes nothing from the file.
    /// </summary>
    [Theory]
    [InlineData("{\"xxteaKey\": \"" + SecretKey + "\"", "[LuaFileHelper Init] the settings file is not valid JSON: ")]
    [InlineData("[\"" + SecretKey + "\"]", "[LuaFileHelper Init] the settings file must hold a JSON object: ")]
    [InlineData("{\"xxteaKey\": 12}", "[LuaFileHelper Init] \"xxteaKey\" in the settings file must be a text: ")]
    public void A_bad_settings_file_is_reported_by_address_without_its_contents(string settings, string message)
    {
        f.Ro(LuaFileHelper.SettingsFileName, settings);

        f.Store.Init();

        Assert.Null(LuaFileHelper.xxteaKey);
        Assert.Equal([message + f.ReadOnly + LuaFileHelper.SettingsFileName], f.Messages(LogLevel.Error));
        AssertKeyNeverLogged();
    }

    [Fact]
    public void Without_a_configured_key_the_cipher_uses_the_empty_key_and_the_first_write_warns()
    {
        f.Store.Init();
        Assert.Null(LuaFileHelper.xxteaKey);
        // A file that was never enciphered is read as it stands even with the cipher on, and
        // reading alone gives no warning.
        f.Ro("plain.lua.txt", "x = 1");
        Assert.Equal("x = 1", f.Store.ReadAllText("plain.lua.txt"));
        Assert.Empty(f.Log.Entries);

        // The block closes the stream before the file is read from disk below.
        using (var stream = f.Store.Open("a.bin", 2))
        {
            f.Store.WriteByte(stream, [1, 2, 3]);
            f.Store.WriteByte(stream, [4]);
        }

        byte[] stored = File.ReadAllBytes(f.ReadWrite + "a.bin");
        // The first 8 bytes alone decipher to the three bytes of the first call, so each WriteByte
        // is enciphered separately. Two writes were made, yet only one warning is logged.
        Assert.Equal([1, 2, 3], XxTea.Decrypt(stored[..8], ""));
        string warning = Assert.Single(f.Messages(LogLevel.Warning));
        Assert.StartsWith("[LuaFileHelper] xxteaKey is not configured", warning);
    }

    [Fact]
    public void Changing_the_key_takes_effect_on_the_next_read()
    {
        f.Ro("m.lua.txt", XxTea.Encrypt("second"u8.ToArray(), "key two"));
        LuaFileHelper.xxteaKey = "key one";
        // A wrong key does not throw here; it merely gives a different text.
        Assert.NotEqual("second", f.Store.ReadAllText("m.lua.txt"));

        // Same store and same file: the second read must use the new key, so neither the old key
        // nor the earlier text may be kept.
        LuaFileHelper.xxteaKey = "key two";
        Assert.Equal("second", f.Store.ReadAllText("m.lua.txt"));
    }
}
