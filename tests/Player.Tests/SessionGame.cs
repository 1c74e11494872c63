using System.Diagnostics;
using Vorn.Engine;
using Vorn.LuaBinding;
using vorn.framework;

namespace Vorn.Player.Tests;

/// <summary>
/// A game of sources in a temporary folder (the template of <c>vorn new</c>, with the files a test gives over it), built
/// and played headless through a <see cref="PlayerSession"/> the way the Player plays it, its data folder temporary too.
/// Stepping runs a frame and what the session does between frames. Disposing shuts the session, the host and the loop down.
/// </summary>
internal sealed class SessionGame : IDisposable
{
    public readonly TempFolder Folder = new();
    public readonly MemoryLogSink Log = new();

    public SessionGame(IReadOnlyDictionary<string, string> files, bool watch = true, IPlatform? platform = null, string? firstScene = null)
    {
        Sources = GameTemplate.Create(Folder["game"]);
        foreach (var (path, text) in files) Folder.Write("game/" + path, text);
        Content = ContentFolder.Open(ContentPreparation.Prepare(Sources, null, TextWriter.Null));
        Runtime = new GameRuntime(platform ?? new HeadlessPlatform(), new ManualClock(1.0 / 60), new RuntimeOptions { PersistentDataPath = Folder["data"] });
        Runtime.MainThread.AwaitFileWork = true;
        Runtime.Log.Add(Log);
        host = new HostContext();
        Content.Mount(Runtime);
        Scene = firstScene ?? Content.FirstScene;
        Runtime.Scenes.LoadNow(Scene);
        PlayerKeys.Install(Runtime);
        Session = new PlayerSession(Runtime, new SessionOptions { Content = Content, Scene = Scene, Sources = Sources, Headless = true, FrameLimit = true, Watch = watch });
    }

    private readonly HostContext host;

    public string Sources { get; }
    public ContentFolder Content { get; }
    public string Scene { get; }
    public GameRuntime Runtime { get; }
    public PlayerSession Session { get; }

    public HeadlessInput Input => ((HeadlessPlatform)(Runtime.Platform is PlayerPlatform p ? p.Inner : Runtime.Platform)).Input;

    /// <summary>The text the frame's text labels and UI drew, in draw order.</summary>
    public IEnumerable<string> DrawnText
    {
        get
        {
            var graphics = (HeadlessGraphics)Runtime.Platform.Graphics;
            return graphics.LastCommands.Where(c => c.Kind == DrawKind.Text && c.Text is not null).Select(c => c.Text!);
        }
    }

    public IEnumerable<string> Errors => Log.Messages(LogLevel.Error);

    public LuaEnvironment Lua => LuaManager.Instance.GetLuaEnv() ?? throw new InvalidOperationException("Lua has not started");

    public T? Global<T>(string name) => Lua.GetGlobal<T>(name);

    /// <summary>Writes a source file of the game, changing its size so the build sees it as changed whatever the clock's grain.</summary>
    public void Edit(string path, string text) => Folder.Write("game/" + path, text);

    /// <summary>Runs <paramref name="frames"/> frames, each followed by what the session does between frames; the first failure line, if any.</summary>
    public string? Step(int frames = 1)
    {
        string? failure = null;
        for (int i = 0; i < frames; i++)
        {
            Runtime.Step();
            failure ??= Session.AfterFrame();
        }
        return failure;
    }

    /// <summary>
    /// Steps until <paramref name="done"/> holds. A rebuild and a file system event take their own time, so only wall-clock
    /// seconds bound the wait, a guard against a broken test hanging.
    /// </summary>
    public void StepUntil(Func<bool> done, int maxSeconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > maxSeconds) throw new TimeoutException($"the condition did not hold within {maxSeconds} s");
            Step();
        }
    }

    public void Dispose()
    {
        try
        {
            Session.Dispose();
            // A restart made a host of its own, attached to the loop; the first one is this fixture's.
            host.Dispose();
        }
        finally
        {
            try { Runtime.Dispose(); }
            finally
            {
                AssetBundle.UnloadAllAssetBundles(false);
                BuiltinResources.ClearCache();
                Folder.Dispose();
            }
        }
    }
}
