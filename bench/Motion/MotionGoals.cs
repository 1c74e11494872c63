using System.Diagnostics;
using System.Reflection;
using Vorn.Engine;

namespace Vorn.Bench.Motion;

/// <summary>
/// "motion-goals [tweens|pool|clips|particles] [--rounds N] [--frames N]": the motion goals measured side by side in one
/// process, headless. Each pair runs its subject and its baseline for the same frames in alternating rounds (the order
/// swapped every round, so a busy machine slows both alike) and prints, per frame, the min, median and max over the rounds
/// of each and of their ratio, and the bytes the subject allocated per frame.
/// <list type="bullet">
/// <item>tweens: 10,000 transform tweens of the tween library (what <c>Tweens.MoveLocal</c> makes from Lua) stepped by
/// the scheduler, against a plain loop doing the same arithmetic and writing the same local positions. Goal 2x, no allocation.</item>
/// <item>pool: 1,000 transform tweens made and 1,000 finished every frame. Goal: no allocation after warm-up.</item>
/// <item>clips: 200 objects each playing a 10-curve clip (position, rotation, scale and tint), the players' step, against
/// a plain loop evaluating the same curves and writing the same properties. Goal 2x.</item>
/// <item>particles: a headless frame (<c>GameRuntime.Step</c>) of 20 emitters holding 1,000 particles each, against a
/// frame drawing the same 20,000 quads through sprite renderers. Goal 1.5x.</item>
/// </list>
/// </summary>
[Command]
public static class MotionGoals
{
    static MotionGoals() => Commands.Add("motion-goals", Run);

    private static void Run(string[] args)
    {
        int rounds = Option(args, "--rounds", 7);
        int frames = Option(args, "--frames", 0);
        var only = args.Where(a => !a.StartsWith("--") && !int.TryParse(a, out _)).ToHashSet();
        bool Wanted(string name) => only.Count == 0 || only.Contains(name);
        Console.WriteLine($"load: {File.ReadAllText("/proc/loadavg").Trim()}");
        if (Wanted("tweens")) Tweens10k(rounds, frames > 0 ? frames : 300);
        if (Wanted("pool")) Pool(frames > 0 ? frames : 600);
        if (Wanted("clips")) Clips(rounds, frames > 0 ? frames : 600);
        if (Wanted("particles")) Particles(rounds, frames > 0 ? frames : 120);
        // Only when asked by name: it needs a display.
        if (only.Contains("particles-window")) ParticlesWindow(rounds, frames > 0 ? frames : 120);
    }

    internal static int Option(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1]) : fallback;
    }

    // ---- 10,000 transform tweens ----

    private struct PlainMove
    {
        public Transform Transform;
        public float Time, Duration;
        public Vector3 From, To;
    }

    private static void Tweens10k(int rounds, int frames)
    {
        const int Count = 10_000;
        // Long loops: no tween ends a loop while measured, so every frame does the same work.
        const float Duration = 1e6f;
        using var runtime = GameRuntime.CreateHeadless();
        ((HeadlessPlatform)runtime.Platform).Graphics.Record = false;
        var plain = new PlainMove[Count];
        for (int i = 0; i < Count; i++)
        {
            var a = new SceneObject("a" + i).Transform;
            a.LocalPosition = new Vector3(i % 100, i / 100, 0);
            Tweens.MoveLocal(a, a.LocalPosition + new Vector3(5, 3, 0), Duration).SetEase(Ease.OutQuad).SetLoops(-1, LoopKind.Yoyo);
            var b = new SceneObject("b" + i).Transform;
            b.LocalPosition = a.LocalPosition;
            plain[i] = new PlainMove { Transform = b, Duration = Duration, From = b.LocalPosition, To = b.LocalPosition + new Vector3(5, 3, 0) };
        }
        runtime.Step();
        float dt = Time.DeltaTime;
        var step = SchedulerStep(runtime);

        void Subject() => step(dt, dt);
        void Baseline()
        {
            var items = plain;
            for (int i = 0; i < items.Length; i++)
            {
                ref var t = ref items[i];
                t.Time += dt;
                float cycles = t.Time / t.Duration;
                int cycle = (int)cycles;
                float progress = cycles - cycle;
                if ((cycle & 1) != 0) progress = 1 - progress;
                float eased = Easing.Evaluate(Ease.OutQuad, progress);
                t.Transform.LocalPosition = t.From + (t.To - t.From) * eased;
            }
        }
        Report("10,000 transform tweens stepped / plain loop", Alternate(rounds, frames, Subject, Baseline), goal: 2);
    }

    private static Action<float, float> SchedulerStep(GameRuntime runtime) =>
        typeof(TweenScheduler).GetMethod("Step", BindingFlags.Instance | BindingFlags.NonPublic)!
            .CreateDelegate<Action<float, float>>(runtime.Motion.Tweens);

    // ---- making and finishing 1,000 tweens a frame ----

    private static void Pool(int frames)
    {
        const int PerFrame = 1000;
        using var runtime = GameRuntime.CreateHeadless();
        ((HeadlessPlatform)runtime.Platform).Graphics.Record = false;
        var targets = new Transform[PerFrame];
        for (int i = 0; i < PerFrame; i++) targets[i] = new SceneObject("t" + i).Transform;
        runtime.Step();
        float dt = Time.DeltaTime;
        void Frame()
        {
            // Each lasts under a frame: made now, it runs its whole course and goes back to the pool on the next step.
            for (int i = 0; i < PerFrame; i++)
                Tweens.MoveLocal(targets[i], new Vector3(i, 1, 0), dt * 0.5f).SetEase(Ease.OutBack).SetDelay(0);
            runtime.Step();
        }
        for (int i = 0; i < 60; i++) Frame();
        var scheduler = runtime.Motion.Tweens;
        int capacity = scheduler.Capacity;
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Frame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        Console.WriteLine($"1,000 tweens made and finished a frame, {frames} frames after 60 of warm-up:");
        Console.WriteLine($"  frame (with the runtime's step) min {times[0]:F0} us  median {times[times.Length / 2]:F0} us  max {times[^1]:F0} us");
        Console.WriteLine($"  allocated {bytes} bytes in all ({(double)bytes / frames:F1} a frame); pool capacity {capacity} then {scheduler.Capacity}, live after the last step {scheduler.ActiveCount}");
        Console.WriteLine($"  goal: no allocation after warm-up: {(bytes == 0 ? "met" : "NOT met")}");
    }

    // ---- 200 objects playing 10-curve clips ----

    private struct PlainClip
    {
        public Transform Transform;
        public SpriteRenderer Sprite;
        public float Time;
    }

    /// <summary>The ten curves: position x, y, z, rotation z, scale x, y, and the tint's r, g, b, a.</summary>
    private static readonly string[] ClipProperties =
        ["position.x", "position.y", "position.z", "rotation.z", "scale.x", "scale.y", "color.r", "color.g", "color.b", "alpha"];

    private static void Clips(int rounds, int frames)
    {
        const int Count = 200;
        const float Length = 2;
        using var runtime = GameRuntime.CreateHeadless();
        ((HeadlessPlatform)runtime.Platform).Graphics.Record = false;
        var curves = new Curve[ClipProperties.Length];
        var clip = new MotionClip("ten") { Wrap = ClipWrap.Loop, Length = Length };
        for (int c = 0; c < curves.Length; c++)
        {
            // Four smooth keys a curve, values kept in range for colours and clear of angle wrap-around.
            var curve = new Curve(new CurveKey(0, 0.2f), new CurveKey(0.5f, 0.7f + c * 0.01f), new CurveKey(1.3f, 0.4f), new CurveKey(Length, 0.2f));
            curve.ComputeTangents(CurveTangents.Smooth);
            curves[c] = curve;
            clip.SetCurve("", ClipProperties[c], curve);
        }
        var pixels = new byte[4 * 4 * 4];
        Array.Fill(pixels, (byte)255);
        var sprite = Sprite.Create(new Texture("dot", new Image(4, 4, pixels)));
        var plain = new PlainClip[Count];
        for (int i = 0; i < Count; i++)
        {
            var a = new SceneObject("a" + i);
            a.AddComponent<SpriteRenderer>().Sprite = sprite;
            a.AddComponent<ClipPlayer>().Clip = clip;
            var b = new SceneObject("b" + i);
            var r = b.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            plain[i] = new PlainClip { Transform = b.Transform, Sprite = r };
        }
        runtime.Step();
        float dt = Time.DeltaTime;
        var motion = typeof(MotionSystem).GetMethod("Step", BindingFlags.Instance | BindingFlags.NonPublic)!
            .CreateDelegate<Action<FrameClock>>(runtime.Motion);
        var clock = runtime.Clock;

        void Subject() => motion(clock);
        void Baseline()
        {
            var items = plain;
            var cs = curves;
            for (int i = 0; i < items.Length; i++)
            {
                ref var p = ref items[i];
                p.Time += dt;
                float t = p.Time % Length;
                var tr = p.Transform;
                tr.LocalPosition = new Vector3(cs[0].Evaluate(t), cs[1].Evaluate(t), cs[2].Evaluate(t));
                tr.LocalRotation = Quaternion.Euler(0, 0, cs[3].Evaluate(t));
                var s = tr.LocalScale;
                tr.LocalScale = new Vector3(cs[4].Evaluate(t), cs[5].Evaluate(t), s.z);
                p.Sprite.Color = new Color(cs[6].Evaluate(t), cs[7].Evaluate(t), cs[8].Evaluate(t), cs[9].Evaluate(t));
            }
        }
        float sink = 0;
        void EvalOnly()
        {
            var items = plain;
            var cs = curves;
            for (int i = 0; i < items.Length; i++)
            {
                ref var p = ref items[i];
                p.Time += dt;
                float t = p.Time % Length;
                for (int c = 0; c < 10; c++) sink += cs[c].Evaluate(t);
            }
        }
        Report("200 objects playing a 10-curve clip / plain loop", Alternate(rounds, frames, Subject, Baseline), goal: 2);
        // How much of the plain loop is the curves' evaluation alone (the rest is its writes).
        Report("  (for scale: the 2,000 evaluations alone / plain loop)", Alternate(rounds, frames, EvalOnly, Baseline), goal: 1);
    }

    // ---- 20 emitters of 1,000 particles ----

    private static void Particles(int rounds, int frames)
    {
        const int Systems = 20, Each = 1000;
        var pixels = new byte[8 * 8 * 4];
        Array.Fill(pixels, (byte)255);

        var emitters = GameRuntime.CreateHeadless();
        ((HeadlessPlatform)emitters.Platform).Graphics.Record = false;
        var sprite = Sprite.Create(new Texture("dot", new Image(8, 8, pixels)));
        Camera();
        var systems = new ParticleEmitter[Systems];
        for (int i = 0; i < Systems; i++)
        {
            systems[i] = Sparks(i, Each, sprite, null);
        }
        for (int i = 0; i < 90; i++) emitters.Step();
        int live = systems.Sum(s => s.ParticleCount);

        var sprites = GameRuntime.CreateHeadless();
        ((HeadlessPlatform)sprites.Platform).Graphics.Record = false;
        var sprite2 = Sprite.Create(new Texture("dot", new Image(8, 8, pixels)));
        Camera();
        var random = new Random(1);
        for (int i = 0; i < Systems * Each; i++)
        {
            var o = new SceneObject("q" + i);
            o.Transform.Position = new Vector3(random.NextSingle() * 20 - 10, random.NextSingle() * 10 - 5, 0);
            o.Transform.LocalScale = new Vector3(0.15f, 0.15f, 1);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = sprite2;
            r.Color = new Color(1, 0.8f, 0.3f);
        }
        sprites.Step();
        try
        {
            Console.WriteLine($"particles live in the 20 systems: {live}");
            Report("20 emitters of 1,000 particles, one headless frame / the same quads as sprite renderers",
                Alternate(rounds, frames, emitters.Step, sprites.Step, use: r => GameRuntimeCurrent(r ? emitters : sprites)), goal: 1.5);
            Console.WriteLine($"particles live after: {systems.Sum(s => s.ParticleCount)}");
        }
        finally
        {
            sprites.Dispose();
            emitters.Dispose();
        }

        static void Camera()
        {
            var cam = new SceneObject("camera");
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>();
        }
    }

    /// <summary>
    /// The particle goal in a 1280x720 window: one runtime holds both scenes under two roots and each side runs with the
    /// other's root switched off; a frame is timed to the end of its drawing (glFinish).
    /// </summary>
    /// <summary>Emitter <paramref name="i"/> of the particle benchmarks, kept full at <paramref name="each"/> particles.</summary>
    private static ParticleEmitter Sparks(int i, int each, Sprite sprite, Transform? parent)
    {
        var o = new SceneObject("sparks" + i);
        if (parent is not null) o.Transform.SetParent(parent);
        var e = o.AddComponent<ParticleEmitter>();
        e.Seed = i;
        e.Transform.Position = new Vector3(i - 10, -3, 0);
        e.Sprite = sprite;
        e.MaxParticles = each;
        // Twice the rate the lifetime needs: the system stays full, a particle born as soon as one dies.
        e.EmissionRate = 2 * each;
        e.LifetimeMin = e.LifetimeMax = 1;
        e.SpeedMin = 2;
        e.SpeedMax = 5;
        e.SizeMin = 0.1f;
        e.SizeMax = 0.2f;
        e.GravityScale = 0.5f;
        e.StartColor = new Color(1, 0.8f, 0.3f);
        return e;
    }

    private static void ParticlesWindow(int rounds, int frames)
    {
        if (Vorn.Engine.Raylib.RaylibPlatform.MissingDisplay() is { } why)
        {
            Console.Error.WriteLine($"particles-window: {why}; run it under xvfb-run");
            return;
        }
        const int Systems = 20, Each = 1000;
        using var runtime = new GameRuntime(new Vorn.Engine.Raylib.RaylibPlatform("particles bench", 1280, 720, resizable: false, vsync: false, audio: false), new ManualClock(1.0 / 60));
        Time.TargetFrameRate = -1;
        var pixels = new byte[8 * 8 * 4];
        Array.Fill(pixels, (byte)255);
        var sprite = Sprite.Create(new Texture("dot", new Image(8, 8, pixels)));
        var cam = new SceneObject("camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var emitterRoot = new SceneObject("emitters");
        var systems = new ParticleEmitter[Systems];
        for (int i = 0; i < Systems; i++)
        {
            systems[i] = Sparks(i, Each, sprite, emitterRoot.Transform);
        }
        var spriteRoot = new SceneObject("sprites");
        var random = new Random(1);
        for (int i = 0; i < Systems * Each; i++)
        {
            var o = new SceneObject("q" + i);
            o.Transform.SetParent(spriteRoot.Transform);
            o.Transform.Position = new Vector3(random.NextSingle() * 20 - 10, random.NextSingle() * 10 - 5, 0);
            o.Transform.LocalScale = new Vector3(0.15f, 0.15f, 1);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.Color = new Color(1, 0.8f, 0.3f);
        }
        spriteRoot.SetActive(false);
        for (int i = 0; i < 90; i++) runtime.Step();
        Console.WriteLine($"particles live in the 20 systems: {systems.Sum(s => s.ParticleCount)}");
        void Frame()
        {
            runtime.Step();
            BlurFrameBench.Finish();
        }
        Report("20 emitters of 1,000 particles, a 1280x720 window's frame / the same quads as sprite renderers",
            Alternate(rounds, frames, Frame, Frame, use: particles =>
            {
                emitterRoot.SetActive(particles);
                spriteRoot.SetActive(!particles);
            }), goal: 1.5);
        Console.WriteLine($"particles live after: {systems.Sum(s => s.ParticleCount)}");
    }

    private static readonly AsyncLocal<GameRuntime?> CurrentRuntime =
        (AsyncLocal<GameRuntime?>)typeof(GameRuntime).GetField("current", BindingFlags.Static | BindingFlags.NonPublic)!.GetValue(null)!;

    /// <summary>Makes <paramref name="runtime"/> the current one (the runtime made last is current; each must be while it steps).</summary>
    private static void GameRuntimeCurrent(GameRuntime runtime) => CurrentRuntime.Value = runtime;

    // ---- measuring ----

    internal sealed record Rounds(double[] Subject, double[] Baseline, double[] Ratio, double SubjectBytesPerFrame);

    /// <summary>
    /// <paramref name="rounds"/> rounds of <paramref name="frames"/> frames of each, after as many unmeasured ones; the
    /// order swaps every round. Times are microseconds a frame. <paramref name="use"/> is told which side runs next (true:
    /// the subject) before each batch of frames.
    /// </summary>
    internal static Rounds Alternate(int rounds, int frames, Action subject, Action baseline, Action<bool>? use = null)
    {
        double Batch(Action run, bool isSubject)
        {
            use?.Invoke(isSubject);
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++) run();
            return Stopwatch.GetElapsedTime(start).TotalMicroseconds / frames;
        }
        // Warm-up: long enough for the runtime to have compiled both at its best.
        for (int i = 0; i < 3; i++)
        {
            Batch(subject, true);
            Batch(baseline, false);
        }
        use?.Invoke(true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) subject();
        double bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        var s = new double[rounds];
        var b = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            if (r % 2 == 0) { s[r] = Batch(subject, true); b[r] = Batch(baseline, false); }
            else { b[r] = Batch(baseline, false); s[r] = Batch(subject, true); }
        }
        return new Rounds(s, b, s.Zip(b, (x, y) => x / y).ToArray(), bytes);
    }

    internal static void Report(string what, Rounds r, double goal)
    {
        static string Spread(double[] v, string format)
        {
            var sorted = v.OrderBy(x => x).ToArray();
            return $"min {sorted[0].ToString(format)}  median {sorted[sorted.Length / 2].ToString(format)}  max {sorted[^1].ToString(format)}";
        }
        double median = r.Ratio.OrderBy(x => x).ElementAt(r.Ratio.Length / 2);
        Console.WriteLine($"{what}, {r.Ratio.Length} rounds:");
        Console.WriteLine($"  subject   us a frame: {Spread(r.Subject, "F1")}");
        Console.WriteLine($"  baseline  us a frame: {Spread(r.Baseline, "F1")}");
        Console.WriteLine($"  ratio: {Spread(r.Ratio, "F2")}  (goal {goal}x: {(median <= goal ? "met" : "NOT met")} by the median)");
        Console.WriteLine($"  subject allocated {r.SubjectBytesPerFrame:F1} bytes a frame");
    }
}
