/*
 * Checks that the settings file decides which libraries, how much heap and which files Lua scripts
 * get. Tests place shipped files with Ro and downloaded ones with Rw, then Started writes the
 * settings and Main and boots the host. Scripts leave their findings in globals for the test to
 * read, while refusals and bad settings are read from the log. Other files and signatures must be
 * in place before Started, because Main uses them while it runs.
 */
using Vorn.Engine;
using vorn.framework;

namespace Vorn.Host.Tests.Lua;

/// <summary>The environment the VM manager makes from the game's settings: libraries, heap limit, file reading and confined io.</summary>
public sealed class LuaTrustSettingsTests : IDisposable
{
    private readonly LuaHost h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// With both defaults the settings object is empty, so no setting is given, and Main does
    /// nothing. Both files must exist before Start, which takes its settings and first script from
    /// them.
    /// </summary>
    private LuaHost Started(string settings = "{}", string main = "")
    {
        h.Ro(LuaFileHelper.SettingsFileName, settings);
        h.Ro("LuaScripts/Main.lua.txt", main);
        return h.Start();
    }

    private IEnumerable<string> Warnings => h.Log.Messages(LogLevel.Warning);

    [Fact]
    public void Without_settings_scripts_get_the_trimmed_libraries_and_the_default_heap()
    {
        Started(main: "kinds = type(io) .. ' ' .. type(os.execute) .. ' ' .. type(os.time) .. ' ' .. type(package.loadlib)");

        Assert.Equal("nil nil function nil", h.Global<string>("kinds"));
        // The setting counts MiB and the limit counts bytes, so it is shifted by 20 bits: 24
        // becomes 25,165,824. Casting to long first keeps values of 2048 and above from
        // overflowing an int.
        Assert.Equal((long)GameSettings.DefaultLuaHeapLimitMB << 20, h.Env.HeapLimit);
        Assert.DoesNotContain(h.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void The_heap_limit_is_the_settings_value_in_MiB_and_scripts_past_it_get_a_memory_error()
    {
        // Appending i makes each string distinct, so each pass holds over 4096 new bytes. The 24
        // MiB are used up within about 6,100 passes, far short of 1e9, and pcall turns the memory
        // error into ok and err.
        Started("{ \"luaHeapLimitMB\": 24 }", "ok, err = pcall(function() local t = {} for i = 1, 1e9 do t[i] = string.rep('x', 4096) .. i end end)");

        Assert.Equal(24L << 20, h.Env.HeapLimit);
        Assert.False(h.Global<bool>("ok"));
        Assert.Contains("not enough memory", h.Global<string>("err"));
        // The big table is unreachable once pcall returns, so its memory can be collected and the
        // VM must still run new code.
        h.Manager.SafeDoString("after = 1");
        Assert.Equal(1L, h.Global<long>("after"));
    }

    [Fact]
    public void Full_libraries_when_the_game_asks_are_announced_once_and_io_stays_in_the_data_directories()
    {
        string outside = h.Root + "/outside.txt";
        File.WriteAllText(outside, "secret");
        // The four opens cover the rule: a relative name lands in the writable folder, an absolute
        // path into the read-only folder can be read, and a path to neither folder or one climbing
        // with ".." is refused. The last two have no assert around them because a refusal returns
        // nil and a message instead of raising an error.
        Started("{ \"fullLuaLibraries\": true }", $$"""
            kinds = type(io) .. ' ' .. type(os.execute)
            local f = assert(io.open('saved.txt', 'w')) f:write('from io') f:close()
            shipped = io.open('{{h.ReadOnly}}settings.json'):read('a')
            refused, why = io.open('{{outside}}')
            climbed = io.open('../outside.txt')
            """);
        // This uses io again from a second chunk, so the single announcement below also shows that
        // later use does not repeat it.
        h.Manager.SafeDoString("again = io.open('x.txt', 'w') again:close()");

        Assert.Equal("table function", h.Global<string>("kinds"));
        Assert.Equal("from io", File.ReadAllText(h.ReadWrite + "saved.txt"));
        Assert.Contains("fullLuaLibraries", h.Global<string>("shipped"));
        Assert.Null(h.Global<object>("refused"));
        Assert.Equal(outside + ": outside the game's data directories", h.Global<string>("why"));
        Assert.Null(h.Global<object>("climbed"));
        Assert.Equal("secret", File.ReadAllText(outside));
        var announced = Assert.Single(Warnings, w => w.Contains("full Lua libraries are open", StringComparison.Ordinal));
        Assert.StartsWith("[LuaManager] full Lua libraries are open (\"fullLuaLibraries\" in settings.json)", announced);
        Assert.Contains(Warnings, w => w == "[LuaFileHelper] refused a path whose real location is outside the data directories: " + outside);
        Assert.Contains(Warnings, w => w == "[LuaFileHelper] refused a path that climbs out of the data directories: ../outside.txt");
        Assert.Empty(h.Errors);
    }

    /// <summary>
    /// Each row pairs a settings text with its expected error, to which the test adds the file's
    /// path. The numbers probe the limits: 0 and 65537 lie just outside 1 to 65536, 1.5 is not
    /// whole and -1 is below the minimum of 1.
    /// </summary>
    public static TheoryData<string, string> BadSettings => new()
    {
        { "{ \"fullLuaLibraries\": \"yes\" }", "\"fullLuaLibraries\" in the settings file must be true or false: " },
        { "{ \"luaHeapLimitMB\": 0 }", "\"luaHeapLimitMB\" in the settings file must be a whole number from 1 to 65536; the default is used: " },
        { "{ \"luaHeapLimitMB\": 1.5 }", "\"luaHeapLimitMB\" in the settings file must be a whole number from 1 to 65536; the default is used: " },
        { "{ \"luaHeapLimitMB\": 65537 }", "\"luaHeapLimitMB\" in the settings file must be a whole number from 1 to 65536; the default is used: " },
        { "{ \"fileListMaxBytes\": -1 }", "\"fileListMaxBytes\" in the settings file must be a whole number at least 1; the default is used: " },
        { "{ \"fileListMaxLineLength\": \"long\" }", "\"fileListMaxLineLength\" in the settings file must be a whole number at least 1; the default is used: " },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void A_bad_setting_is_one_error_naming_it_and_the_file_and_the_default_holds(string settings, string message)
    {
        Started(settings, "kinds = type(io)");

        // Comparing the whole list demands exactly one error. The checks after it hold for each
        // row, so "yes" must not open the full libraries and a rejected number must leave the
        // default in force.
        Assert.Equal(["[LuaFileHelper Init] " + message + h.ReadOnly + LuaFileHelper.SettingsFileName], h.Errors);
        Assert.Equal("nil", h.Global<string>("kinds"));
        Assert.Equal((long)GameSettings.DefaultLuaHeapLimitMB << 20, h.Env.HeapLimit);
        var store = LuaFileHelper.Inst.Settings;
        Assert.Equal((GameSettings.DefaultFileListMaxBytes, GameSettings.DefaultFileListMaxLineLength), (store.FileListMaxBytes, store.FileListMaxLineLength));
    }

    [Fact]
    public void Loadfile_and_dofile_read_the_games_files_and_run_a_download_only_when_signed()
    {
        // The three names cover a shipped file alone, a shipped file with an unsigned download
        // beside it, and a signed download alone. The second must fall back to the shipped copy,
        // and the third can only come from the download.
        h.Ro("LuaScripts/tools/shipped.lua.txt", "return 'shipped'");
        h.Ro("LuaScripts/tools/both.lua.txt", "return 'shipped both'");
        h.Rw("LuaScripts/tools/both.lua.txt", "return 'unsigned download'");
        h.Rw("LuaScripts/tools/signed.lua.txt", "return 'signed download'");
        h.SignUpdates("LuaScripts/tools/signed.lua.txt");
        // dofile returns the chunk's own value, while loadfile returns a function, hence the extra
        // call for both. For a missing file loadfile returns nil and a message, which lands in
        // why.
        Started(main: """
            shipped = dofile('LuaScripts/tools/shipped.lua.txt')
            both = loadfile('LuaScripts/tools/both.lua.txt')()
            signed = dofile('LuaScripts/tools/signed.lua.txt')
            missing, why = loadfile('LuaScripts/tools/none.lua.txt')
            """);

        Assert.Equal(("shipped", "shipped both", "signed download"), (h.Global<string>("shipped"), h.Global<string>("both"), h.Global<string>("signed")));
        Assert.Null(h.Global<object>("missing"));
        Assert.Contains("cannot open LuaScripts/tools/none.lua.txt", h.Global<string>("why"));
        Assert.Contains(Warnings, w => w.StartsWith("[LuaManager] refused the downloaded module LuaScripts/tools/both.lua.txt: the update manifest does not list it", StringComparison.Ordinal));
    }

    [Fact]
    public void Module_names_that_are_not_dotted_paths_are_refused_and_dotted_ones_still_load()
    {
        h.Ro("LuaScripts/ui/login.lua.txt", "return 'login'");
        // The raw string keeps both backslashes, and Lua then reads them as one, matching the
        // escaped literal in the assertion below. Comparing pcall's result with false makes
        // number_ok true when require rejects the number 7.
        Started(main: """
            login = require('ui.login')
            local function try(name) local ok, err = pcall(require, name) return err end
            slash, back, empty, lead, trail = try('ui/login'), try('ui\\login'), try('ui..login'), try('.ui'), try('ui.')
            number_ok = pcall(require, 7) == false
            """);

        Assert.Equal("login", h.Global<string>("login"));
        Assert.Contains("module name 'ui/login' is refused", h.Global<string>("slash"));
        Assert.Contains("module name 'ui\\login' is refused", h.Global<string>("back"));
        foreach (var name in new[] { "empty", "lead", "trail" }) Assert.Contains("it has an empty part", h.Global<string>(name));
        Assert.True(h.Global<bool>("number_ok"));
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void A_downloaded_module_larger_than_the_heap_is_refused_by_its_length_and_the_shipped_copy_runs()
    {
        h.Ro("LuaScripts/big.lua.txt", "return 'shipped'");
        Directory.CreateDirectory(h.ReadWrite + "LuaScripts");
        // SetLength makes a file of 1,048,577 bytes, one more than the 1 MiB heap allows, without
        // writing any content.
        using (var stream = new FileStream(h.ReadWrite + "LuaScripts/big.lua.txt", FileMode.Create)) stream.SetLength((1L << 20) + 1);
        // Signing rules out a missing signature as the reason for refusal, so the length is what
        // gets tested. It comes after the file has its final size.
        h.SignUpdates("LuaScripts/big.lua.txt");
        Started("{ \"luaHeapLimitMB\": 1 }", "big = require('big')");

        Assert.Equal("shipped", h.Global<string>("big"));
        Assert.Equal("[LuaManager] refused the downloaded module LuaScripts/big.lua.txt: it is larger than the Lua heap limit (1048576 bytes, \"luaHeapLimitMB\"); the shipped copy is used if there is one", Assert.Single(Warnings));
    }
}
