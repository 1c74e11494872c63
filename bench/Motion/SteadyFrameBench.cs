using BenchmarkDotNet.Attributes;
using Vorn.Engine;

namespace Vorn.Bench.Motion;

/// <summary>
/// A steady headless frame with motion running: 1,000 objects each with a transform tween and a clip player (rotation,
/// alpha, an event), 20 particle emitters of 200 particles drawn through a camera, and a line. Reported for its time and,
/// above all, its allocation: the goal is none per frame.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
public class SteadyFrameBench
{
    private GameRuntime? runtime;

    /// <summary>What the clips' events call.</summary>
    public sealed class Beat : ScriptComponent
    {
        public int Count;
        public void Tick() => Count++;
    }

    [GlobalSetup]
    public void Setup()
    {
        runtime = GameRuntime.CreateHeadless(640, 360);
        ((HeadlessPlatform)runtime.Platform).Graphics.Record = false;
        var cam = new SceneObject("camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var pixels = new byte[8 * 8 * 4];
        Array.Fill(pixels, (byte)255);
        var sprite = Sprite.Create(new Texture("dot", new Image(8, 8, pixels)));
        var clip = new MotionClip("spin") { Wrap = ClipWrap.Loop, Length = 1 };
        clip.SetCurve("", "rotation.z", Curve.Linear(0, 0, 1, 360));
        clip.SetCurve("", "alpha", Curve.EaseInOut(0, 1, 1, 0.2f));
        clip.AddEvent(0.5f, "Tick");
        for (int i = 0; i < 1000; i++)
        {
            var o = new SceneObject("o" + i);
            o.Transform.Position = new Vector3(i % 40 * 0.5f - 10, i / 40 * 0.4f - 5, 0);
            o.AddComponent<SpriteRenderer>().Sprite = sprite;
            o.AddComponent<Beat>();
            o.AddComponent<ClipPlayer>().Clip = clip;
            Tweens.MoveLocal(o.Transform, new Vector3(0, 0.3f, 0), 0.7f).SetRelative().SetLoops(-1, LoopKind.Yoyo).SetEase(Ease.InOutSine);
        }
        for (int i = 0; i < 20; i++)
        {
            var e = new SceneObject("sparks" + i).AddComponent<ParticleEmitter>();
            e.Seed = i;
            e.Transform.Position = new Vector3(i - 10, 0, 0);
            e.EmissionRate = 400;
            e.LifetimeMin = e.LifetimeMax = 0.5f;
            e.GravityScale = 1;
            e.ColorOverLifetime = new ColorGradient(Color.yellow, Color.red);
        }
        var line = new SceneObject("line").AddComponent<LineStrip>();
        line.Positions = [new Vector3(-5, 0, 0), new Vector3(0, 3, 0), new Vector3(5, 0, 0)];
        for (int i = 0; i < 120; i++) runtime.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => runtime?.Dispose();

    [Benchmark]
    public void SteadyFrame() => runtime!.Step();
}
