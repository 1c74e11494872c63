using System.Reflection;
using System.Runtime.InteropServices;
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
    public const int Width = 1280, Height = 720;

    /// <summary>Seconds per frame of the headless clock.</summary>
    public const double HeadlessFrameTime = 1.0 / 60;

    /// <summary>Runs the Player and returns its exit code. <paramref name="output"/> gets the usage and the content build's progress lines, <paramref name="error"/> the one-line failures.</summary>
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

        var contentDir = options.Content ?? ContentSearch.Find(Directory.GetCurrentDirectory(), AppContext.BaseDirectory);
        if (contentDir is null)
            return Fail(error, $"no content: no {ContentSearch.FolderName}/{ContentFolder.IndexFile} in {Directory.GetCurrentDirectory()} or any folder above it; give one with --content DIR");
        if (!options.NoBuild)
        {
            try { contentDir = ContentPreparation.Prepare(contentDir, options.XxteaKey, output); }
            catch (BuildError e) { return Fail(error, "error: " + e.Message); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Fail(error, $"could not build the content of {contentDir}: {e.Message}"); }
        }
        ContentFolder content;
        try { content = ContentFolder.Open(contentDir); }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException) { return Fail(error, e.Message); }

        var scene = options.Scene ?? content.FirstScene;
        if (content.ReadScene(scene) is null)
            return Fail(error, $"unknown scene \"{scene}\": {content.Root} has {string.Join(", ", content.SceneNames)} (no Scenes/{scene}.scene.json)");

        string? name;
        try { name = GameSettings.Name(content.Root); }
        catch (FormatException e) { return Fail(error, e.Message); }
        if (options.DataDir is not null) AppPaths.PersistentDataPath = options.DataDir;
        else if (name is not null) AppPaths.GameName = name;
        // The settings store reads its file once; a run reads the data folder it was given.
        Preferences.Reload();
        // The same entry every frame is written once, then as a count every few seconds.
        var console = new RepeatFilter(new ConsoleLogSink { MinimumLevel = LogLevel.Info });
        EngineLog.AddSink(console);
        FileLogSink? file = null;
        RepeatFilter? filed = null;
        try
        {
            file = new FileLogSink(LogFiles.Rotate(AppPaths.PersistentDataPath));
            EngineLog.AddSink(filed = new RepeatFilter(file));
            var log = file;
            // The console gets the one-line reason; the log file keeps the whole exception.
            void Record(Exception e) => log.Write(new LogEntry(LogLevel.Error, $"{e.GetType().Name}: {e.Message}", e.StackTrace ?? ""));
            return Play(options, content, scene, name ?? Title, error, Record, componentAssemblies ?? []);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(error, $"could not use the data folder {AppPaths.PersistentDataPath}: {e.Message}");
        }
        finally
        {
            EngineLog.RemoveSink(console);
            console.Dispose();
            if (file is not null)
            {
                if (filed is not null) EngineLog.RemoveSink(filed);
                filed?.Dispose();
                file.Dispose();
            }
        }
    }

    private static int Play(PlayerOptions options, ContentFolder content, string scene, string title, TextWriter error, Action<Exception> record, IReadOnlyList<Assembly> componentAssemblies)
    {
        // The game's server: --server URL, or the content's setting; a local address is served by the demo server started here.
        GameServerLaunch server;
        try { server = GameServerLaunch.Start(content.Root, options.Server); }
        catch (Exception e) when (e is ArgumentException or FormatException or IOException) { return Fail(error, e.Message); }
        using var serverScope = server;
        EngineLog.Info($"vorn: game server {server.ServerUrl}{(server.Server is null ? "" : " (demo server started)")}");

        if (options.Seed is int seed) GameRandom.InitState(seed);

        IPlatform platform;
        IClock clock;
        if (options.Headless)
        {
            platform = new HeadlessPlatform(Width, Height);
            clock = new ManualClock(HeadlessFrameTime);
        }
        else
        {
            // The window's input goes through the Player's, which keeps its own keys from the game.
            try { platform = new PlayerPlatform(new RaylibPlatform(title, Width, Height)); }
            catch (WindowUnavailableException e)
            {
                return Fail(error, $"{e.Message}; run under `xvfb-run -a dotnet run --project src/Player` or with --headless", NoDisplay);
            }
            clock = new RealClock();
        }

        var runtime = new GameRuntime(platform, clock, new RuntimeOptions { ComponentAssemblies = [.. componentAssemblies] });
        // Headless frames take no time, so a load would otherwise finish after a different number of frames on each machine.
        runtime.MainThread.AwaitFileWork = options.Headless;
        HostContext? host = null;
        try
        {
            // The host's settings arrive with its context: the key before the file store starts (so its own read of the
            // settings file does not replace it), the server before the first scene's boot component starts the HTTP engine.
            host = new HostContext(new HostOptions { XxteaKey = options.XxteaKey, GameServerUrl = server.ServerUrl });
            content.Mount(runtime);
            try { runtime.Scenes.LoadNow(scene); }
            catch (Exception e)
            {
                record(e);
                return Fail(error, $"scene \"{scene}\" could not be read: {e.Message}");
            }
            EngineLog.Info($"vorn: {content.Root}, scene \"{scene}\", {(options.Headless ? "headless" : "window")}, data in {AppPaths.PersistentDataPath}");

            PlayerKeys.Install(runtime);
            using var session = new PlayerSession(runtime, SessionOptions.For(options, content, scene));
            // Ctrl+C or a polite kill ends the run like closing the window: quit hooks run, preferences are saved and the
            // shutdown below runs in order.
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal(runtime));
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal(runtime));
            try
            {
                if (session.Run(options.Frames) is { } failure) return Fail(error, failure);
            }
            catch (Exception e)
            {
                record(e);
                return Fail(error, $"stopped at frame {runtime.Clock.FrameCount}: {e.GetType().Name}: {e.Message}");
            }

            int code = Ok;
            if (options.Screenshot is { } path && !SaveScreenshot(runtime, path, error)) code = Failed;
            runtime.SendQuit();
            Preferences.Save();
            return code;
        }
        finally
        {
            Shutdown(host, runtime);
        }
    }

    /// <summary>
    /// Ends a run, in order: the host (its routines, tweens and exchanges stop, its Lua callbacks are dropped, its VM is
    /// disposed), then the frame loop with the platform, then the engine's process-wide caches, so another run in this
    /// process (the tests) boots from scratch.
    /// </summary>
    private static void Shutdown(HostContext? host, GameRuntime runtime)
    {
        try
        {
            host?.Dispose();
        }
        finally
        {
            try
            {
                runtime.Dispose();
            }
            finally
            {
                // The engine keeps these per process until its runtime owns them.
                AssetBundle.UnloadAllAssetBundles(false);
                BuiltinResources.ClearCache();
            }
        }
    }

    /// <summary>What Ctrl+C and SIGTERM run, on the signal's thread: they ask the main thread to quit after its frame.</summary>
    internal static Action<PosixSignalContext> QuitOnSignal(GameRuntime runtime) => context =>
    {
        context.Cancel = true;
        runtime.MainThread.Post(Application.Quit);
    };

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
