namespace Vorn.Engine;

/// <summary>
/// One runtime's motion: its tweens, and the per-frame step of its clip and state players, skeleton renderers and
/// particle emitters (after the frame hooks, before routines and late hooks), of tweens set to the late step (after the
/// late hooks), and of tweens set to the fixed step and its 2D bodies (on each fixed step, after the fixed-step hooks). Owned by the runtime (<see cref="GameRuntime.Motion"/>), which disposes it at shutdown.
/// </summary>
public sealed class MotionSystem : IDisposable
{
    private readonly ComponentRegistry components;
    private Vector2 gravity = new(0, -9.81f);

    internal MotionSystem(ComponentRegistry components, RandomGenerator random)
    {
        this.components = components;
        Tweens = new TweenScheduler { Random = random };
    }

    /// <summary>The tweens of this runtime.</summary>
    public TweenScheduler Tweens { get; }

    /// <summary>World units per second squared that pull dynamic bodies (and particles with gravity); default (0, -9.81). Finite.</summary>
    public Vector2 Gravity
    {
        get => gravity;
        set => gravity = float.IsFinite(value.x) && float.IsFinite(value.y) ? value : throw new ArgumentOutOfRangeException(nameof(value), "gravity must be finite");
    }

    /// <summary>The frame's motion; each component's failure is logged and the rest go on.</summary>
    internal void Step(FrameClock clock)
    {
        float dt = clock.DeltaTime, unscaled = clock.UnscaledDeltaTime;
        Tweens.Step(dt, unscaled);
        var players = components.OfKind<ClipPlayer>();
        for (int next = 0; next < players.Count;)
        {
            // The handler sits outside the loop (see StepPlayers): a failing player is logged and the rest go on.
            try { StepPlayers(players, ref next, dt, unscaled); }
            catch (Exception e)
            {
                EngineLog.Exception(e, players[next]);
                next++;
            }
        }
        var machines = components.OfKind<StatePlayer>();
        for (int i = 0; i < machines.Count; i++)
        {
            var p = (StatePlayer)machines[i];
            if (!p.Running) continue;
            try { p.Step(dt, unscaled); }
            catch (Exception e) { EngineLog.Exception(e, p); }
        }
        var skeletons = components.OfKind<SkeletonRenderer>();
        for (int i = 0; i < skeletons.Count; i++)
        {
            var r = (SkeletonRenderer)skeletons[i];
            if (!r.Running) continue;
            try { r.Step(dt, unscaled); }
            catch (Exception e) { EngineLog.Exception(e, r); }
        }
        var emitters = components.OfKind<ParticleEmitter>();
        for (int i = 0; i < emitters.Count; i++)
        {
            var r = (ParticleEmitter)emitters[i];
            if (!r.Running) continue;
            try { r.Step(dt, unscaled, gravity); }
            catch (Exception e) { EngineLog.Exception(e, r); }
        }
    }

    /// <remarks>Hot path, kept out of the try region above: locals inside one are not kept in registers.</remarks>
    private static void StepPlayers(ComponentList players, ref int next, float dt, float unscaled)
    {
        for (int i = next; i < players.Count; i++)
        {
            next = i;
            var p = (ClipPlayer)players[i];
            if (p.Running) p.Step(dt, unscaled);
        }
        next = players.Count;
    }

    /// <summary>The frame's late motion: tweens set to the late step, after the late-update hooks.</summary>
    internal void LateStep(FrameClock clock) => Tweens.StepLate(clock.DeltaTime, clock.UnscaledDeltaTime);

    /// <summary>One fixed step of the tweens set to it, then of the bodies.</summary>
    internal void FixedStep(float dt)
    {
        Tweens.StepFixed(dt);
        var bodies = components.OfKind<RigidBody2D>();
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = (RigidBody2D)bodies[i];
            if (!b.Running) continue;
            try { b.Integrate(dt, gravity); }
            catch (Exception e) { EngineLog.Exception(e, b); }
        }
    }

    public void Dispose() => Tweens.Dispose();
}
