using System.Reflection;
using Microsoft.Extensions.Time.Testing;
using Vorn.Engine;

namespace Vorn.TestSupport.Engine;

/// <summary>
/// A headless runtime over fresh temporary persistent, streaming and application data directories, with a memory log
/// and a fake wall clock (<see cref="Time"/>, which nothing advances but the test). Disposing it disposes the runtime,
/// then deletes the directories. Nothing it does reaches the process defaults, so tests using it may run in parallel.
/// </summary>
public sealed class TestRuntime : IDisposable
{
    /// <param name="components">Assemblies, besides the engine's, whose components the test's documents name.</param>
    public TestRuntime(int width = 1280, int height = 720, double frameTime = 1.0 / 60, int? seed = null, params Assembly[] components)
    {
        Root = Directory.CreateTempSubdirectory("vorn-runtime-").FullName.Replace('\\', '/');
        foreach (var dir in new[] { Persistent, Streaming, Data }) Directory.CreateDirectory(dir);
        Runtime = GameRuntime.CreateHeadless(width, height, frameTime, new RuntimeOptions
        {
            PersistentDataPath = Persistent,
            StreamingAssetsPath = Streaming,
            DataPath = Data,
            TimeProvider = Time,
            RandomSeed = seed,
            ComponentAssemblies = components,
        });
        Runtime.Log.Add(Log);
    }

    public GameRuntime Runtime { get; }

    public HeadlessPlatform Platform => (HeadlessPlatform)Runtime.Platform;

    /// <summary>Every entry the runtime logged.</summary>
    public MemoryLogSink Log { get; } = new();

    /// <summary>The runtime's wall clock, for time-outs: step it with <c>Advance</c>.</summary>
    public FakeTimeProvider Time { get; } = new();

    /// <summary>The temporary folder that holds the three directories.</summary>
    public string Root { get; }

    public string Persistent => Root + "/persistent";

    public string Streaming => Root + "/streaming";

    public string Data => Root + "/data";

    public IEnumerable<string> Errors => Log.Messages(LogLevel.Error);

    public IEnumerable<string> Warnings => Log.Messages(LogLevel.Warning);

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step();
    }

    public void Dispose()
    {
        try { Runtime.Dispose(); }
        finally
        {
            try { Directory.Delete(Root, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
