using Vorn.Engine;
using vorn.framework;

namespace Vorn.TestSupport.Host;

/// <summary>
/// What a host test runs in: a headless frame loop with a manual clock whose persistent, streaming and application data
/// directories are fresh temporary folders (never the user's data folder), a memory log sink, and a host context on top
/// with the file store pointed at the persistent (read and write) and streaming (read only) folders. Disposing shuts
/// down in order: the host context (routines, tweens and exchanges stop, Lua callbacks drop, the VM goes), the loop with
/// its platform, the engine's process-wide caches, the log sink, the folders.
/// </summary>
/// <remarks>
/// The engine's directories are still process-wide settings: they are left pointing at the deleted folders, never put
/// back to a default that would make the user's data folder.
/// </remarks>
public sealed class HostFixture : IDisposable
{
    /// <param name="platform">The loop's platform (a recording one, say); the headless platform of the given size when absent.</param>
    public HostFixture(string? xxteaKey = null, string? serverUrl = null, int width = 1280, int height = 720, double frameTime = 1.0 / 60,
        IPlatform? platform = null)
    {
        Root = Directory.CreateTempSubdirectory("vorn-host-").FullName.Replace('\\', '/');
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(Streaming);
        Directory.CreateDirectory(Data);
        try
        {
            Runtime = platform is null ? GameRuntime.CreateHeadless(width, height, frameTime) : new GameRuntime(platform, new ManualClock(frameTime));
        }
        catch
        {
            DeleteRoot();
            throw;
        }
        // Set once the loop exists, so they are the loop's own wherever the engine keeps them.
        AppPaths.PersistentDataPath = Persistent;
        AppPaths.StreamingAssetsPath = Streaming;
        AppPaths.DataPath = Data;
        EngineLog.AddSink(Log);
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
    /// their own time, so the caps (frames and seconds) only stop a broken test from hanging.
    /// </summary>
    public void StepUntil(Func<bool> done, int maxFrames = 5_000_000, int maxSeconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(maxSeconds);
        for (int frames = 0; frames < maxFrames; frames++)
        {
            if (done()) return;
            Runtime.Step();
            Thread.Yield();
            if ((frames & 255) == 0 && DateTime.UtcNow > deadline) break;
        }
        if (!done()) throw new TimeoutException($"the condition did not hold within {maxFrames} frames or {maxSeconds} s");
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
                // The engine's process-wide caches, until its runtime owns them.
                AssetBundle.UnloadAllAssetBundles(false);
                BuiltinResources.ClearCache();
                EngineLog.RemoveSink(Log);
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
