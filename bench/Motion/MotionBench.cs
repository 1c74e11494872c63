using BenchmarkDotNet.Attributes;
using Vorn.Engine;

namespace Vorn.Bench.Motion;

/// <summary>
/// One headless frame stepping 100,000 value tweens (out-quad, looping back and forth, each handing its value to its own
/// setter), against a plain loop over an array of structs doing the same arithmetic and calling the same setters.
/// Goal: within 2x of the plain loop, nothing allocated per frame.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
public class MotionBench
{
    private const int Count = 100_000;
    // Long loops, so no tween ends a loop while the benchmark runs and every step does the same work.
    private const float Duration = 1e6f;

    private GameRuntime? runtime;
    private float[] values = [];
    private Action<float>[] setters = [];
    private PlainTween[] plain = [];
    private float dt;

    private struct PlainTween
    {
        public float Time, Duration, From, To;
    }

    [GlobalSetup]
    public void Setup()
    {
        runtime = GameRuntime.CreateHeadless();
        ((HeadlessPlatform)runtime.Platform).Graphics.Record = false;
        runtime.Step();
        dt = Time.DeltaTime;
        values = new float[Count];
        setters = new Action<float>[Count];
        plain = new PlainTween[Count];
        var tweens = runtime.Motion.Tweens;
        for (int i = 0; i < Count; i++)
        {
            int at = i;
            setters[i] = v => values[at] = v;
            tweens.Value(0, 100, Duration, setters[i]).SetEase(Ease.OutQuad).SetLoops(-1, LoopKind.Yoyo);
            plain[i] = new PlainTween { Duration = Duration, To = 100 };
        }
        runtime.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => runtime?.Dispose();

    /// <summary>A whole frame: the tweens' step is nearly all of it.</summary>
    [Benchmark]
    public void FrameOfTweens() => runtime!.Step();

    private Action<float, float>? step;

    /// <summary>The scheduler's step alone.</summary>
    [Benchmark]
    public void SchedulerStep()
    {
        step ??= typeof(TweenScheduler).GetMethod("Step", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .CreateDelegate<Action<float, float>>(runtime!.Motion.Tweens);
        step(dt, dt);
    }

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        var items = plain;
        var set = setters;
        for (int i = 0; i < items.Length; i++)
        {
            ref var t = ref items[i];
            t.Time += dt;
            float cycles = t.Time / t.Duration;
            int cycle = (int)cycles;
            float progress = cycles - cycle;
            if ((cycle & 1) != 0) progress = 1 - progress;
            float eased = Easing.Evaluate(Ease.OutQuad, progress);
            set[i](t.From + (t.To - t.From) * eased);
        }
    }
}
