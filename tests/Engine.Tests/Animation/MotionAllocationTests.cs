/*
 * Runs many kinds of motion at once in one scene (clips, a state player, tweens, particles, a line
 * and a rigid body) and expects steady frames to allocate no memory. The scene is built first,
 * then stepped until it has settled, and only then are the thread's allocated bytes read before
 * and after a long run. What is added to the scene must go on for the whole run and must not
 * allocate in its own callbacks.
 */
using static Vorn.Engine.Tests.Rendering.RenderKit;

namespace Vorn.Engine.Tests.Animation;

// Counts every byte its thread allocates and expects none, which the parallel tests can disturb (see SteadyFrameTests).
[Collection(ProcessWide.Name)]
public class MotionAllocationTests
{
    /// <summary>Counts the calls a clip event makes, without allocating.</summary>
    public sealed class Counter : ScriptComponent
    {
        public int Beats;
        public void Beat() => Beats++;
        /// <summary>
        /// Takes a float so that an event with an argument is measured as well as one without.
        /// </summary>
        public void Weigh(float f) => Beats += (int)f;
    }

    [Fact]
    public void SteadyFramesOfTweensParticlesAndAnimationsAllocateNothing()
    {
        using var t = new TestRuntime(320, 240, frameTime: 1.0 / 60);
        // Recording is off so that the graphics keep no record of frames while the bytes are
        // counted.
        Graphics(t.Runtime).Record = false;
        AddCamera();

        var dancer = new SceneObject("dancer");
        dancer.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(Solid("d", Color.white, 8, 8));
        var counter = dancer.AddComponent<Counter>();
        var clip = new MotionClip("dance") { Wrap = ClipWrap.Loop, Length = 0.5f };
        clip.SetCurve("", "rotation.z", Curve.Linear(0, 0, 0.5f, 90));
        clip.SetCurve("", "alpha", Curve.EaseInOut(0, 1, 0.5f, 0.5f));
        clip.AddEvent(0.25f, "Beat");
        clip.AddEvent(0.4f, "Weigh", "2");
        dancer.AddComponent<ClipPlayer>().Clip = clip;

        var walker = new SceneObject("walker");
        var walk = ClipPlayerTests.Ramp("walk", "position.x", 0, 1, wrap: ClipWrap.PingPong);
        walker.AddComponent<StatePlayer>().Controller = new StateController("w", [new ControllerState("walk", walk)]);

        var mover = new SceneObject("mover");
        // The tweens loop without end (-1), since the run lasts 420 frames or 7 s; a tween that
        // finished would drop out of the measurement.
        Tweens.Move(mover.Transform, new Vector3(2, 1, 0), 0.3f).SetLoops(-1, LoopKind.Yoyo).SetEase(Ease.InOutSine);
        float value = 0;
        // The lambda and its capture are allocated once, here in the setup, and so are not
        // counted.
        Tweens.Value(0, 1, 0.2f, v => value = v).SetLoops(-1).SetEase(Ease.OutBounce);
        Tweens.Sequence()
            .Append(Tweens.Scale(mover.Transform, 2, 0.1f))
            .Append(Tweens.Scale(mover.Transform, 1, 0.1f))
            .SetLoops(-1);
        var shaker = new SceneObject("shaker").Transform;
        shaker.ShakePosition(new Vector3(1, 1, 0), 0.4f).SetLoops(-1);
        shaker.PunchScale(new Vector3(0.5f, 0.5f, 0.5f), 0.3f).SetLoops(-1);
        shaker.PunchRotation(new Vector3(0, 0, 20), 0.3f).SetLoops(-1).SetUpdate(TweenUpdate.Late);
        var walkerPath = new SceneObject("path").Transform;
        walkerPath.MoveAlong([new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0)], 0.7f, curved: true).SetLoops(-1, LoopKind.Yoyo);
        Tweens.Value(0, 1, 0.25f, v => value = v).SetLoops(-1).SetUpdate(TweenUpdate.Fixed);

        var sparks = new SceneObject("sparks").AddComponent<ParticleEmitter>();
        // A fixed seed makes the particle run repeatable.
        sparks.Seed = 3;
        sparks.EmissionRate = 200;
        sparks.Duration = 0.5f;
        sparks.AddBurst(0.25f, 20);
        sparks.LifetimeMin = 0.2f;
        sparks.LifetimeMax = 0.6f;
        sparks.GravityScale = 1;
        sparks.SizeOverLifetime = Curve.Linear(0, 1, 1, 0);
        sparks.ColorOverLifetime = new ColorGradient(Color.yellow, Color.red);

        var line = new SceneObject("line").AddComponent<LineStrip>();
        line.Positions = [new Vector3(-1, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0)];
        line.Loop = true;

        var body = new SceneObject("body").AddComponent<RigidBody2D>();
        body.GravityScale = 0;
        body.AngularVelocity = 30;

        // Two seconds of warm-up, longer than the loops and lifetimes above, so that buffers and
        // pools reach their full size and first-call costs are paid before counting.
        for (int i = 0; i < 120; i++) t.Step();
        int beats = counter.Beats;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Five seconds, ten passes of the half-second clip, so costs that arise only at a loop or
        // burst are caught too.
        for (int i = 0; i < 300; i++) t.Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Without this check and the next, zero bytes could simply mean that nothing was running.
        // The asserts come after the second reading, so what they allocate is not counted.
        Assert.True(counter.Beats > beats, "the clip's events went on being called");
        Assert.True(sparks.ParticleCount > 0);
        Assert.Equal(0, allocated);
        Assert.Empty(t.Errors);
    }
}
