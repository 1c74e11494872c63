using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Vorn.Engine;
using vorn.framework;

namespace Vorn.Bench.Tween;

/// <summary>
/// One scheduler step over 100,000 live tween items, against a plain loop doing the same time accounting and
/// curve evaluation over an array of structs. Goal: within 2x of the plain loop, nothing allocated per step.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
public class TweenBench
{
    /// <summary>
    /// Runs the jobs inside this process: the out-of-process toolchain looks for a project file named after the
    /// assembly (Vorn.Bench.csproj) and this project's file is Bench.csproj.
    /// </summary>
    public sealed class InProcessConfig : ManualConfig
    {
        public InProcessConfig() => AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).AsMutator());
    }

    [Params(10_000, 100_000)] public int Count;
    // Long enough that no item finishes while the benchmark runs, so every step does the same work.
    private const float Duration = 1e7f;

    private GameRuntime? runtime;
    private PlainTween[] plain = [];
    private float dt;

    /// <summary>A derived item of the kind a game writes: it evaluates its curve into a value each step.</summary>
    public sealed class CurveItem : TweenItem
    {
        public float value;

        protected override void ApplyEase() => value = ease!(0f, 100f, percentage);
    }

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
        runtime.Step();
        dt = Time.DeltaTime;
        var helper = TweenHelper.Inst;
        helper.Init();
        var owner = new SceneObject("Tweened");
        plain = new PlainTween[Count];
        for (int i = 0; i < Count; i++)
        {
            var item = helper.GetItem<CurveItem>();
            item.mOwner = owner;
            item.time = Duration;
            item.mEaseType = TweenEaseType.EaseOutQuad;
            item.Start();
            helper.AddItem(item);
            plain[i] = new PlainTween { ownerActive = true, time = Duration };
        }
    }

    [GlobalCleanup]
    public void Cleanup() => runtime?.Dispose();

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
