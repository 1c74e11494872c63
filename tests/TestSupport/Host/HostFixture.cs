using Vorn.Engine;
using vorn.framework;

namespace Vorn.TestSupport.Host;

/// <summary>
/// What a host test runs in: a headless frame loop with a manual clock whose persistent, streaming and application data
/// directories are fresh temporary folders (never the user's data folder), given to it as options, with a memory log
/// sink of its own, and a host context on top with the file store pointed at the persistent (read and write) and
/// streaming (read only) folders. Both are current only in the test's flow, so tests using it may run in parallel.
/// Disposing shuts down in order: the host context (routines, tweens and exchanges stop, Lua callbacks drop, the VM
/// goes), the loop with its platform, the folders.
/// </summary>
public sealed class HostFixture : IDisposable
{
    /// <param name="platform">The loop's platform (a recording one, say); the headless platform of the given size when absent.</param>
    /// <param name="seed">The loop's random seed; absent: a seed of its own.</param>
    /// <param name="time">The loop's wall clock for time-outs; absent: the system's.</param>
    public HostFixture(string? xxteaKey = null, string? serverUrl = null, int width = 1280, int height = 720, double frameTime = 1.0 / 60,
        IPlatform? platform = null, int? seed = null, TimeProvider? time = null)
    {
        Root = Directory.CreateTempSubdirectory("vorn-host-").FullName.Replace('\\', '/');
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(Streaming);
        Directory.CreateDirectory(Data);
        try
        {
            var options = new RuntimeOptions
            {
                PersistentDataPath = Persistent,
                StreamingAssetsPath = Streaming,
                DataPath = Data,
                RandomSeed = seed,
                TimeProvider = time ?? TimeProvider.System,
            };
            Runtime = new GameRuntime(platform ?? new HeadlessPlatform(width, height), new ManualClock(frameTime), options);
        }
        catch
        {
            DeleteRoot();
            throw;
        }
        Runtime.Log.Add(Log);
        Host = new HostContext(new HostOptions { XxteaKey = xxteaKey, GameServerUrl = serverUrl });
        Host.Files.SetReadAndWriteDir(Persistent);
        Host.Files.SetReadOnlyDir(Streaming);
    }

    /// <summary>The temporary folder holding the three directories; files outside them may go here too.</summary>
    public string Root { get; }

    /// <summary>The persistent data directory (the file store's read-and-write one), ending in "/".</summary>
    public string Persistent => Root + "/persistent/";

    /// <summary>The streaming directory (the file store's read-only one), ending in "/".</summary>
    public string Streaming => Root + "/streaming/";

    /// <summary>The application data directory (it holds the built-in Resources/), ending in "/".</summary>
    public string Data => Root + "/data/";

    public GameRuntime Runtime { get; }

    internal HostContext Host { get; }

    public MemoryLogSink Log { get; } = new();

    public IEnumerable<string> Errors => Log.Messages(LogLevel.Error);

    public IEnumerable<string> Warnings => Log.Messages(LogLevel.Warning);

    public IEnumerable<string> Infos => Log.Messages(LogLevel.Info);

    public void Steps(int frames)
    {
        for (int i = 0; i < frames; i++) Runtime.Step();
    }

    /// <summary>
    /// Steps until <paramref name="done"/> holds (not at all when it holds already). Worker threads post their results in
    /// their own time, so the number of frames bounds nothing (a fast machine runs millions a second); only
    /// <paramref name="maxSeconds"/> of wall-clock time, a generous guard, stops a broken test from hanging.
    /// </summary>
    public void StepUntil(Func<bool> done, int maxSeconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(maxSeconds);
        for (int frames = 0; !done(); frames++)
        {
            if ((frames & 255) == 0 && DateTime.UtcNow > deadline)
                throw new TimeoutException($"the condition did not hold within {maxSeconds} s ({frames} frames)");
            Runtime.Step();
            Thread.Yield();
        }
    }

    public void Dispose()
    {
        try
        {
            Host.Dispose();
        }
        finally
        {
            try
            {
                Runtime.Dispose();
            }
            finally
            {
                DeleteRoot();
            }
        }
    }

    private void DeleteRoot()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
