using System.Globalization;
using Test;
using Vorn.Engine;
using Vorn.LuaBinding;
using Vorn.LuaBinding.Exports;
using zarn;

namespace vorn.framework;

/// <summary>
/// Owner of the process's one Lua VM: creates the environment once the main bundle's manifest is in, installs
/// <see cref="CustomLoader"/>, runs the module "Main", attaches the <see cref="LuaUpdater"/> frame driver, and each
/// unpaused frame ticks the environment (with a full collection every 7200 frames). Main thread only.
/// </summary>
/// <remarks>
/// The environment runs the game's code inside the game (see <see cref="GameSettings"/> for the settings named here):
/// trimmed standard libraries unless "fullLuaLibraries" is true (then the log warns once); <c>loadfile</c> and
/// <c>dofile</c> read through the file store, text only, with downloads checked as modules are; the full libraries'
/// <c>io</c> confined to the two data directories; and a heap of "luaHeapLimitMB" (default 256 MiB). A second manager
/// is refused by the singleton base, so there is one VM.
/// </remarks>
[LuaExport]
public class LuaManager : ComponentSingleton<LuaManager>
{
    /// <summary>Folder of the Lua sources inside the two data directories.</summary>
    public const string luaScriptsFolder = "LuaScripts";

    private const string commonMainScriptName = "Main";

    /// <summary>Frame period of the forced full collection: every 120 s at 60 frames per second.</summary>
    private const int luaGCFrameStep = 7200;

    private const string ExceptionFormat = "Lua exception : {0}\n {1}";

    private LuaEnvironment? luaEnv;
    private LuaUpdater? luaUpdater;

    // Made at the start, while the manifest is read on the pool, with the default libraries and heap: taken at the
    // manifest's callback when the settings ask for those libraries (the settings are read no earlier than before).
    // It belongs to the thread that started the manager, so the manager is disposed on that thread too.
    private LuaEnvironment? early;

    /// <summary>True once "Main" has been required and the frame driver attached, even when "Main" failed. Never reset.</summary>
    public bool HasGameStart { get; protected set; }

    /// <summary>
    /// Why Lua never started, for whoever boots the game: the main bundle or its manifest could not be read, or the VM
    /// could not be made. Absent while the start is on its way and once the manifest is in.
    /// </summary>
    internal string? StartFailure { get; private set; }

    /// <summary>The error that stopped "Main" from loading at the start (syntax, missing file, an error in its first run); absent when it loaded.</summary>
    internal Exception? MainError { get; private set; }

    /// <summary>The frame driver, once "Main" has been required.</summary>
    internal LuaUpdater? Updater => luaUpdater;

    private bool manifestRead;

    /// <summary>The environment; absent before the manifest callback has run and after a successful <see cref="Dispose"/>.</summary>
    public LuaEnvironment? GetLuaEnv() => luaEnv;

    protected override void Init()
    {
        base.Init();
        RequestMainManifest(OnMainManifestLoaded);
        // A failure here is left for the callback's attempt to report. The manifest comes in a later frame; should it
        // ever come at once, its callback has made the environment already.
        if (!manifestRead) early = MakeEnvironment(new LuaEnvironmentOptions { ReadFile = ReadCode, ConfinePath = ConfineScriptPath }, report: false);
        // The host's shutdown disposes it when the manifest never comes.
        if (early is not null) HostContext.TryCurrent?.Adopt(this);
    }

    /// <summary>
    /// Asks the asset bundle manager for the main bundle's manifest; <paramref name="onLoaded"/> runs once it is read, in a
    /// later frame. When the manifest bundle is missing or holds no manifest, the manager logs the error and never calls
    /// back, so Lua never starts (the state "waiting for the main bundle's manifest" lasts; there is no retry), and
    /// <see cref="StartFailure"/> says why.
    /// </summary>
    private void RequestMainManifest(Action onLoaded)
    {
        GameAssetBundleHelper.LoadMainAssetBundleSync(onLoaded);
        // A second request shares the same open and is answered after the first: by then the manifest has been read,
        // or it never will be.
        string path = PathManager.GetBundlePath(PathManager.platform);
        GameAssetBundleHelper.LoadAssetBundleAsync(PathManager.platform, bundle =>
        {
            if (manifestRead) return;
            StartFailure = bundle is null
                ? $"the main bundle {path} could not be opened; is this a built content folder?"
                : $"the main bundle {path} holds no manifest";
        });
    }

    /// <summary>The manifest callback: creates the environment, then starts the Lua side.</summary>
    internal void OnMainManifestLoaded()
    {
        manifestRead = true;
        InitLuaEnv();
        OnInit();
    }

    /// <summary>Creates the environment with the export lists and adds the module loader; logs "InitLuaEnv null!!!" when it cannot be made.</summary>
    internal void InitLuaEnv()
    {
        luaEnv = CreateEnvironment();
        HasGameStart = false;
        if (luaEnv is null)
        {
            Log.LogError("InitLuaEnv null!!!");
            StartFailure = "the Lua VM could not be made (see the log)";
            return;
        }
        // The host's shutdown disposes the environment even when this manager's object is gone by then.
        HostContext.Current.Adopt(this);
        luaEnv.AddLoader(CustomLoader);
        try
        {
            luaEnv.DoString(RequireGuard, "=require");
        }
        catch (LuaException e)
        {
            LogException(e);
        }
    }

    /// <summary>
    /// <c>require</c> as Lua 5.4 has it (loaded table, then each of <c>package.searchers</c> in turn, the same messages),
    /// written in Lua so that a refused module name (see <see cref="RefusedModuleName"/>) is a Lua error at the script's
    /// line naming the module. Lua's own <c>require</c> cuts a name at its first NUL before any searcher sees it
    /// ("Main\0x" would be "Main"), so that rule can only be kept here; the loader keeps the others for calls that reach
    /// it another way. Errors of a module's own code pass through untouched, with their traceback.
    /// </summary>
    private const string RequireGuard = """
        local package, loaded = package, package.loaded
        local concat, find, format, gsub, tostring, type = table.concat, string.find, string.format, string.gsub, tostring, type
        local function refused(name)
          if find(name, "\0", 1, true) then return "it holds a NUL character" end
          if find(name, "[/\\]") then return "module names separate their parts with '.', never '/' or '\\'" end
          if find(name, "..", 1, true) or find(name, "^%.") or find(name, "%.$") then
            return "it has an empty part ('..', or a '.' at its start or end)"
          end
        end
        function require(name)
          local kind = type(name)
          if kind == "number" then name = tostring(name)
          elseif kind ~= "string" then
            error(format("bad argument #1 to 'require' (string expected, got %s)", name == nil and "no value" or kind), 2)
          end
          local why = name ~= "" and refused(name)
          if why then error(format("module name '%s' is refused: %s", (gsub(name, "\0", "\\0")), why), 2) end
          local found = loaded[name]
          if found then return found end
          local searchers = package.searchers
          if type(searchers) ~= "table" then error("'package.searchers' must be a table", 2) end
          local notes = {}
          for i = 1, #searchers + 1 do
            local searcher = searchers[i]
            if searcher == nil then error(format("module '%s' not found:%s", name, concat(notes)), 2) end
            local loader, data = searcher(name)
            if type(loader) == "function" then
              local result = loader(name, data)
              if result ~= nil then loaded[name] = result end
              if loaded[name] == nil then loaded[name] = true end
              return loaded[name], data
            elseif type(loader) == "string" then
              notes[#notes + 1] = "\n\t" .. loader
            end
          end
        end
        """;

    private static string? ConfineScriptPath(string path) => LuaFileHelper.Inst.ConfineScriptPath(path);

    private LuaEnvironment? CreateEnvironment()
    {
        var settings = LuaFileHelper.Inst.Settings;
        var libraries = settings.FullLuaLibraries ? LuaLibraries.Full : LuaLibraries.Trimmed;
        LuaEnvironment? env = TakeEarly(libraries, settings.LuaHeapLimit)
            ?? MakeEnvironment(new LuaEnvironmentOptions
            {
                Libraries = libraries,
                ReadFile = ReadCode,
                ConfinePath = ConfineScriptPath,
                HeapLimit = settings.LuaHeapLimit,
            });
        if (env is not null && settings.FullLuaLibraries)
            Log.LogWarn("[LuaManager] full Lua libraries are open (\"{0}\" in {1}): scripts can run programs and load native libraries; io is confined to the data directories", GameSettings.FullLuaLibrariesKey, LuaFileHelper.SettingsFileName);
        return env;
    }

    /// <summary>The environment made at the start when it has these libraries and fits this heap (then limited to it); else it is disposed and absent.</summary>
    private LuaEnvironment? TakeEarly(LuaLibraries libraries, long heapLimit)
    {
        var env = early;
        early = null;
        if (env is null) return null;
        if (env.Options.Libraries == libraries && env.HeapUsed <= heapLimit)
        {
            env.HeapLimit = heapLimit;
            return env;
        }
        TryDispose(env);
        return null;
    }

    private static LuaEnvironment? MakeEnvironment(LuaEnvironmentOptions options, bool report = true)
    {
        try
        {
            return new LuaEnvironment(LuaExports.CreateRegistry(), options);
        }
        catch (Exception e) when (e is LuaException or DllNotFoundException or EntryPointNotFoundException or OutOfMemoryException)
        {
            // The cause goes to the log beside the fixed message, so a missing native library is not a mystery.
            if (report) Log.LogError(e.Message);
            return null;
        }
    }

    /// <summary>Requires "Main", attaches (or refills) the frame driver and sets <see cref="HasGameStart"/>. Does nothing without an environment.</summary>
    public void OnInit()
    {
        if (luaEnv is null) return;
        LoadScript(commonMainScriptName);
        luaUpdater = SceneObject.GetComponent<LuaUpdater>() ?? SceneObject.AddComponent<LuaUpdater>();
        const string probe = "LuaManager luaUpdater";
        TimeDebug.DebugUseTime(probe, true);
        try
        {
            luaUpdater.Restart(luaEnv);
        }
        finally
        {
            TimeDebug.DebugUseTime(probe, false);
        }
        HasGameStart = true;
    }

    private void LoadScript(string scriptName)
    {
        string probe = "LuaManager LoadScript " + scriptName;
        TimeDebug.DebugUseTime(probe, true);
        try
        {
            // SafeDoString's logging, keeping the error for the boot's report.
            MainError = null;
            luaEnv!.DoString(string.Format(CultureInfo.InvariantCulture, "require('{0}')", scriptName), "chunk");
        }
        catch (Exception e)
        {
            MainError = e;
            LogException(e);
        }
        finally
        {
            TimeDebug.DebugUseTime(probe, false);
        }
    }

    /// <summary>Runs <paramref name="scriptContent"/> as the chunk "chunk" in the global environment; a failure is logged, never raised.</summary>
    public void SafeDoString(string scriptContent)
    {
        if (luaEnv is null) return;
        try
        {
            luaEnv.DoString(scriptContent ?? "", "chunk");
        }
        catch (Exception e)
        {
            LogException(e);
        }
    }

    /// <summary>
    /// The module loader of <c>require</c>: declines "emmy_core" and its trailing parts (and the empty name), otherwise
    /// turns dots into slashes (handed back in <paramref name="fileName"/>) and returns the file store's bytes of
    /// "LuaScripts/" + name + ".lua.txt", or absent when neither data directory has the file.
    /// A downloaded copy (read-and-write directory) is used only when the signed update manifest vouches for it
    /// (<see cref="UpdateManifest"/>, checked once per boot); otherwise it is refused with a warning and the shipped copy,
    /// if any, is used. Each file is read once.
    /// </summary>
    /// <exception cref="ArgumentException">The name holds "/", "\\" or NUL, or has an empty part ("a..b", ".a", "a."): dots
    /// are the only separator, and an empty part would climb or name another module's file. <c>require</c> raises it as
    /// a Lua error naming the module.</exception>
    public static byte[]? CustomLoader(ref string fileName)
    {
        if ("emmy_core".EndsWith(fileName, StringComparison.Ordinal)) return null;
        if (RefusedModuleName(fileName) is { } why)
            throw new ArgumentException("module name '" + fileName.Replace("\0", "\\0", StringComparison.Ordinal) + "' is refused: " + why);
        fileName = fileName.Replace('.', '/');
        return ReadCode(luaScriptsFolder + "/" + fileName + ".lua.txt");
    }

    /// <summary>Why <paramref name="name"/> cannot name a module, or absent when it can.</summary>
    private static string? RefusedModuleName(string name)
    {
        if (name.Contains('\0')) return "it holds a NUL character";
        if (name.Contains('/') || name.Contains('\\')) return "module names separate their parts with '.', never '/' or '\\'";
        if (name.Split('.').Any(part => part.Length == 0)) return "it has an empty part ('..', or a '.' at its start or end)";
        return null;
    }

    /// <summary>
    /// The bytes of the script file <paramref name="path"/> (relative to the data directories), deciphered: a downloaded
    /// copy only when the signed update manifest vouches for it, else the shipped one; absent when there is none.
    /// <c>loadfile</c> and <c>dofile</c> read through here too, so a download runs only when signed, whichever way it is loaded.
    /// </summary>
    internal static byte[]? ReadCode(string path)
    {
        var store = LuaFileHelper.Inst;
        if (store.FileExist(path, LuaFileHelper.DirectoryType.ReadAndWritePath)) return ReadDownloaded(store, path);
        return store.ReadAllByte(path);
    }

    // The bytes that were checked are the bytes that run: the file is read once, checked, then deciphered.
    // A download larger than the VM's heap could never compile: it is refused by its length, before it is read.
    private static byte[]? ReadDownloaded(LuaFileHelper store, string path)
    {
        byte[] stored;
        string? refusal = null;
        try
        {
            string file = store.GetReadAndWritePath(path);
            long limit = store.Settings.LuaHeapLimit;
            if (new FileInfo(file).Length > limit) refusal = "it is larger than the Lua heap limit (" + limit + " bytes, \"" + GameSettings.LuaHeapLimitKey + "\")";
            stored = refusal is null ? File.ReadAllBytes(file) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.LogError("[LuaManager CustomLoader] Exception: " + e.Message + ", path: " + path);
            return null;
        }
        refusal ??= store.Updates.Check(path, stored);
        if (refusal is null) return store.Decipher(stored);
        Log.LogWarn("[LuaManager] refused the downloaded module {0}: {1}; the shipped copy is used if there is one", path, refusal);
        return store.ReadShippedCopy(path);
    }

    /// <summary>
    /// Reloads modules in place after their files changed (<paramref name="modulePaths"/>: paths under LuaScripts/ without
    /// the extension, "ui/Menu"). Each one loaded under its name with dots or slashes is dropped from <c>package.loaded</c>
    /// and required again, in name order; one never required is left for its first require. A module whose value was a
    /// table keeps that table, given the new one's fields, so what other modules hold of it sees the new functions. Then
    /// <c>GameMain.onReload(modules, scene)</c> runs when the script defines it (the names reloaded, and
    /// <paramref name="scene"/>, the scene loaded afresh, or nil), and the frame driver fetches GameMain's functions again.
    /// </summary>
    /// <returns>The module names reloaded, as they were required.</returns>
    /// <exception cref="LuaException">A module failed to load or onReload raised; logged as well. The modules not loaded afresh keep their old values.</exception>
    internal IReadOnlyList<string> Reload(IEnumerable<string> modulePaths, string? scene)
    {
        if (luaEnv is null) return [];
        var wanted = string.Join(", ", modulePaths.Select(p => "[" + Quote(p.Replace('.', '/')) + "] = true"));
        string chunk = $$"""
            local wanted, scene = { {{wanted}} }, {{(scene is null ? "nil" : Quote(scene))}}
            local names = {}
            for name in pairs(package.loaded) do
              if type(name) == "string" and wanted[(name:gsub("%.", "/"))] then names[#names + 1] = name end
            end
            table.sort(names)
            local old = {}
            for _, name in ipairs(names) do old[name], package.loaded[name] = package.loaded[name], nil end
            -- A module that fails to load keeps its old value, so the next change reloads it again.
            local keep <close> = setmetatable({}, { __close = function()
              for _, name in ipairs(names) do if package.loaded[name] == nil then package.loaded[name] = old[name] end end
            end })
            for _, name in ipairs(names) do
              local new = require(name)
              -- Whoever holds the module's table keeps it: it gets the new fields.
              local was = old[name]
              if type(was) == "table" and type(new) == "table" and was ~= new then
                for k in pairs(was) do if rawget(new, k) == nil then rawset(was, k, nil) end end
                for k, v in pairs(new) do rawset(was, k, v) end
                pcall(setmetatable, was, getmetatable(new))
                package.loaded[name] = was
              end
            end
            if type(GameMain) == "table" and type(GameMain.onReload) == "function" then GameMain.onReload(names, scene) end
            return table.concat(names, "\n")
            """;
        try
        {
            var results = luaEnv.DoString(chunk, "reload");
            return results is [string names, ..] && names.Length > 0 ? names.Split('\n') : [];
        }
        catch (LuaException e)
        {
            LogException(e);
            throw;
        }
        finally
        {
            luaUpdater?.Restart(luaEnv);
        }
    }

    private static string Quote(string text) =>
        "\"" + text.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n").Replace("\r", "\\r") + "\"";

    /// <summary>One complete Lua collection now, when the environment exists.</summary>
    public void LuaFullGc() => luaEnv?.FullGc();

    public void ProfilerCheckStart(string methodName) { }

    public void ProfilerCheckEnd() { }

    /// <summary>
    /// Empties the frame driver, then disposes the environment, which closes the Lua state: whatever the host still holds
    /// of it becomes inert. A refused disposal (asked for from inside Lua, while a script runs) is logged and leaves the
    /// environment in place. <see cref="HasGameStart"/> stays as it was. The host's shutdown calls this for every manager
    /// that made an environment, after everything else that holds Lua functions has let go of them.
    /// </summary>
    public override void Dispose()
    {
        luaUpdater?.OnDispose();
        if (early is not null && TryDispose(early)) early = null;
        if (luaEnv is not null && TryDispose(luaEnv)) luaEnv = null;
    }

    private static bool TryDispose(LuaEnvironment env)
    {
        try
        {
            env.Dispose();
            return true;
        }
        catch (Exception e)
        {
            LogException(e);
            return false;
        }
    }

    protected override void OnUpdate()
    {
        // The environment first: once the host has shut down, this hook must not reach for the host's clock.
        if (luaEnv is null) return;
        if (TimeManager.Inst.pause) return;
        luaEnv.Tick();
        if (Time.FrameCount % luaGCFrameStep == 0) luaEnv.FullGc();
    }

    private static void LogException(Exception e) =>
        Log.LogError(string.Format(CultureInfo.InvariantCulture, ExceptionFormat, e.Message, e.StackTrace));
}
