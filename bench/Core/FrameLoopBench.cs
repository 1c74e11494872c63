using BenchmarkDotNet.Attributes;
using Vorn.Engine;

namespace Vorn.Bench.Core;

/// <summary>
/// One headless frame over 10,000 scripted components whose frame hook increments a counter, against a plain loop
/// making the same 10,000 virtual calls on plain objects. Goal: the frame within 3x of the plain loop, nothing allocated per frame.
/// </summary>
/// <remarks>
/// <see cref="PerObject"/> 1 is one component per scene object, so the components lie hundreds of bytes apart among their
/// objects and transforms; 100 packs them closer, as the plain objects are. The gap between the two is memory, not the loop.
/// </remarks>
[ShortRunJob]
[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
public class FrameLoopBench
{
    private const int Count = 10_000;

    private GameRuntime? runtime;
    private PlainCounter[] plain = [];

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
        ((HeadlessPlatform)runtime.Platform).Graphics.Record = false;
        for (int i = 0; i < Count / PerObject; i++)
        {
            var obj = new SceneObject("C" + i);
            for (int j = 0; j < PerObject; j++) obj.AddComponent<Counter>();
        }
        // The first frame runs the first-frame hooks; every later frame is the steady state measured here.
        runtime.Step();
        plain = new PlainCounter[Count];
        for (int i = 0; i < Count; i++) plain[i] = new PlainCounterImpl();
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
