using System.Reflection;
using Vorn.Engine;
using Vorn.Engine.Raylib;
using Vorn.DemoServer;
using Vorn.ContentBuilder;
using vorn.framework;

namespace Vorn.Player;

/// <summary>
/// The Player: reads the command line, builds the content when it is a folder of sources, opens it, picks the window or the headless platform, loads the first scene
/// and runs the frame loop. Failures that stop it print one line starting "vorn: " and give a non-zero exit code.
/// </summary>
public static class PlayerProgram
{
    public const int Ok = 0;
    /// <summary>Bad command line, missing or broken content, unknown scene, or a failure while running.</summary>
    public const int Failed = 1;
    /// <summary>No window can be opened here.</summary>
    public const int NoDisplay = 2;

    public const string Title = "Vorn";

    /// <summary>Names the default data folder (see <see cref="GameDirectories.DefaultPersistentDataPath"/>).</summary>
    public const string GameName = "vorn";

    public const int Width = 1280, Height = 720;

    /// <summary>Seconds per frame of the headless clock.</summary>
    public const double HeadlessFrameTime = 1.0 / 60;

    /// <summary>Runs the Player and returns its exit code. <paramref name="output"/> gets the usage and the content build's progress lines, <paramref name="error"/> the one-line failures.</summary>
    /// <param name="args">The command line, without the program's name.</param>
    /// <param name="output">Where the usage and the build's progress go.</param>
    /// <param name="error">Where the one-line failures go.</param>
    /// <param name="componentAssemblies">Assemblies besides the engine's and the host's whose components the content's scenes may name (a test's probes).</param>
    public static int Run(string[] args, TextWriter output, TextWriter error, IReadOnlyList<Assembly>? componentAssemblies = null)
    {
        if (args is [GameTemplate.Command, ..]) return GameTemplate.Run(args[1..], output, error);
        PlayerOptions options;
        try { options = PlayerOptions.Parse(args); }
        catch (ArgumentException e) { return Fail(error, $"{e.Message} (see --help)"); }
        if (options.Help)
        {
            output.Write(PlayerOptions.Usage);
            return Ok;
        }
        // The Lua side's registry and function converters are made on pool threads while the content is read and the
        // window opens; the first environment takes them.
        LuaExports.PrepareInBackground();

        InputRecording? input = null;
        if (options.Input is { } inputFile)
        {
            if (!options.Headless) return Fail(error, "--input plays only in a headless run (add --headless)");
            try { input = InputScript.Parse(File.ReadAllText(inputFile), Path.GetFileName(inputFile)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { return Fail(error, $"--input: {e.Message}"); }
        }

        var contentDir = options.Content ?? ContentSearch.Find(Directory.GetCurrentDirectory(), AppContext.BaseDirectory);
        if (contentDir is null)
            return Fail(error, $"no content: no {ContentSearch.FolderName}/{ContentFolder.IndexFile} in {Directory.GetCurrentDirectory()} or any folder above it; give one with --content DIR");
        // Opening the window is mostly native work (the display's, the GL driver's) that needs nothing from the game, so it
        // opens on a thread of its own while the content is built and read, the game's server started, and the frame loop,
        // the host and the first scene made; the first frame takes it to the main thread. The content's failures still
        // come first, as when they came before the window: the window then closes unused. The title is the game's, from
        // its settings.
        var opening = options.Headless ? null : WindowOpening.Start(Title, Width, Height);
        if (!options.NoBuild)
        {
            try { contentDir = ContentPreparation.Prepare(contentDir, options.XxteaKey, output); }
            catch (BuildError e) { return Closed(opening, Fail(error, "error: " + e.Message)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Closed(opening, Fail(error, $"could not build the content of {contentDir}: {e.Message}")); }
        }
        var (game, failure) = OpenGame(options, contentDir);
        if (game is null) return Closed(opening, Fail(error, failure!));
        if (opening is null)
        {
            var headless = new HeadlessPlatform(Width, Height);
            if (input is not null) headless.Input.Play(input);
            return Play(options, game, headless, new ManualClock(HeadlessFrameTime), error, componentAssemblies ?? []);
        }
        if (opening.Problem is { } unavailable)
        {
            game.Server.Dispose();
            return Closed(opening, NoWindow(error, unavailable));
        }
        // The window's input goes through the Player's, which keeps its own keys from the game.
        return Play(options, game, new PlayerPlatform(opening, game.Title, Width, Height), new RealClock(), error, componentAssemblies ?? []);
    }

    /// <summary>Closes the window still opening unused, then gives <paramref name="code"/>.</summary>
    private static int Closed(WindowOpening? opening, int code)
    {
        opening?.Dispose();
        return code;
    }

    private static int NoWindow(TextWriter error, string why) =>
        Fail(error, $"{why}; run under `xvfb-run -a dotnet run --project src/Player` or with --headless", NoDisplay);

    /// <summary>What a run plays: the content, its first scene, the data folder, the window's title and the game's server (the run disposes it).</summary>
    private sealed record Game(ContentFolder Content, string Scene, string DataDir, string Title, GameServerLaunch Server);

    /// <summary>Opens the content folder, checks the scene, prepares the data folder and starts the game's server; or the failure line.</summary>
    private static (Game? Game, string? Failure) OpenGame(PlayerOptions options, string contentDir)
    {
        ContentFolder content;
        try { content = ContentFolder.Open(contentDir); }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException) { return (null, e.Message); }

        var scene = options.Scene ?? content.FirstScene;
        if (content.ReadScene(scene) is null)
            return (null, $"unknown scene \"{scene}\": {content.Root} has {string.Join(", ", content.SceneNames)} (no Scenes/{scene}.scene.json)");

        // The game's name (settings.json "name") gives the window title and its own data folder.
        string? name;
        try { name = GameSettings.Name(content.Root); }
        catch (FormatException e) { return (null, e.Message); }
        var dataDir = options.DataDir ?? GameDirectories.DefaultPersistentDataPath(name ?? GameName);
        if (DataFolder.Prepare(dataDir) is { } problem) return (null, problem);

        // The game's server: --server URL, or the content's setting; a local address is served by the demo server started here.
        GameServerLaunch server;
        try { server = GameServerLaunch.Start(content.Root, options.Server); }
        catch (Exception e) when (e is ArgumentException or FormatException or IOException) { return (null, e.Message); }
        return (new Game(content, scene, dataDir, name ?? Title, server), null);
    }

    private static int Play(PlayerOptions options, Game game, IPlatform platform, IClock clock, TextWriter error, IReadOnlyList<Assembly> componentAssemblies)
    {
        var (content, scene, dataDir, _, server) = game;
        using var serverScope = server;
        var runtime = new GameRuntime(platform, clock, new RuntimeOptions
        {
            PersistentDataPath = dataDir,
            StreamingAssetsPath = content.Root,
            DataPath = content.Root,
            RandomSeed = options.Seed,
            ComponentAssemblies = [.. componentAssemblies],
        });
        // Headless frames take no time, so a load would otherwise finish after a different number of frames on each machine.
        runtime.MainThread.AwaitFileWork = options.Headless;
        // The same entry every frame is written once, then as a count every few seconds.
        var console = new RepeatFilter(new ConsoleLogSink { InfoToStandardOutput = true });
        runtime.Log.Add(console);
        var file = OpenLogFile(runtime, dataDir, out var filed);
        HostContext? host = null;
        var signals = new QuitSignals(runtime, () => host?.LuaManagers.Select(m => m.GetLuaEnv()) ?? [], error, Environment.Exit);
        var stats = options.Stats is null ? null : new RunStats(options.WarmUp ?? RunStats.WarmUpFrames);
        // The console gets the one-line reason; the log file keeps the whole exception.
        void Record(Exception e)
        {
            if (filed is not null) runtime.Log.WriteTo(filed, new LogEntry(LogLevel.Error, $"{e.GetType().Name}: {e.Message}", e.StackTrace ?? ""));
        }

        int code;
        Exception? failure;
        try
        {
            // Ctrl+C or a polite kill ends the run like closing the window (see QuitSignals), from before the first line
            // that says the run is up.
            signals.Register();
            EngineLog.Info(server.ServerUrl is null ? "vorn: no game server (settings.json names no \"serverUrl\")"
                : $"vorn: game server {server.ServerUrl}{(server.Server is null ? "" : " (demo server started)")}");
            // The demo server comes up on a pool thread; should it fail there, the game's exchanges are refused, and the
            // log says why.
            server.Server?.Ready.ContinueWith(static t => EngineLog.Error($"vorn: {t.Exception!.InnerException!.Message}"),
                CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            // The host's settings arrive with its context: the key before the file store starts (so its own read of the
            // settings file does not replace it), the server before the first scene's boot component starts the HTTP engine.
            host = new HostContext(new HostOptions { XxteaKey = options.XxteaKey, GameServerUrl = server.ServerUrl });
            // A restart of the game (the error screen's R, a reload of the first scene) replaces the host: the signals
            // then interrupt the new one's Lua, and the shutdown disposes it.
            code = PlayScene(options, content, scene, dataDir, runtime, host, replaced => host = replaced, signals, stats, error, Record);
        }
        catch (WindowUnavailableException e)
        {
            // The display was there, but the window could not open on it.
            code = NoWindow(error, e.Message);
        }
        catch (Exception e)
        {
            // Whatever went wrong outside the frames (the host's start, mounting the content) ends the run with one line too.
            Record(e);
            code = Fail(error, $"{e.GetType().Name}: {e.Message}");
        }
        finally
        {
            failure = Shutdown(host, runtime, signals);
            signals.Dispose();
            if (failure is not null) Record(failure);
            CloseLog(runtime, console, filed, file);
        }
        if (failure is not null) code = Fail(error, $"the shutdown failed: {failure.GetType().Name}: {failure.Message}");
        if (stats is not null && !WriteStats(stats, options.Stats!, error)) code = Failed;
        return code;
    }

    private static int PlayScene(PlayerOptions options, ContentFolder content, string scene, string dataDir, GameRuntime runtime, HostContext host,
        Action<HostContext> hostReplaced, QuitSignals signals, RunStats? stats, TextWriter error, Action<Exception> record)
    {
        content.Mount(runtime);
        try { runtime.Scenes.LoadNow(scene); }
        catch (Exception e) when (e is not WindowUnavailableException)
        {
            record(e);
            return Fail(error, $"scene \"{scene}\" could not be read: {e.Message}");
        }
        EngineLog.Info($"vorn: {content.Root}, scene \"{scene}\", {(options.Headless ? "headless" : "window")}, data in {dataDir}");

        PlayerKeys.Install(runtime);
        var updates = new UpdateWatch(host);
        // The error screen, restarts and hot reload live between the frames.
        using var session = new PlayerSession(runtime, SessionOptions.For(options, content, scene));
        session.HostReplaced += hostReplaced;
        try
        {
            for (int n = 0; (options.Frames is not int limit || n < limit) && !runtime.QuitRequested && !signals.Stopping; n++)
            {
                if (stats is null) runtime.Step();
                else
                {
                    bool callsUpdate = updates.CallsUpdate();
                    stats.BeforeFrame();
                    runtime.Step();
                    stats.AfterFrame(runtime.Clock.FrameCount, callsUpdate);
                }
                signals.Progress();
                // A run being stopped by a signal ends as the signal asks, whatever the frame's error.
                if (session.AfterFrame() is { } failure && !signals.Stopping) return Fail(error, failure);
            }
            if (session.Outcome(options.Frames) is { } every) return Fail(error, every);
        }
        catch (WindowUnavailableException e)
        {
            // The display was there, but the window could not open on it: the first frame found out.
            return NoWindow(error, e.Message);
        }
        catch (Exception e)
        {
            record(e);
            return Fail(error, $"stopped at frame {runtime.Clock.FrameCount}: {e.GetType().Name}: {e.Message}");
        }

        int code = Ok;
        if (options.Screenshot is { } path && !SaveScreenshot(runtime, path, error)) code = Failed;
        runtime.SendQuit();
        runtime.Preferences.Save();
        return code;
    }

    /// <summary>
    /// The data folder's log file, after the earlier runs' logs have moved back (see <see cref="LogFiles.Rotate"/>), added
    /// to the runtime's sinks behind a filter of repeated entries (<paramref name="filed"/>); absent, with a warning, when
    /// the logs cannot be moved or the file cannot be opened.
    /// </summary>
    private static FileLogSink? OpenLogFile(GameRuntime runtime, string dataDir, out RepeatFilter? filed)
    {
        filed = null;
        var path = Path.Combine(dataDir, LogFiles.Current);
        try
        {
            path = LogFiles.Rotate(dataDir);
            var file = new FileLogSink(path);
            runtime.Log.Add(filed = new RepeatFilter(file));
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"could not open the log file {path} ({e.Message}); this run logs to the console only");
            return null;
        }
    }

    /// <summary>
    /// Takes the run's sinks off the runtime's log, then closes them (the filters write their open counts). The runtime is
    /// disposed by then, but work it started on other threads may still log to it: such late entries reach no sink and are
    /// dropped, where a closed sink would have failed and put an error line on standard error. A write that took the sinks
    /// just before they came off and fails on a closed one is dropped quietly too (the log names only sinks it removes).
    /// </summary>
    private static void CloseLog(GameRuntime runtime, RepeatFilter console, RepeatFilter? filed, FileLogSink? file)
    {
        runtime.Log.Remove(console);
        if (filed is not null) runtime.Log.Remove(filed);
        filed?.Dispose();
        file?.Dispose();
        console.Dispose();
    }

    /// <summary>
    /// Ends a run, in order: the host (its routines, tweens and exchanges stop, its Lua callbacks are dropped, its VM is
    /// disposed), then the frame loop with the platform. Each step runs even when the one before failed; the first
    /// failure is returned. The quit signals' watch sees each step as progress.
    /// </summary>
    private static Exception? Shutdown(HostContext? host, GameRuntime runtime, QuitSignals signals)
    {
        Exception? failure = null;
        try { host?.Dispose(); }
        catch (Exception e) { failure = e; }
        signals.Progress();
        try { runtime.Dispose(); }
        catch (Exception e) { failure ??= e; }
        signals.Progress();
        return failure;
    }

    private static bool WriteStats(RunStats stats, string path, TextWriter error)
    {
        try
        {
            stats.Write(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(error, $"could not write the stats file {path}: {e.Message}");
            return false;
        }
    }

    private static bool SaveScreenshot(GameRuntime runtime, string path, TextWriter error)
    {
        var image = runtime.Platform.Graphics.CaptureScreen();
        if (image is null)
        {
            Fail(error, $"no frame was drawn, so there is no screenshot for {path}");
            return false;
        }
        try
        {
            PngWriter.Write(image, path);
            EngineLog.Info($"screenshot saved to {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(error, $"could not write the screenshot {path}: {e.Message}");
            return false;
        }
    }

    private static int Fail(TextWriter error, string message, int code = Failed)
    {
        error.WriteLine("vorn: " + message);
        return code;
    }
}
