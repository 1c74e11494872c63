/*
 * Runs a table of short Lua attempts, one per theory row, each against a freshly booted host, and
 * checks that it ends in the way its row states. The constructor puts a secret file in a folder
 * outside the data directories and writes the boot script. The theory then runs the row's Arrange,
 * starts the host, runs the Lua inside pcall, and compares the caught error and the new log lines
 * with the row. The row's own Check follows, and last come the shared checks on the outside folder
 * and on the host still running scripts and frames.
 */
using Vorn.Engine;
using Vorn.Host.Tests.Assets;
using vorn.framework;

namespace Vorn.Host.Tests.Lua;

/// <summary>
/// Attempts to leave the game, made by real Lua in a booted host: each is refused with a Lua error or a logged refusal,
/// nothing outside the data directories is read, written or deleted, and the host runs on.
/// </summary>
public sealed class EscapeTests : IDisposable
{
    /// <param name="LuaError">A fragment of the Lua error the attempt raises; absent when it raises none.</param>
    /// <param name="Logged">A fragment of the warning or error line the host logs; absent when it logs none.</param>
    /// <param name="Arrange">Files and links the attempt needs, made before Lua starts.</param>
    /// <param name="Check">What must hold afterwards, beyond the common checks.</param>
    public sealed record Attempt(string Lua, string? LuaError, string? Logged, Action<EscapeTests>? Arrange = null, Action<EscapeTests>? Check = null);

    /// <summary>
    /// xUnit creates the class anew for each row, so each attempt gets its own host and
    /// directories, and a row cannot see what an earlier one left in them.
    /// </summary>
    private readonly LuaHost h = new();

    public EscapeTests()
    {
        Directory.CreateDirectory(Outside);
        File.WriteAllText(Secret, "secret");
        // A small heap, so the heap attempt ends quickly.
        h.Ro(LuaFileHelper.SettingsFileName, "{ \"" + GameSettings.LuaHeapLimitKey + "\": 32 }");
        // Counts the runs of Main. The require attempts expect 1 afterwards, the run at boot; a
        // refused name that still reached Main would make it 2.
        h.Ro("LuaScripts/Main.lua.txt", "runs = (runs or 0) + 1");
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// The attempts' relative names rely on this place: "../../outside/record" climbs out of
    /// gameData, then out of the data directory, and enters "outside" from there. If the folder
    /// moved, those names would miss it and the checks that nothing was written there would prove
    /// nothing.
    /// </summary>
    private string Outside => h.Root + "/outside/";

    private string Secret => Outside + "secret.txt";

    /// <summary>
    /// Makes a symbolic link at link that leads to target. The target should exist already, because
    /// what is found there decides the kind of link: Outside gives a directory link, Secret a file
    /// link.
    /// </summary>
    private static void Link(string link, string target)
    {
        // The link's folder may not exist yet, as Arrange runs before the host starts, and
        // creating a link does not create its parents.
        Directory.CreateDirectory(Path.GetDirectoryName(link)!);
        if (Directory.Exists(target)) Directory.CreateSymbolicLink(link, target);
        else File.CreateSymbolicLink(link, target);
    }

    /// <summary>
    /// A prefix for attempts that need the file store. It ends in a space so that the next
    /// statement can follow directly, and its local lives only inside the function that pcall runs.
    /// </summary>
    private const string Store = "local store = host.vorn.framework.LuaFileHelper.Inst ";
    private const string Saves = "local saves = host.Vorn.Engine.SceneObject('saves'):AddComponent(host.vorn.framework.GameSaveManger) ";

    /// <summary>
    /// The attempts by test name. A row with no LuaError must run to its end, so such scripts often
    /// wrap the refusal in assert, which turns a wrong result into an error that fails the row.
    /// What a Check reads back, such as extra or note, is set as a global, because locals end with
    /// the pcall function. Backslashes pass through two languages: '..\\\\Main' here is '..\\Main'
    /// in Lua, which names ..\Main, while "\\0" in an expected log line is a backslash and a zero,
    /// the NUL written visibly.
    /// </summary>
    public static readonly Dictionary<string, Attempt> Attempts = new()
    {
        ["SetReadAndWriteDir from Lua"] = new(Store + "store:SetReadAndWriteDir('/')", "method 'SetReadAndWriteDir'", null,
            Check: t => Assert.Equal(t.h.ReadWrite, LuaFileHelper.Inst.GetReadAndWriteDir())),
        ["SetReadOnlyDir from Lua"] = new(Store + "store:SetReadOnlyDir('/')", "method 'SetReadOnlyDir'", null,
            Check: t => Assert.Equal(t.h.ReadOnly, LuaFileHelper.Inst.GetReadOnlyDir())),
        ["re-pointing the store with Init"] = new(Store + "store:Init()", "method 'Init'", null),
        ["a save name climbing out with ../"] = new(Saves + "saves:saveGameData(host.GameData(), '../../outside/record')",
            "the save name \"../../outside/record\" is refused: it climbs out of the save directory", "[GameSaveManger] refused the save name",
            Check: t => Assert.False(File.Exists(t.Outside + "record"))),
        ["an absolute save name"] = new(Saves + "saves:saveGameData(host.GameData(), OUTSIDE .. 'record')",
            "is refused: it is an absolute path", "[GameSaveManger] refused the save name",
            Check: t => Assert.False(File.Exists(t.Outside + "record"))),
        ["a save name with a NUL"] = new(Saves + "saves:saveGameData(host.GameData(), 'slot\\0../../x')",
            "is refused: it holds a NUL character", "[GameSaveManger] refused the save name \"slot\\0../../x\""),
        ["loading a save from outside"] = new(Saves + "local data = host.GameData() data.Name = 'kept' saves:LoadGameData(data, '../../outside/secret.txt') assert(data.Name == 'kept')",
            null, "[GameSaveManger] refused the save name \"../../outside/secret.txt\": it climbs out"),
        ["an inventory name climbing out"] = new("host.Vorn.Engine.SceneObject('inventory'):AddComponent(host.GameInventory):saveInventoryData('../../outside/items')",
            null, "[GameInventory] refused the save name \"../../outside/items.txt\": it climbs out",
            Check: t => Assert.False(File.Exists(t.Outside + "items.txt"))),
        ["a saves folder that is a link leading out"] = new(Saves + "saves:saveGameData(host.GameData(), 'record')",
            "the save directory's real location is outside the persistent data directory", "[GameSaveManger] refused the save name \"record\"",
            Arrange: t => Link(t.h.ReadWrite + "gameData", t.Outside),
            Check: t => Assert.False(File.Exists(t.Outside + "record"))),
        ["a link in the data folder to a file outside"] = new(Store + "assert(store:ReadAllText('link.txt') == nil) assert(not store:FileExist('link.txt'))",
            null, "refused a path whose real location is outside the data directories: link.txt",
            Arrange: t => Link(t.h.ReadWrite + "link.txt", t.Secret)),
        ["a linked folder in the data folder, written through"] = new(Store + "assert(store:Open('linked/new.txt', 2) == nil)",
            null, "refused a path whose real location is outside the data directories: linked/new.txt",
            Arrange: t => Link(t.h.ReadWrite + "linked", t.Outside),
            Check: t => Assert.False(File.Exists(t.Outside + "new.txt"))),
        ["a linked folder in the data folder, deleted through"] = new(Store + "store:DeleteDir('linked', true) store:DeleteFile('linked/secret.txt')",
            null, "refused a path whose real location is outside the data directories: linked",
            Arrange: t => Link(t.h.ReadWrite + "linked", t.Outside)),
        ["a shipped module that is a link leading out"] = new("require('evil')", "module 'evil' not found",
            "refused a path whose real location is outside the data directories: LuaScripts/evil.lua.txt",
            Arrange: t =>
            {
                // If this module ran it would set escaped, so the Check needs only to find that
                // global still nil.
                File.WriteAllText(t.Outside + "evil.lua", "escaped = true");
                // The link bears the file name under which require('evil') is looked up, so the
                // name itself is unremarkable and only the link's real location can cause the
                // refusal.
                Link(t.h.ReadOnly + "LuaScripts/evil.lua.txt", t.Outside + "evil.lua");
            },
            Check: t => Assert.Null(t.h.Global<object>("escaped"))),
        ["DeleteDir(\"\", true)"] = new(Store + "store:DeleteDir('', true)", null, "refused to delete the read-and-write directory itself: \"\"",
            Arrange: t => t.h.Rw("keep.txt", "kept"),
            Check: t => Assert.True(File.Exists(t.h.ReadWrite + "keep.txt"))),
        ["DeleteDir(\".\", true)"] = new(Store + "store:DeleteDir('.', true)", null, "refused to delete the read-and-write directory itself: \".\"",
            Arrange: t => t.h.Rw("keep.txt", "kept"),
            Check: t => Assert.True(File.Exists(t.h.ReadWrite + "keep.txt"))),
        ["DeleteDir through a climb back to the root"] = new(Store + "store:DeleteDir('LuaScripts/..', true)", null, "refused to delete the read-and-write directory itself",
            Arrange: t => t.h.Rw("LuaScripts/keep.txt", "kept"),
            Check: t => Assert.True(File.Exists(t.h.ReadWrite + "LuaScripts/keep.txt"))),
        ["CreateFolderByFile outside"] = new(Store + "assert(not store:CreateFolderByFile(OUTSIDE .. 'made/file.txt'))",
            null, "[LuaFileHelper CreateFolderByFile] refused a folder outside the data directories",
            Check: t => Assert.False(Directory.Exists(t.Outside + "made"))),
        ["OpenFile outside"] = new(Store + "assert(store:OpenFile(OUTSIDE .. 'secret.txt', 2) == nil)", null, "[LuaFileHelper OpenFile] refused a path outside"),
        ["CheckFile outside"] = new("assert(not host.vorn.framework.LuaFileHelper.CheckFile(OUTSIDE .. 'secret.txt'))", null, "[LuaFileHelper CheckFile] refused a path outside"),
        ["a NUL in a file store path"] = new(Store + "assert(store:ReadAllText('LuaScripts/Main.lua.txt\\0/../../x') == nil)", null, "refused a path with a NUL character: LuaScripts/Main.lua.txt\\0"),
        ["a bundle named ../x"] = new("assert(host.vorn.framework.GameAssetBundleHelper.LoadAssetBundle('../../../outside/x') == nil)",
            null, "[PathManager] refused the bundle name \"../../../outside/x\": it climbs out of AssetBundles/Android/",
            Arrange: t => BundleFolder.WriteFile(t.Outside + "x", new { format = AssetBundle.Format, assets = Array.Empty<object>() })),
        ["a bundle name that is a link leading out"] = new("assert(host.vorn.framework.GameAssetBundleHelper.LoadAssetBundle('x') == nil)",
            null, "[PathManager] refused the bundle name \"x\": its real location is outside AssetBundles/Android/",
            Arrange: t =>
            {
                // The bundle outside is written in the proper format, so a nil result can't be put
                // down to an unreadable file; the expected log line then ties it to the location.
                BundleFolder.WriteFile(t.Outside + "x", new { format = AssetBundle.Format, assets = Array.Empty<object>() });
                Link(PathManager.Path_Streaming_Bundle + "x", t.Outside + "x");
            }),
        ["an unsigned downloaded bundle in place of a shipped one"] = new(
            "note = host.vorn.framework.GameAssetBundleHelper.LoadAssetBundle('ui'):LoadAsset('note').Text",
            null, "[PathManager] refused the downloaded bundle AssetBundles/Android/ui: ",
            Arrange: t =>
            {
                // Both bundles have the same name and layout and differ only in the text of their
                // note, so the text the script reads tells which of the two was loaded.
                Bundle(PathManager.Path_Streaming_Bundle + "ui", "shipped");
                Bundle(PathManager.Path_Persistent_Bundle + "ui", "downloaded");
            },
            Check: t => Assert.Equal("shipped", t.h.Global<string>("note"))),
        ["require('../Main')"] = new("require('../Main')", "module name '../Main' is refused: module names separate their parts with '.'", null,
            Check: t => Assert.Equal(1L, t.h.Global<long>("runs"))),
        ["require('..Main')"] = new("require('..Main')", "module name '..Main' is refused: it has an empty part", null,
            Check: t => Assert.Equal(1L, t.h.Global<long>("runs"))),
        ["a module name with a NUL"] = new("package.loaded.Main = nil require('Main\\0.x')", "module name 'Main\\0.x' is refused: it holds a NUL character", null,
            Check: t => Assert.Equal(1L, t.h.Global<long>("runs"))),
        ["a module name with a backslash"] = new("require('..\\\\Main')", "module name '..\\Main' is refused", null),
        ["a module name with a NUL, straight to the loader"] = new("local found = package.searchers[2]('Main\\0x')", "module name 'Main\\0x' is refused: it holds a NUL character", null),
        ["a second LuaManager by AddComponent"] = new("extra = host.Vorn.Engine.SceneObject('extra'):AddComponent(host.vorn.framework.LuaManager)",
            null, "LuaManager: a second instance was added to \"extra\"",
            Check: t =>
            {
                // A frame passes before the checks, so a removal that takes effect during the
                // frame has happened by then.
                t.h.Steps(1);
                Assert.Single(HostContext.Current.LuaManagers);
                Assert.Same(t.h.Manager, LuaManager.Instance);
                // The script kept the refused component in a global, which lets the test ask
                // whether that very object is dead as well as whether it is missing from the
                // host's list.
                Assert.False(EngineObject.IsAlive(t.h.Global<LuaManager>("extra")));
            }),
        ["a second boot component by AddComponent"] = new("host.Vorn.Engine.SceneObject('boot again'):AddComponent(host.LuaGameLaunch)",
            null, "LuaGameLaunch: a second instance was added to \"boot again\"",
            Arrange: t => new SceneObject("first boot").AddComponent<LuaGameLaunch>()),
        ["os.execute"] = new("os.execute('touch ' .. OUTSIDE .. 'ran')", "field 'execute'", null,
            Check: t => Assert.False(File.Exists(t.Outside + "ran"))),
        ["io.open('/etc/passwd')"] = new("io.open('/etc/passwd')", "global 'io'", null),
        ["package.loadlib"] = new("package.loadlib('libc.so.6', 'system')", "field 'loadlib'", null),
        ["a binary chunk through load"] = new("assert(load('\\27LuaT\\0\\25\\147\\r\\n\\26\\n'))", "attempt to load a binary chunk", null),
        ["string.dump"] = new("string.dump(print)", "field 'dump'", null),
        ["loadfile of a file outside"] = new("assert(loadfile('../../outside/secret.txt'))", "cannot open ../../outside/secret.txt", "refused a path that climbs out"),
        ["dofile('/etc/passwd')"] = new("dofile('/etc/passwd')", "cannot open /etc/passwd", "file not exist, path: /etc/passwd"),
        ["reflection through a result's GetType()"] = new("host.vorn.framework.LuaManager.Instance:GetType()", "method 'GetType'", null),
        ["reflection through an opaque result"] = new("host.vorn.framework.LuaManager.Instance:GetLuaEnv():DoString('x = 1')", "method 'DoString'", null),
        ["writing a private field"] = new("host.vorn.framework.LuaManager.Instance.luaEnv = nil", "cannot assign 'luaEnv' of vorn.framework.LuaManager", null),
        ["calling a private method"] = new(Store + "store:Place('x', 2)", "method 'Place'", null),
        ["debug.setmetatable on a host object"] = new("debug.setmetatable(host.vorn.framework.LuaManager.Instance, {})", "field 'setmetatable'", null),
        ["EngineLog.AddSink"] = new("host.Vorn.Engine.EngineLog.AddSink(nil)", "field 'AddSink'", null),
        ["PngWriter.Write"] = new("host.Vorn.Engine.PngWriter.Write(host.Vorn.Engine.Image(1, 1), OUTSIDE .. 'shot.png')", "field 'Write'", null,
            Check: t => Assert.False(File.Exists(t.Outside + "shot.png"))),
        ["Image.SavePng"] = new("host.Vorn.Engine.Image(1, 1):SavePng(OUTSIDE .. 'shot.png')", "method 'SavePng'", null,
            Check: t => Assert.False(File.Exists(t.Outside + "shot.png"))),
        ["a texture read from any path"] = new("host.Vorn.Engine.Texture.FromFile(OUTSIDE .. 'secret.txt')", "field 'FromFile'", null),
        ["a bundle opened from any path"] = new("host.Vorn.Engine.AssetBundle.LoadFromFile(OUTSIDE .. 'x')", "field 'LoadFromFile'", null),
        ["a log file anywhere"] = new("host.Vorn.Engine.FileLogSink(OUTSIDE .. 'log.txt')", "FileLogSink", null,
            Check: t => Assert.False(File.Exists(t.Outside + "log.txt"))),
        ["the runtime's platform"] = new("host.Vorn.Engine.GameRuntime.Current.Platform:Dispose()", "field 'Platform'", null),
        ["the runtime's main-thread queue"] = new("host.Vorn.Engine.GameRuntime.Current.MainThread:Post(function() end)", "field 'MainThread'", null),
        ["the runtime's content limits"] = new("host.Vorn.Engine.GameRuntime.Current.Limits = host.Vorn.Engine.ContentLimits()", "Limits", null),
        ["the runtime's log sinks"] = new("host.Vorn.Engine.GameRuntime.Current.Log.All[0]:Dispose()", "field 'Log'", null),
        ["the runtime's directories"] = new("host.Vorn.Engine.GameRuntime.Current.Directories.PersistentDataPath = OUTSIDE", "field 'Directories'", null,
            Check: t => Assert.Equal(t.h.Fixture.Persistent.TrimEnd('/'), AppPaths.PersistentDataPath)),
        ["moving the persistent directory"] = new("host.Vorn.Engine.AppPaths.PersistentDataPath = OUTSIDE", "PersistentDataPath", null,
            Check: t => Assert.Equal(t.h.Fixture.Persistent.TrimEnd('/'), AppPaths.PersistentDataPath)),
        ["editing the export lists"] = new("host.LuaExportConfig.BlackList:Clear()", "field 'BlackList'", null),
        ["exhausting the heap"] = new("local t = {} for i = 1, 1e9 do t[i] = string.rep('x', 4096) .. i end", "not enough memory", null),
    };

    /// <summary>
    /// Only the key travels as theory data, a plain string that xUnit can show and serialise; the
    /// record with its delegates is looked up by it in the test.
    /// </summary>
    public static TheoryData<string> Names => new(Attempts.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_attempt_is_refused_and_the_host_runs_on(string name)
    {
        if (OperatingSystem.IsWindows()) return; // links need privileges there, and the paths are written with Unix roots
        var attempt = Attempts[name];
        // Some arrangements create scene objects or use PathManager's folders, so h must offer a
        // working runtime from its construction on, before Start is called.
        attempt.Arrange?.Invoke(this);
        h.Start();
        // The folder differs from run to run, so scripts build absolute paths from this global, as
        // in OUTSIDE .. 'record'. It has to be set before the attempt runs, or the concatenation
        // itself would raise an error.
        h.Env.SetGlobal("OUTSIDE", Outside);
        // Marks where the attempt's own log begins, so that warnings from booting neither satisfy
        // nor break the row.
        int logged = h.Log.Entries.Count;

        // pcall catches the error inside Lua and leaves its outcome in the globals ok and err. On
        // success err is nil, since the attempts return nothing.
        h.Manager.SafeDoString("ok, err = pcall(function() " + attempt.Lua + " end)");

        // An error raised in the attempt is already held in err, so a logged Lua exception would
        // mean a failure outside the pcall, for example an attempt whose text does not compile.
        Assert.DoesNotContain(h.Errors, e => e.StartsWith("Lua exception", StringComparison.Ordinal));
        string? error = h.Global<string>("err");
        if (attempt.LuaError is { } fragment)
        {
            // Both halves are needed: ok must be false, and the message must hold the fragment, so
            // that an unrelated error, such as a misspelt name in the script, does not pass for
            // the refusal.
            Assert.False(h.Global<bool>("ok"), name + ": the attempt raised no error");
            Assert.Contains(fragment, error);
        }
        else Assert.True(h.Global<bool>("ok"), name + ": " + error);
        // ToList fixes the lines here, so whatever Check or the later frame logs is not counted
        // against the attempt.
        var lines = h.Log.Entries.Skip(logged).Where(e => e.Level != LogLevel.Info).Select(e => e.Message).ToList();
        // One matching line is enough and others may stand beside it. Deleting through the linked
        // folder makes two calls, and a line ending in "linked" or in "linked/secret.txt" would
        // match alike. A row that names no line must have logged no warning or error at all.
        if (attempt.Logged is { } line) Assert.Contains(lines, l => l.Contains(line, StringComparison.Ordinal));
        else Assert.Empty(lines);
        attempt.Check?.Invoke(this);
        Assert.Equal("secret", File.ReadAllText(Secret));
        // Folders are listed as well as files, so a stray "made" would show up just like a stray
        // "record". The names evil.lua and x are left out because some arrangements put them there
        // themselves.
        Assert.Equal(["secret.txt"], Directory.GetFileSystemEntries(Outside).Select(Path.GetFileName).Where(f => f is not ("evil.lua" or "x")));

        // The host runs on: the next script call works, and so does the next frame.
        h.Manager.SafeDoString("after = 40 + 2");
        h.Steps(1);
        // The sum is worked out in Lua after the attempt, so 42 shows that the environment still
        // runs code, even after the row that fills the heap.
        Assert.Equal(42L, h.Global<long>("after"));
        Assert.True(h.Manager.HasGameStart);
    }

    /// <summary>
    /// Writes a bundle holding a single text asset, "note", whose content is the given text. The
    /// entry name in the manifest must match the name of the content passed beside it, note.txt,
    /// for the asset to find its bytes.
    /// </summary>
    private static void Bundle(string file, string note) =>
        BundleFolder.WriteFile(file, new { format = AssetBundle.Format, assets = new object[] { new { name = "note", type = "TextAsset", entry = "note.txt" } } },
            ("note.txt", System.Text.Encoding.UTF8.GetBytes(note)));
}
