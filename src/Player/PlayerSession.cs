using System.Diagnostics;
using System.Globalization;
using Vorn.ContentBuilder;
using Vorn.Engine;
using Vorn.LuaBinding;
using vorn.framework;

namespace Vorn.Player;

/// <summary>
/// The frames of one Player run and what its developer needs around them. Between two frames it notices script errors:
/// one the game does not handle itself (it has no <c>GameMain.luaExceptionError</c>, or that raised too) stops the
/// game's frames and shows the <see cref="ErrorScreen"/>, whose keys reload, copy or quit. With <see cref="SessionOptions.Watch"/>
/// it rebuilds the sources when they change and reloads what changed: Lua modules in place, anything else by loading
/// the current scene afresh (the first scene, which boots the game, by restarting it). Headless, a start that never
/// reaches Main ends the run, and so does a run of <c>--frames N</c> whose every frame failed, or a run without a frame
/// limit whose game stops on a script error or fails in two frames in a row.
/// </summary>
/// <remarks>
/// A restart keeps the frame loop and the window: the host shuts down, every scene object but the Player's own goes, the
/// engine's caches are emptied and a new host boots the first scene. Main thread only, except that the watch posts what
/// it finds to the main-thread queue.
/// </remarks>
public sealed class PlayerSession : IDisposable
{
    private enum Fault { None, Start, Frame, Reload, Build, Scene }

    private static readonly KeyCode[] ScreenKeys = [ErrorScreen.ReloadKey, ErrorScreen.CopyKey, ErrorScreen.QuitKey];

    private readonly GameRuntime runtime;
    private readonly SessionOptions options;
    private readonly ErrorText text;
    private readonly ContentWatch? watch;
    // Changes whose build failed, applied with the next one that succeeds.
    private readonly SortedSet<string> unbuilt = new(StringComparer.Ordinal);
    private ContentFolder content;
    private Fault fault;
    private object? shownError;
    private LuaUpdater? updater;
    private long errorsSeen;
    // Whether the frame before this one failed.
    private bool failedBefore;
    private float? stoppedTimeScale;
    private bool restartAsked;

    public PlayerSession(GameRuntime runtime, SessionOptions options)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        this.options = options ?? throw new ArgumentNullException(nameof(options));
        content = options.Content;
        text = ErrorText.For(options.Sources, options.Content.Root);
        Screen = ErrorScreen.Install(runtime);
        if (options.Watch && options.Sources is { } sources)
        {
            watch = new ContentWatch(sources, changes => runtime.MainThread.Post(() => SourcesChanged(changes)));
            EngineLog.Info($"vorn: watching {sources} for changes");
        }
    }

    public ErrorScreen Screen { get; }

    /// <summary>The watch over the sources, when on; a test looks with <see cref="ContentWatch.CheckNow"/>.</summary>
    public ContentWatch? Watch => watch;

    /// <summary>Frames run so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Frames in which the game ran or failed: not those before its frame driver was there (the start's).</summary>
    public int GameFrames { get; private set; }

    /// <summary>Frames that failed: a script error in them, or the game stopped by one.</summary>
    public int FailedFrames { get; private set; }

    /// <summary>The last error noticed, on one line, file names as edited; absent before the first.</summary>
    public string? LastError { get; private set; }

    /// <summary>What the last reload or restart did, as logged ("reloaded Lua/Main.lua ..."); absent before the first.</summary>
    public string? LastReload { get; private set; }

    /// <summary>How many reloads and restarts have run.</summary>
    public int Reloads { get; private set; }

    /// <summary>Raised when a restart has made a new host, which is current from then on (the loop disposes it, having been given it).</summary>
    internal event Action<HostContext>? HostReplaced;

    /// <summary>How many of the watch's reports have been dealt with: reloaded, restarted, or shown as an error.</summary>
    public int Handled { get; private set; }

    // Set while a report of the watch is dealt with, until its outcome (which may come frames later) is known.
    private bool handling;

    /// <summary>Runs frames until the game quits or <paramref name="frames"/> have run; the failure line of a headless run that must stop, else absent.</summary>
    public string? Run(int? frames)
    {
        for (int n = 0; (frames is not int limit || n < limit) && !runtime.QuitRequested; n++)
        {
            runtime.Step();
            if (AfterFrame() is { } failure) return failure;
        }
        return Outcome(frames);
    }

    /// <summary>After the last of <paramref name="frames"/>: the failure line of a headless run in which every frame of the game failed, else absent.</summary>
    public string? Outcome(int? frames) =>
        options.Headless && frames is int && GameFrames > 0 && FailedFrames == GameFrames
            ? $"every frame failed ({GameFrames} of {GameFrames} frames of the game); the last error: {LastError}"
            : null;

    /// <summary>
    /// What runs between two frames: notices errors, shows the screen and reads its keys, restarts when asked. The failure
    /// line when a headless run must stop (its start never reached Main; without a frame limit, a script error that stopped the game or two failing frames in a row), else absent.
    /// </summary>
    public string? AfterFrame()
    {
        Frames++;
        bool ran = updater is not null;
        bool failed = Notice();
        if (options.Headless && fault == Fault.Start) return $"the game did not start: {LastError}";
        // Without a frame limit a headless run has no end at which to judge its frames, and no one sees its errors: an
        // error that stops the game ends it, and so does one the game handled but met again the next frame (an error
        // every frame would otherwise run for ever). A single handled error is the game's own affair.
        if (options.Headless && !options.FrameLimit && !runtime.QuitRequested)
        {
            if (Screen.Visible) return $"the game stopped on a script error: {LastError}";
            if (failed && failedBefore) return $"two frames in a row failed, the game handling the errors (a headless run without --frames stops there); the last error: {LastError}";
        }
        failedBefore = failed;
        if (Screen.Visible)
        {
            failed = true;
            ScreenKeysPressed();
        }
        if (failed) FailedFrames++;
        if (failed || ran) GameFrames++;
        if (restartAsked)
        {
            restartAsked = false;
            Restart("R was pressed");
        }
        return null;
    }

    // Asked without a host it would make one; a content folder without the boot component has a host but no manager.
    private static LuaManager? Manager => HostContext.TryCurrent is not null && LuaManager.IsInit() ? LuaManager.Instance : null;

    /// <summary>Looks at the VM manager and the frame driver for errors since the last look; true when this frame had one.</summary>
    private bool Notice()
    {
        if (Manager is not { } manager) return false;
        if (manager.StartFailure is { } why)
        {
            if (!ReferenceEquals(shownError, why)) Show(Fault.Start, why, "The game could not start", why, []);
            return true;
        }
        if (manager.MainError is { } error)
        {
            if (!ReferenceEquals(shownError, error))
                Show(Fault.Start, error, "Script error while the game started (module Main)", text.Message(error), text.Frames(error));
            return true;
        }
        if (manager.Updater is not { } driver) return false;
        if (driver != updater)
        {
            updater = driver;
            errorsSeen = 0;
        }
        if (driver.ErrorCount == errorsSeen) return false;
        errorsSeen = driver.ErrorCount;
        var last = driver.LastError!;
        LastError = OneLine(text.Message(last));
        if (!driver.LastErrorHandled && !Screen.Visible)
            Show(Fault.Frame, last, $"Script error in GameMain.{driver.LastErrorCall}", text.Message(last), text.Frames(last));
        return true;
    }

    private void Show(Fault kind, object error, string heading, string message, IReadOnlyList<string> frames)
    {
        Settle();
        fault = kind;
        shownError = error;
        LastError = OneLine(message);
        Stop();
        var keys = "R  restart        C  copy the text        Esc  quit";
        if (watch is not null) keys += "        (saving a file reloads it)";
        Screen.Show(heading, message, text.SourceLine(message), frames, keys);
        if (runtime.Platform.Input is PlayerInput own) foreach (var k in ScreenKeys) own.Take(k);
    }

    private void Dismiss()
    {
        if (!Screen.Visible && fault == Fault.None) return;
        Screen.Hide();
        fault = Fault.None;
        if (runtime.Platform.Input is PlayerInput own) foreach (var k in ScreenKeys) own.Give(k);
        Resume();
    }

    // The game's frames stop: no GameMain calls, and no game time for its routines, tweens and physics.
    private void Stop()
    {
        if (Manager?.Updater is { } driver) driver.Suspended = true;
        stoppedTimeScale ??= Time.TimeScale;
        Time.TimeScale = 0;
    }

    private void Resume()
    {
        if (Manager?.Updater is { } driver) driver.Suspended = false;
        if (stoppedTimeScale is float scale) Time.TimeScale = scale;
        stoppedTimeScale = null;
    }

    private void ScreenKeysPressed()
    {
        if (PlayerKeys.Pressed(ErrorScreen.QuitKey)) Application.Quit();
        else if (PlayerKeys.Pressed(ErrorScreen.CopyKey)) Copy();
        else if (PlayerKeys.Pressed(ErrorScreen.ReloadKey)) restartAsked = true;
    }

    private void Copy()
    {
        var report = Screen.Report;
        var file = Path.Combine(AppPaths.PersistentDataPath, "error.txt");
        string where;
        try
        {
            File.WriteAllText(file, report);
            where = file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            where = null!;
            EngineLog.Warning($"vorn: could not write {file}: {e.Message}");
        }
        string status;
        if (options.Clipboard is { } clipboard)
        {
            clipboard(report);
            status = where is null ? "Copied to the clipboard." : $"Copied to the clipboard, and written to {where}";
        }
        else status = where is null ? "No clipboard here, and the file could not be written." : $"No clipboard here: the text is in {where}";
        Screen.SetStatus(status);
        EngineLog.Info("vorn: " + status);
    }

    /// <summary>
    /// Boots the game again from the first scene, keeping the loop and the window: builds the sources first (when it runs
    /// from sources), shuts the host down, destroys every scene object but the Player's own, empties the engine's caches,
    /// starts a new host and loads the scene. A build or scene that fails shows on the error screen.
    /// </summary>
    public void Restart(string why)
    {
        var clock = Stopwatch.StartNew();
        if (!Rebuild(out _)) return;
        unbuilt.Clear();
        var hostOptions = HostContext.TryCurrent?.Options ?? new HostOptions();
        try { HostContext.TryCurrent?.Dispose(); }
        catch (Exception e) { EngineLog.Exception(e, null); }
        // Scene objects only: templates' objects belong to no scene and went with the host's asset cache.
        foreach (var transform in runtime.Components.Live(typeof(Transform)).Cast<Transform>().Where(t => t.Parent is null && t.SceneObject.Scene is not null).ToArray())
        {
            var obj = transform.SceneObject;
            if (obj.GetComponent<ErrorScreen>() is null && obj.GetComponent<PlayerKeys>() is null) EngineObject.DestroyImmediate(obj);
        }
        AssetBundle.UnloadAllAssetBundles(false);
        BuiltinResources.ClearCache();
        Time.TimeScale = 1;
        stoppedTimeScale = null;
        updater = null;
        Screen.Hide();
        fault = Fault.None;
        shownError = null;
        if (runtime.Platform.Input is PlayerInput own) foreach (var k in ScreenKeys) own.Give(k);
        var host = new HostContext(hostOptions);
        runtime.Attach(host);
        HostReplaced?.Invoke(host);
        if (!Remount()) return;
        try { runtime.Scenes.LoadNow(options.Scene); }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
        {
            Show(Fault.Scene, e, $"The scene \"{options.Scene}\" could not be read", e.Message, []);
            return;
        }
        Reloaded($"restarted from scene \"{options.Scene}\" ({why}) in {clock.ElapsedMilliseconds} ms");
    }

    private bool Remount()
    {
        try
        {
            content = ContentFolder.Open(content.Root);
            content.Mount(runtime);
            return true;
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            Show(Fault.Scene, e, "The content folder could not be read", e.Message, []);
            return false;
        }
    }

    /// <summary>What the watch found, on the main thread: rebuild, then reload what changed.</summary>
    internal void SourcesChanged(IReadOnlyList<string> paths)
    {
        try { Apply(paths); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A fault of the reload itself, not of the game: the game stops rather than run on half reloaded.
            EngineLog.Exception(e, null);
            Show(Fault.Reload, e, "The reload failed", text.Message(e), []);
        }
    }

    private void Apply(IReadOnlyList<string> paths)
    {
        var clock = Stopwatch.StartNew();
        handling = true;
        unbuilt.UnionWith(paths);
        var changed = unbuilt.ToList();
        if (!Rebuild(out var written)) return;
        unbuilt.Clear();
        var what = string.Join(", ", changed);
        if (fault == Fault.Build) Dismiss();
        var manager = Manager;
        // Lua never got going: only a new start can tell whether the change helped.
        if (fault == Fault.Start || manager is { HasGameStart: false } || manager?.MainError is not null || manager?.StartFailure is not null)
        {
            Restart(what + " changed");
            return;
        }
        // A module whose file is gone stays as it was loaded: there is nothing to load in its place.
        var modules = changed.Where(p => IsModule(p) && File.Exists(Path.Combine(options.Sources!, p))).Select(p => p["Lua/".Length..^".lua".Length]).ToList();
        if (changed.Any(p => !IsModule(p)))
        {
            ReloadScene(manager, modules, what, clock);
            return;
        }
        if (manager is null || modules.Count == 0)
        {
            Reloaded($"{what} changed: {written}; nothing to reload");
            return;
        }
        IReadOnlyList<string> names;
        try { names = manager.Reload(modules, null); }
        catch (LuaException e)
        {
            Show(Fault.Reload, e, "Script error while reloading", text.Message(e), text.Frames(e));
            return;
        }
        if (fault is Fault.Frame or Fault.Reload) Dismiss();
        Reloaded(names.Count == 0
            ? $"{what} changed and was rebuilt; no module of it is loaded yet ({written})"
            : $"reloaded {what} (module {string.Join(", ", names)}) in {clock.ElapsedMilliseconds} ms");
    }

    private static bool IsModule(string path) => path.StartsWith("Lua/", StringComparison.Ordinal) && path.EndsWith(".lua", StringComparison.Ordinal);

    /// <summary>Loads the active scene afresh over emptied caches; the first scene, which boots the game, by a restart.</summary>
    private void ReloadScene(LuaManager? manager, IReadOnlyList<string> modules, string what, Stopwatch clock)
    {
        var scene = runtime.Scenes.ActiveScene.Name;
        if (manager is not null && (scene == options.Scene || scene == content.FirstScene))
        {
            Restart(what + " changed");
            return;
        }
        if (!Remount()) return;
        var host = HostContext.TryCurrent;
        host?.Bundles.Release();
        host?.Assets.Clear();
        host?.Atlases.Clear();
        AssetBundle.UnloadAllAssetBundles(false);
        BuiltinResources.ClearCache();
        void Load()
        {
            try { runtime.Scenes.LoadNow(scene); }
            catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
            {
                Show(Fault.Scene, e, $"The scene \"{scene}\" could not be read", e.Message, []);
                return;
            }
            if (fault == Fault.Scene) Dismiss();
            try { manager?.Reload(modules, scene); }
            catch (LuaException e)
            {
                Show(Fault.Reload, e, "Script error while reloading", text.Message(e), text.Frames(e));
                return;
            }
            if (fault is Fault.Frame or Fault.Reload) Dismiss();
            Reloaded($"reloaded scene \"{scene}\" ({what} changed) in {clock.ElapsedMilliseconds} ms");
        }
        // The bundle manager's dependency table went with its bundles: the scene may need it, so it is read first.
        if (manager is null) Load();
        else GameAssetBundleHelper.LoadMainAssetBundleSync(Load);
    }

    /// <summary>Builds the sources, when the run has them; a failure shows on the screen. <paramref name="written"/>: the outputs rewritten.</summary>
    private bool Rebuild(out string written)
    {
        written = "nothing rewritten";
        if (options.Sources is not { } sources) return true;
        var progress = new StringWriter();
        try
        {
            ContentPreparation.Prepare(sources, options.XxteaKey, progress);
        }
        catch (Exception e) when (e is BuildError or IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("vorn: the content build failed: " + e.Message);
            Show(Fault.Build, e, "The content could not be built", e.Message, []);
            return false;
        }
        var outputs = progress.ToString().Split('\n').Where(l => l.StartsWith('[')).Select(l => l[(l.IndexOf(']') + 1)..].Trim()).ToList();
        if (outputs.Count > 0) written = "rebuilt " + string.Join(", ", outputs);
        return true;
    }

    private void Reloaded(string what)
    {
        Settle();
        Reloads++;
        LastReload = what;
        EngineLog.Info("vorn: " + what);
    }

    private void Settle()
    {
        if (!handling) return;
        handling = false;
        Handled++;
    }

    private static string OneLine(string message) =>
        string.Join(' ', message.Split(['\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    public void Dispose() => watch?.Dispose();
}
