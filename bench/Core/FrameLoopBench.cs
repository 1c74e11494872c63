using BenchmarkDotNet.Attributes;
using Vorn.Engine;

namespace Vorn.Bench.Core;

/// <summary>
/// One headless frame over <see cref="Count"/> scripted components whose frame hook increments a counter, with one
/// orthographic camera so the render phase runs, against a plain loop making the same virtual calls on as many plain
/// objects. Goal: the frame within 3x of the plain loop at every size, its cost per component within 1.5x from 1,000 to
/// 100,000 components, nothing allocated per frame.
/// </summary>
/// <remarks>
/// <see cref="PerObject"/> 1 is one component per scene object, so the components lie hundreds of bytes apart among their
/// objects and transforms; 100 packs them closer, as the plain objects are.
/// </remarks>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
public class FrameLoopBench
{
    private GameRuntime? runtime;
    private PlainCounter[] plain = [];

    /// <summary>Components in the frame.</summary>
    [Params(1_000, 10_000, 100_000)]
    public int Count { get; set; }

    /// <summary>Components on each scene object.</summary>
    [Params(1, 100)]
    public int PerObject { get; set; }

    /// <summary>The scripted side: a component overriding only the frame hook.</summary>
    private sealed class Counter : ScriptComponent
    {
        public int Ticks;
        protected override void OnUpdate() => Ticks++;
    }

    /// <summary>The plain side: the same work behind a virtual call.</summary>
    private abstract class PlainCounter
    {
        public abstract void Tick();
    }

    private sealed class PlainCounterImpl : PlainCounter
    {
        public int Ticks;
        public override void Tick() => Ticks++;
    }

    [GlobalSetup]
    public void Setup()
    {
        runtime = GameRuntime.CreateHeadless();
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.Orthographic = true;
        for (int i = 0; i < Count / PerObject; i++)
        {
            var obj = new SceneObject("C" + i);
            for (int j = 0; j < PerObject; j++) obj.AddComponent<Counter>();
        }
        // The first frame runs the first-frame hooks; every later frame is the steady state measured here.
        runtime.Step();
        plain = new PlainCounter[Count];
        for (int i = 0; i < Count; i++) plain[i] = new PlainCounterImpl();
        // The frame must really call every hook once, and draw through the camera.
        var counters = runtime.Components.OfKind<Counter>();
        runtime.Step();
        foreach (var c in counters)
            if (((Counter)c).Ticks != 2) throw new InvalidOperationException($"a component ran {((Counter)c).Ticks} times in two frames");
        if (counters.Count != Count || Camera.Main != camera) throw new InvalidOperationException("the scene is not what the benchmark says");
    }

    [GlobalCleanup]
    public void Cleanup() => runtime?.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        var p = plain;
        for (int i = 0; i < p.Length; i++) p[i].Tick();
    }

    [Benchmark]
    public void Step() => runtime!.Step();
}
