/*
 * Checks the Lua VM manager from creation through start, module loading, frame ticks and disposal.
 * The tests write scripts into the two data folders of a LuaHost, sign the downloaded ones, call
 * Start, and then read Lua globals and the log. Signing has to follow the writing of the files,
 * because the manifest holds digests of the stored bytes, and it has to precede the first load of
 * a downloaded module. A module that fails this check is replaced by its shipped copy or counts as
 * not found. The store's switches and the game clock are static, so tests change them directly.
 */
using Vorn.Engine;
using vorn.framework;
using zarn;

namespace Vorn.Host.Tests.Lua;

/// <summary>
/// There is no shared fixture: each test builds its own LuaHost, and the using declaration shuts
/// the host down even when an assertion fails.
/// </summary>
public sealed class LuaManagerTests
{
    [Fact]
    public void Creation_alone_waits_for_the_manifest_and_runs_no_Lua()
    {
        using var h = new LuaHost();
        h.Ro("LuaScripts/Main.lua.txt", "started = true");
        h.Steps(3);

        // Main.lua.txt is in place and three frames have run, yet there is no environment, since
        // only the manifest callback creates one.
        Assert.Null(h.Manager.GetLuaEnv());
        Assert.False(h.Manager.HasGameStart);
        Assert.Equal("LuaManager", h.Manager.SceneObject.Name);
        Assert.Equal("Boot", h.Manager.Transform.Parent!.SceneObject.Name);
        Assert.Empty(h.Log.Entries);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Main_runs_from_either_directory_plain_or_enciphered(bool downloaded, bool enciphered)
    {
        using var h = new LuaHost(cipher: true);
        // The two delegates put Main in one directory and the module it requires in the other, the
        // latter with the opposite encipherment. One start therefore crosses both directories and
        // both storage forms.
        Action<string, string, bool> put = downloaded ? h.Rw : h.Ro;
        Action<string, string, bool> other = downloaded ? h.Ro : h.Rw;
        put("LuaScripts/Main.lua.txt", "local login = require('ui.login')\nstarted = login.name", enciphered);
        other("LuaScripts/ui/login.lua.txt", "return { name = 'login' }", !enciphered);
        // Only the module in the writable directory needs a signature. SignUpdates also reads its
        // files from there, so naming the shipped one would fail.
        h.SignUpdates(downloaded ? "LuaScripts/Main.lua.txt" : "LuaScripts/ui/login.lua.txt");

        h.Start();

        Assert.True(h.Manager.HasGameStart);
        Assert.Equal("login", h.Global<string>("started"));
        Assert.Empty(h.Errors);
        Assert.Contains(h.Log.Messages(LogLevel.Info), m => m.StartsWith("CodeWatchTime: LuaManager LoadScript Main use:", StringComparison.Ordinal));
        Assert.Contains(h.Log.Messages(LogLevel.Info), m => m.StartsWith("CodeWatchTime: LuaManager luaUpdater use:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_downloaded_copy_wins_and_the_read_only_switch_turns_it_off()
    {
        using var h = new LuaHost();
        h.Rw("LuaScripts/Main.lua.txt", "from = 'rw'");
        h.Ro("LuaScripts/Main.lua.txt", "from = 'ro'");
        h.Rw("LuaScripts/Other.lua.txt", "return 'rw'");
        // Both files are listed so that the signature check passes and only the order of the
        // directories decides which copy runs.
        h.SignUpdates("LuaScripts/Main.lua.txt", "LuaScripts/Other.lua.txt");
        h.Start();
        Assert.Equal("rw", h.Global<string>("from"));

        LuaFileHelper.readOnlyDirFlag = true;
        // require returns a loaded module from package.loaded without asking the loader, so the
        // entry is cleared to force a second lookup.
        h.Manager.SafeDoString("package.loaded.Main = nil require('Main')");
        Assert.Equal("ro", h.Global<string>("from"));
        Assert.Empty(h.Log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// Pairs a part of the expected warning with the change that should cause it. The changes start
    /// from a correctly signed state. A damaged signature, one space added to the manifest and a
    /// foreign public key share one message, since verification fails the same way for all three.
    /// </summary>
    public static TheoryData<string, Action<LuaHost>> Tampering => new()
    {
        { "its SHA-256 digest differs", h => h.Rw("LuaScripts/Main.lua.txt", "from = 'attacker'") },
        { "does not list it", h => h.SignUpdates("LuaScripts/Other.lua.txt") },
        { "signature does not check out", h => File.WriteAllBytes(h.ReadWrite + UpdateManifest.SignatureName, new byte[64]) },
        { "signature does not check out", h => File.AppendAllText(h.ReadWrite + UpdateManifest.ManifestName, " ") },
        { "signature does not check out", h => File.WriteAllText(h.ReadOnly + UpdateManifest.KeyName, ECDsa().ExportSubjectPublicKeyInfoPem()) },
        { "ships no update key", h => File.Delete(h.ReadOnly + UpdateManifest.KeyName) },
        { "no signed update manifest", h => File.Delete(h.ReadWrite + UpdateManifest.SignatureName) },
        { "the update key cannot be read", h => File.WriteAllText(h.ReadOnly + UpdateManifest.KeyName, "not a key") },
    };

    /// <summary>
    /// Makes a fresh key pair, so its public half cannot verify what the host's own update key
    /// signed. The type is written in full because the method's name hides it within this class.
    /// </summary>
    private static System.Security.Cryptography.ECDsa ECDsa() => System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);

    [Theory]
    [MemberData(nameof(Tampering))]
    public void A_downloaded_module_that_fails_the_check_is_refused_and_the_shipped_copy_runs(string reason, Action<LuaHost> tamper)
    {
        using var h = new LuaHost();
        h.Ro("LuaScripts/Main.lua.txt", "from = 'shipped'");
        h.Rw("LuaScripts/Main.lua.txt", "from = 'downloaded'");
        h.Rw("LuaScripts/Other.lua.txt", "return 1");
        h.SignUpdates("LuaScripts/Main.lua.txt", "LuaScripts/Other.lua.txt");
        // The change comes after signing and before Start, because the manifest is read when the
        // first downloaded module is loaded.
        tamper(h);

        h.Start();

        Assert.Equal("shipped", h.Global<string>("from"));
        // One warning and no error: a refusal is not treated as a failed start, because the
        // shipped copy takes over.
        var warning = Assert.Single(h.Log.Messages(LogLevel.Warning));
        Assert.StartsWith("[LuaManager] refused the downloaded module LuaScripts/Main.lua.txt: ", warning);
        Assert.Contains(reason, warning);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void A_refused_module_without_a_shipped_copy_is_not_found()
    {
        using var h = new LuaHost();
        h.Ro("LuaScripts/Main.lua.txt", "ok, err = pcall(require, 'extra')");
        // Nothing is signed in this test, so the download is refused for want of a manifest, and
        // no shipped copy exists to fall back on.
        h.Rw("LuaScripts/extra.lua.txt", "injected = true");

        h.Start();

        Assert.False(h.Global<bool>("ok"));
        Assert.Contains("module 'extra' not found", h.Global<string>("err"));
        // A global that was never set reads as false, which shows that no line of the refused
        // module ran.
        Assert.False(h.Global<bool>("injected"));
        Assert.Single(h.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_signed_enciphered_download_is_checked_as_stored_and_runs_deciphered()
    {
        using var h = new LuaHost(cipher: true);
        h.Ro("LuaScripts/Main.lua.txt", "from = 'shipped'", encipher: true);
        h.Rw("LuaScripts/Main.lua.txt", "from = 'update'", encipher: true);
        // The digest is taken from the enciphered bytes on disk, so the loader has to check the
        // file before deciphering it; the other order would refuse this valid update.
        h.SignUpdates("LuaScripts/Main.lua.txt");

        h.Start();

        Assert.Equal("update", h.Global<string>("from"));
        Assert.Empty(h.Log.Messages(LogLevel.Warning));
    }

    /// <summary>A read-only directory served over HTTP from the streaming folder, so every read of it can be counted.</summary>
    private static LoopbackServer ServedReadOnly(LuaHost h) => new(async (request, reply) =>
    {
        // Cuts the "/ro/" prefix off, so that "/ro/LuaScripts/Main.lua.txt" is answered from
        // LuaScripts/Main.lua.txt in the streaming folder.
        string file = h.ReadOnly + request.Path["/ro/".Length..];
        if (File.Exists(file)) await reply.Send(200, File.ReadAllBytes(file), "application/octet-stream");
        else await reply.Send(404, "no such file");
    });

    [Fact]
    public void Each_module_is_read_once_and_the_update_manifest_is_checked_once_per_boot()
    {
        using var h = new LuaHost();
        using var served = ServedReadOnly(h);
        h.Ro("LuaScripts/Main.lua.txt", "a = require('shipped.a') b = require('shipped.b') c = require('new.c') d = require('new.d') e = require('new.e')");
        h.Ro("LuaScripts/shipped/a.lua.txt", "return 'a'");
        h.Ro("LuaScripts/shipped/b.lua.txt", "return 'b'");
        h.Ro("LuaScripts/new/e.lua.txt", "return 'shipped e'");
        h.Rw("LuaScripts/new/c.lua.txt", "return 'c'");
        h.Rw("LuaScripts/new/d.lua.txt", "return 'd'");
        h.Rw("LuaScripts/new/e.lua.txt", "return 'unsigned e'");
        // new/e is left out on purpose: its download is refused, and the shipped copy has to be
        // fetched instead.
        h.SignUpdates("LuaScripts/new/c.lua.txt", "LuaScripts/new/d.lua.txt");
        // Set before Start, so that the reads of the shipped directory during the boot go over
        // HTTP and are counted.
        LuaFileHelper.Inst.SetReadOnlyDir(served.Url("/ro/"));

        h.Start();

        Assert.Equal(("a", "b", "c", "d", "shipped e"), (h.Global<string>("a"), h.Global<string>("b"), h.Global<string>("c"), h.Global<string>("d"), h.Global<string>("e")));
        // A module probed first and read afterwards would show a count of 2. new/c and new/d must
        // not appear at all, because their accepted copies come from the local writable directory,
        // and the key is fetched once although three downloads were checked.
        var asked = served.Requests.GroupBy(r => r.Path).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(new Dictionary<string, int>
        {
            ["/ro/" + LuaFileHelper.SettingsFileName] = 1,
            ["/ro/LuaScripts/Main.lua.txt"] = 1,
            ["/ro/LuaScripts/shipped/a.lua.txt"] = 1,
            ["/ro/LuaScripts/shipped/b.lua.txt"] = 1,
            ["/ro/" + UpdateManifest.KeyName] = 1,
            ["/ro/LuaScripts/new/e.lua.txt"] = 1,
        }, asked);
        // The single warning belongs to new/e, the one download missing from the manifest.
        Assert.Single(h.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void The_update_manifest_read_at_the_first_download_holds_for_the_boot_and_a_new_boot_reads_it_again()
    {
        using var h = new LuaHost();
        h.Ro("LuaScripts/Main.lua.txt", "first = require('first')");
        h.Rw("LuaScripts/first.lua.txt", "return 'downloaded'");
        h.Rw("LuaScripts/second.lua.txt", "return 'downloaded'");
        h.Ro("LuaScripts/second.lua.txt", "return 'shipped'");
        h.SignUpdates("LuaScripts/first.lua.txt", "LuaScripts/second.lua.txt");
        h.Start();

        // The verified manifest is held in memory by now, so removing its signature from disk does
        // not affect a module first required later.
        File.Delete(h.ReadWrite + UpdateManifest.SignatureName);
        h.Manager.SafeDoString("second = require('second')");
        Assert.Equal(("downloaded", "downloaded"), (h.Global<string>("first"), h.Global<string>("second")));
        Assert.Empty(h.Log.Messages(LogLevel.Warning));

        // Init begins a new boot and drops the held manifest. The next download is checked against
        // the disk again, where the signature is now missing, so the shipped copy runs.
        LuaFileHelper.Inst.Init();
        h.Manager.SafeDoString("package.loaded.second = nil second = require('second')");
        Assert.Equal("shipped", h.Global<string>("second"));
        Assert.Contains("no signed update manifest", Assert.Single(h.Log.Messages(LogLevel.Warning)));
    }

    /// <summary>
    /// Dots become slashes and the rewritten name goes back through the ref parameter, even when
    /// the loader declines by returning null. "emmy_core" is declined, and so are "core", "e" and
    /// "", which are pieces from its end. Longer names that merely end in it, such as "xemmy_core",
    /// load normally.
    /// </summary>
    [Theory]
    [InlineData("a.b.c", "a/b/c", "LuaScripts/a/b/c.lua.txt")]
    [InlineData("tools.emmy_core", "tools/emmy_core", "LuaScripts/tools/emmy_core.lua.txt")]
    [InlineData("xemmy_core", "xemmy_core", "LuaScripts/xemmy_core.lua.txt")]
    [InlineData("emmy_core", "emmy_core", null)]
    [InlineData("core", "core", null)]
    [InlineData("e", "e", null)]
    [InlineData("", "", null)]
    [InlineData("missing.mod", "missing/mod", null)]
    public void The_loader_maps_dotted_names_to_files_and_declines_the_debugger_module(string name, string rewritten, string? file)
    {
        using var h = new LuaHost();
        // A file exists for all the names except missing.mod, so null for the declined names is
        // the loader's decision and not a missing file.
        foreach (var f in new[] { "a/b/c", "tools/emmy_core", "xemmy_core", "emmy_core", "core", "e", "" })
            h.Ro("LuaScripts/" + f + ".lua.txt", "return '" + f + "'");

        string moduleName = name;
        // The loader is static and needs only the file store, so this works without Start.
        byte[]? bytes = LuaManager.CustomLoader(ref moduleName);

        Assert.Equal(rewritten, moduleName);
        if (file is null) Assert.Null(bytes);
        else Assert.Equal(File.ReadAllBytes(h.ReadOnly + file), bytes);
    }

    [Fact]
    public void Require_through_the_loader_names_the_chunk_after_the_file_path()
    {
        using var h = new LuaHost();
        h.Ro("LuaScripts/Main.lua.txt", "ok, err = pcall(require, 'game.rules')");
        h.Ro("LuaScripts/game/rules.lua.txt", "\n\nerror('rule broken')");

        h.Start();

        Assert.False(h.Global<bool>("ok"));
        Assert.Contains("game/rules:3: rule broken", h.Global<string>("err"));
    }

    public static TheoryData<string, string, string> BrokenMains => new()
    {
        { "syntax error in Main", "GameMain = { update = function() end", "Main:2: '}' expected near <eof>" },
        { "Main raises while loading", "error('no config')", "no config" },
        { "a required module raises while loading", "require('bad')", "bad:1: broken module" },
        { "a required module has a syntax error", "require('typo')", "typo:1:" },
        { "a required module is in neither directory", "require('absent.mod')", "module 'absent.mod' not found" },
    };

    [Theory]
    [MemberData(nameof(BrokenMains))]
    public void A_broken_Main_is_logged_once_and_the_start_goes_on(string what, string main, string fragment)
    {
        using var h = new LuaHost();
        h.Ro("LuaScripts/Main.lua.txt", "GameMain = { update = function() frames = (frames or 0) + 1 end }\n" + main);
        h.Ro("LuaScripts/bad.lua.txt", "error('broken module')");
        h.Ro("LuaScripts/typo.lua.txt", "local = 1");

        h.Start();
        // Two frames after the broken start must add no second error, whether or not Main got far
        // enough to define GameMain.
        h.Steps(2);

        var error = Assert.Single(h.Errors);
        Assert.StartsWith("Lua exception : ", error);
        Assert.True(error.Contains(fragment, StringComparison.Ordinal), what + ": " + error);
        Assert.True(h.Manager.HasGameStart);
        // The driver is attached after Main has been required, so its presence shows that the
        // start carried on past the error.
        Assert.NotNull(h.Manager.SceneObject.GetComponent<LuaUpdater>());
    }

    [Fact]
    public void SafeDoString_logs_a_Lua_error_with_message_and_traceback_and_returns()
    {
        using var h = new LuaHost();
        // Before Start there is no environment, and the call returns without running or logging
        // anything.
        h.Manager.SafeDoString("error('before')");
        Assert.Empty(h.Log.Entries);

        h.Start();
        h.Log.Clear();
        h.Manager.SafeDoString("local function f() error('deep') end f()");
        // A second chunk after the failed one shows that the state is still usable.
        h.Manager.SafeDoString("value = 42");

        var error = Assert.Single(h.Errors);
        Assert.StartsWith("Lua exception : [string \"chunk\"]:1: deep\n stack traceback:", error);
        Assert.Equal(42L, h.Global<long>("value"));
    }

    /// <summary>
    /// Lua's own collector is stopped, so only forced collections run; each one finalizes a sentinel whose finalizer
    /// counts and makes the next sentinel.
    /// </summary>
    private const string CollectionCounter = """
        collectgarbage('stop')
        collections = 0
        local function sentinel() setmetatable({}, { __gc = function() collections = collections + 1 sentinel() end }) end
        sentinel()
        GameMain = { update = function() updates = (updates or 0) + 1 end }
        """;

    [Fact]
    public void A_full_collection_comes_on_frame_counts_divisible_by_7200_unless_paused()
    {
        using var h = new LuaHost();
        h.Ro("LuaScripts/Main.lua.txt", CollectionCounter);
        h.Start();

        // Frames 1 to 7199 contain no multiple of 7200, so the sentinel has not been finalized;
        // the next frame triggers the first forced collection.
        h.Steps(7199);
        Assert.Equal(0L, h.Global<long>("collections"));
        h.Steps(1);
        Assert.Equal(1L, h.Global<long>("collections"));

        // Another 7199 frames bring the count to 14399, one short of the next multiple.
        h.Steps(14399 - 7200);
        TimeManager.Inst.pause = true;
        h.Steps(1); // frame 14400, paused: skipped, not postponed
        TimeManager.Inst.pause = false;
        // Frame 14401 is not divisible by 7200, so the collection missed during the pause does not
        // happen here, and the next would be due at 21600.
        h.Steps(1);
        Assert.Equal(14401, Time.FrameCount);
        Assert.Equal(1L, h.Global<long>("collections"));
        Assert.Equal(14401L, h.Global<long>("updates")); // the driver ran in the paused frame too

        // A direct call collects at once, whatever the frame count.
        h.Manager.LuaFullGc();
        Assert.Equal(2L, h.Global<long>("collections"));
    }

    [Fact]
    public void The_tick_releases_dropped_handles_only_while_the_clock_runs()
    {
        using var h = new LuaHost();
        h.Ro("LuaScripts/Main.lua.txt", "function f() end");
        h.Start();
        // The handle is fetched in a method of its own, so that no local here keeps it reachable
        // when the collector runs.
        DropHandle(h);
        GC.Collect();
        // The release is queued by a finalizer, which runs on another thread; without the wait the
        // count could still be 0.
        GC.WaitForPendingFinalizers();
        Assert.Equal(1, h.Env.PendingReleases);

        TimeManager.Inst.pause = true;
        h.Steps(2);
        // The release stays queued because the manager's tick skips this work while the clock is
        // paused; the first running frame empties the queue.
        Assert.Equal(1, h.Env.PendingReleases);

        TimeManager.Inst.pause = false;
        h.Steps(1);
        Assert.Equal(0, h.Env.PendingReleases);
    }

    /// <summary>
    /// Without NoInlining the JIT could merge this into its caller, where a leftover reference
    /// might keep the function alive past GC.Collect.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void DropHandle(LuaHost h) => _ = h.Global<Vorn.LuaBinding.LuaFunction>("f");

    [Fact]
    public void Dispose_empties_the_driver_then_disposes_the_environment_and_twice_is_harmless()
    {
        using var h = new LuaHost();
        h.Ro("LuaScripts/Main.lua.txt", "GameMain = { update = function() end, lateUpdate = function() end, fixedUpdate = function() end, luaExceptionError = function() end }");
        h.Start();
        h.Steps(1);
        // Taken before the disposal, because the host's Env property throws once the manager has
        // no environment.
        var env = h.Env;

        h.Manager.Dispose();
        Assert.True(env.IsDisposed);
        Assert.Null(h.Manager.GetLuaEnv());
        // HasGameStart records that a start took place; disposing does not reset it.
        Assert.True(h.Manager.HasGameStart);

        h.Manager.Dispose();
        h.Steps(3); // the driver's calls now do nothing, and the manager's tick finds no environment
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void A_disposal_from_inside_Lua_is_refused_logged_and_keeps_the_environment()
    {
        using var h = new LuaHost();
        h.Ro("LuaScripts/Main.lua.txt", "");
        h.Start();

        // The chunk itself is running when it asks for the disposal, and closing the state then
        // would pull it away from under the running code.
        h.Manager.SafeDoString("host.vorn.framework.LuaManager.Instance:Dispose() after = true");

        var error = Assert.Single(h.Errors);
        Assert.StartsWith("Lua exception : the Lua environment cannot be disposed while Lua code is running", error);
        Assert.NotNull(h.Manager.GetLuaEnv());
        // The statement after the call still ran, so the refusal is logged inside Dispose and not
        // raised as an error in the chunk.
        Assert.True(h.Global<bool>("after"));
    }

    [Fact]
    public void Dispose_closes_the_state_although_the_host_still_holds_a_Lua_function()
    {
        using var h = new LuaHost();
        h.Ro("LuaScripts/Main.lua.txt", "function keep() end");
        h.Start();
        // This delegate refers to a function inside the Lua state and stays alive across the
        // disposal.
        var held = h.Global<Action>("keep")!;
        var env = h.Env;

        h.Manager.Dispose();

        Assert.Empty(h.Errors);
        Assert.Null(h.Manager.GetLuaEnv());
        Assert.True(env.IsDisposed);
        // The delegate outlives the state and has to notice that, so a late call throws instead of
        // reaching into closed memory.
        Assert.Throws<ObjectDisposedException>(held);
    }

    [Fact]
    public void OnInit_without_an_environment_does_nothing()
    {
        using var h = new LuaHost();
        // OnInit is called here without the callback that creates the environment, so it must
        // neither mark the game as started nor attach the driver.
        h.Manager.OnInit();

        Assert.False(h.Manager.HasGameStart);
        Assert.Null(h.Manager.SceneObject.GetComponent<LuaUpdater>());
    }
}
