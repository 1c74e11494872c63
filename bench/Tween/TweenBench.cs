using BenchmarkDotNet.Attributes;
using Vorn.Engine;
using vorn.framework;

namespace Vorn.Bench.Tween;

/// <summary>
/// One scheduler step over 100,000 live tween items inside a running loop, against a plain loop doing the same time
/// accounting and curve evaluation over an array of structs. Goal: within 2x of the plain loop, nothing allocated per step.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
public class TweenBench
{
    private const int Count = 100_000;
    // Long enough that no item finishes while the benchmark runs, so every step does the same work.
    private const float Duration = 1e7f;

    private GameRuntime? runtime;
    private HostContext? host;
    private PlainTween[] plain = [];
    private float dt;

    private struct PlainTween
    {
        public bool ownerActive;
        public bool finish;
        public float delay;
        public float delayTime;
        public float time;
        public float runningTime;
        public float percentage;
        public float value;
    }

    [GlobalSetup]
    public void Setup()
    {
        runtime = GameRuntime.CreateHeadless();
        host = new HostContext();
        runtime.Step();
        dt = Time.DeltaTime;
        var helper = TweenHelper.Inst;
        helper.Init();
        var owner = new SceneObject("Tweened");
        plain = new PlainTween[Count];
        var items = new CurveTweenItem[Count];
        for (int i = 0; i < Count; i++)
        {
            var item = items[i] = helper.GetItem<CurveTweenItem>();
            item.mOwner = owner;
            item.time = Duration;
            item.mEaseType = TweenEaseType.EaseOutQuad;
            item.Start();
            helper.AddItem(item);
            plain[i] = new PlainTween { ownerActive = true, time = Duration };
        }
        // Both sides must do the same work: after one step each, every item holds the plain loop's value.
        SchedulerStep();
        PlainLoop();
        for (int i = 0; i < Count; i++)
            if (items[i].value != plain[i].value || !(items[i].value > 0))
                throw new InvalidOperationException($"item {i}: the scheduler gave {items[i].value}, the plain loop {plain[i].value}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        runtime?.Dispose();
    }

    [Benchmark]
    public void SchedulerStep() => TweenHelper.Inst.Update();

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        var items = plain;
        for (int i = items.Length - 1; i >= 0; i--)
        {
            ref var t = ref items[i];
            if (t.finish || !t.ownerActive) continue;
            if (t.delay > 0f)
            {
                t.delayTime += dt;
                if (t.delayTime < t.delay) continue;
            }
            if (t.time <= 0f) t.time = 0.01f;
            t.runningTime += dt;
            t.percentage = t.runningTime / t.time;
            if (t.runningTime / t.time > 1f)
            {
                t.percentage = 1f;
                t.finish = true;
                t.runningTime = 0f;
            }
            t.value = TweenEaseAlgorithm.easeOutQuad(0f, 100f, t.percentage);
        }
    }
}
