using System.Text;
using BenchmarkDotNet.Attributes;
using Vorn.Engine;

namespace Vorn.Bench.Scenes;

/// <summary>
/// Root objects in bulk, on a headless loop made and disposed (every object destroyed) in each operation: 100,000
/// objects made in a loop, and a scene document of 200,000 root objects loaded with <see cref="SceneCollection.LoadNow"/>.
/// Goal: linear in the objects, so each takes well under a second; adding or removing a root costs the same at any count.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 5)]
[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
public class SceneRootsBench
{
    private const int Made = 100_000;
    private const int Loaded = 200_000;
    private string scene = "";

    [GlobalSetup]
    public void Setup()
    {
        var json = new StringBuilder("""{ "objects": [""");
        for (int i = 0; i < Loaded; i++) json.Append(i == 0 ? "" : ",").Append("""{ "name": "s""").Append(i).Append("\" }");
        scene = json.Append("]}").ToString();
        // Both must really make every object, each a root of the scene.
        if (Make() != Made || Load() != Loaded) throw new InvalidOperationException("a scene does not hold the objects made or loaded");
    }

    [Benchmark(Description = "make 100,000 objects")]
    public int Make()
    {
        using var runtime = GameRuntime.CreateHeadless();
        for (int i = 0; i < Made; i++) _ = new SceneObject("o" + i);
        return runtime.Scenes.ActiveScene.RootObjects.Count;
    }

    [Benchmark(Description = "load a scene of 200,000 objects")]
    public int Load()
    {
        using var runtime = GameRuntime.CreateHeadless();
        runtime.Scenes.Source = _ => scene;
        return runtime.Scenes.LoadNow("big").RootObjects.Count;
    }
}
