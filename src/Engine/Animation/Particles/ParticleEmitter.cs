namespace Vorn.Engine;

/// <summary>
/// A CPU particle system: emits particles at a rate and in bursts from its object, along its local up direction within
/// <see cref="SpreadAngle"/>, and moves them by their speed and gravity until their lifetime runs out. Each particle is a
/// square facing the camera, its size and colour set at birth and shaped over its life. All particles of one emitter are
/// drawn in one batch (one draw command). Nothing allocates per frame: particles live in a buffer of
/// <see cref="MaxParticles"/>, and emission beyond it is dropped.
/// </summary>
/// <remarks>
/// The emitter steps after the frame hooks, in scaled time (or unscaled with <see cref="UnscaledTime"/>). Emission runs
/// in cycles of <see cref="Duration"/> seconds: bursts fire at their times in each cycle; without
/// <see cref="Looping"/>, emission stops after the first cycle. Random numbers come from the emitter's own generator,
/// seeded by <see cref="Seed"/> (or from the runtime's random numbers), so a seeded emitter repeats exactly.
/// </remarks>
public sealed class ParticleEmitter : GeometryRenderer
{
    private struct Particle
    {
        public System.Numerics.Vector3 Position, Velocity;
        public float Age, Lifetime, Size;
    }

    private Particle[] particles = new Particle[1000];
    private int count;
    private Vertex[] vertices = [];
    private readonly List<(float Time, int Count)> bursts = new();
    private Xoshiro128 random;
    private bool seeded;
    private int? seed;
    private float cycleTime, emitDebt;
    private bool emitting, playedOnStart;
    private int maxParticles = 1000;

    /// <summary>Most particles alive at once (default 1000, at least 1); changing it clears the particles.</summary>
    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "an emitter holds at least 1 particle");
            if (value == maxParticles) return;
            maxParticles = value;
            particles = new Particle[value];
            count = 0;
        }
    }

    /// <summary>Particles per second while emitting; default 10; 0 or more.</summary>
    public float EmissionRate { get; set => field = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "emission rate must be a finite number of particles per second, 0 or more"); } = 10;

    /// <summary>Seconds of one emission cycle; default 5; more than 0.</summary>
    public float Duration { get; set => field = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "a cycle lasts a positive number of seconds"); } = 5;

    /// <summary>Whether emission starts a new cycle after each one; default true.</summary>
    public bool Looping { get; set; } = true;

    /// <summary>Whether the emitter starts playing on its first frame; default true.</summary>
    public bool PlayOnStart { get; set; } = true;

    /// <summary>Whether the emitter steps in unscaled time; default false.</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>Seconds a particle lives: from <see cref="LifetimeMin"/> to <see cref="LifetimeMax"/> (default 1 to 1).</summary>
    public float LifetimeMin { get; set; } = 1;
    public float LifetimeMax { get; set; } = 1;

    /// <summary>World units per second at birth: from <see cref="SpeedMin"/> to <see cref="SpeedMax"/> (default 1 to 1).</summary>
    public float SpeedMin { get; set; } = 1;
    public float SpeedMax { get; set; } = 1;

    /// <summary>Width of a particle in world units at birth: from <see cref="SizeMin"/> to <see cref="SizeMax"/> (default 0.1 to 0.1).</summary>
    public float SizeMin { get; set; } = 0.1f;
    public float SizeMax { get; set; } = 0.1f;

    /// <summary>Colour at birth; default white.</summary>
    public Color StartColor { get; set; } = Color.white;

    /// <summary>Multiplies the size over a particle's life (read from 0, birth, to 1, death); absent: no change.</summary>
    public Curve? SizeOverLifetime { get; set; }

    /// <summary>Multiplies the colour over a particle's life (0, birth, to 1, death); absent: no change.</summary>
    public ColorGradient? ColorOverLifetime { get; set; }

    /// <summary>Multiplier of the runtime's gravity (<see cref="MotionSystem.Gravity"/>) on the particles; default 0.</summary>
    public float GravityScale { get; set; }

    /// <summary>Whether particles stay in the emitter's space or the world's; default <see cref="ParticleSpace.Local"/>.</summary>
    public ParticleSpace Space { get; set; }

    /// <summary>Degrees either side of the local up direction that particles leave within; default 25; 180 is every way.</summary>
    public float SpreadAngle { get; set; } = 25;

    /// <summary>Radius in local units of the disc particles are born in; default 0 (the object's origin).</summary>
    public float Radius { get; set; }

    /// <summary>The picture of each particle; absent draws plain squares.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Seed of the emitter's random numbers; setting it restarts them. Absent (default): seeded from the runtime's random numbers.</summary>
    public int? Seed
    {
        get => seed;
        set
        {
            seed = value;
            seeded = false;
        }
    }

    /// <summary>Particles alive now.</summary>
    public int ParticleCount => count;

    /// <summary>Whether the emitter is emitting.</summary>
    public bool IsEmitting => emitting;

    /// <summary>Whether the emitter is emitting or has particles alive.</summary>
    public bool IsPlaying => emitting || count > 0;

    /// <summary>Seconds into the present emission cycle.</summary>
    public float CycleTime => cycleTime;

    /// <summary>Emits <paramref name="count"/> particles at <paramref name="time"/> seconds of each cycle.</summary>
    public void AddBurst(float time, int count)
    {
        if (!(time >= 0) || !float.IsFinite(time)) throw new ArgumentOutOfRangeException(nameof(time), "a burst's time must be a finite number of seconds, 0 or more");
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), "a burst emits 0 or more particles");
        int i = 0;
        while (i < bursts.Count && bursts[i].Time <= time) i++;
        bursts.Insert(i, (time, count));
    }

    public void ClearBursts() => bursts.Clear();

    /// <summary>Starts emitting from the start of a cycle (particles alive stay).</summary>
    public void Play()
    {
        emitting = true;
        cycleTime = 0;
        emitDebt = 0;
        pendingStart = true;
    }

    // The first step after Play also fires bursts at time 0.
    private bool pendingStart;

    /// <summary>Stops emitting; with <paramref name="clear"/>, also removes the particles alive (else they live out their lives).</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        if (clear) count = 0;
    }

    /// <summary>Removes every particle alive; emission goes on if it was on.</summary>
    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="count"/> particles now (up to the room left).</summary>
    public void Emit(int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), "emit 0 or more particles");
        var world = Transform.LocalToWorld;
        for (int i = 0; i < count && this.count < particles.Length; i++) Spawn(world);
    }

    /// <summary>The smallest box holding every particle's centre, in world units; absent without particles.</summary>
    public BoundingBox? ParticleBounds()
    {
        if (count == 0) return null;
        var world = Transform.LocalToWorld;
        var min = new System.Numerics.Vector3(float.MaxValue);
        var max = new System.Numerics.Vector3(float.MinValue);
        for (int i = 0; i < count; i++)
        {
            var p = WorldPosition(particles[i].Position, world);
            min = System.Numerics.Vector3.Min(min, p);
            max = System.Numerics.Vector3.Max(max, p);
        }
        return new BoundingBox(Vector3.FromNumerics(min), Vector3.FromNumerics(max));
    }

    private System.Numerics.Vector3 WorldPosition(System.Numerics.Vector3 p, System.Numerics.Matrix4x4 world) =>
        Space == ParticleSpace.World ? p : System.Numerics.Vector3.Transform(p, world);

    internal override bool HasDrawable => count > 0;

    private float Next01() => (random.Next() >> 8) * (1f / (1 << 24));

    private float Range(float min, float max) => min == max ? min : min + (max - min) * Next01();

    private void EnsureSeeded()
    {
        if (seeded) return;
        seeded = true;
        ulong s = seed is { } given ? (ulong)(uint)given : (ulong)(uint)GameRuntime.Current.Random.Range(int.MinValue, int.MaxValue);
        random = Xoshiro128.FromSeed(s);
    }

    private void Spawn(in System.Numerics.Matrix4x4 world)
    {
        EnsureSeeded();
        float spread = System.Math.Clamp(SpreadAngle, 0, 180) * (MathF.PI / 180);
        float angle = MathF.PI / 2 + (Next01() * 2 - 1) * spread;
        var direction = new System.Numerics.Vector3(MathF.Cos(angle), MathF.Sin(angle), 0);
        var origin = System.Numerics.Vector3.Zero;
        if (Radius > 0)
        {
            float r = Radius * MathF.Sqrt(Next01()), a = Next01() * 2 * MathF.PI;
            origin = new System.Numerics.Vector3(r * MathF.Cos(a), r * MathF.Sin(a), 0);
        }
        var velocity = direction * Range(SpeedMin, SpeedMax);
        if (Space == ParticleSpace.World)
        {
            origin = System.Numerics.Vector3.Transform(origin, world);
            velocity = System.Numerics.Vector3.TransformNormal(velocity, world);
        }
        particles[count++] = new Particle
        {
            Position = origin,
            Velocity = velocity,
            Lifetime = MathF.Max(1e-4f, Range(LifetimeMin, LifetimeMax)),
            Size = Range(SizeMin, SizeMax),
        };
    }

    /// <summary>One frame: emission, then motion and ageing (a particle that outlives its lifetime goes).</summary>
    internal void Step(float scaled, float unscaled, Vector2 gravity)
    {
        if (!playedOnStart)
        {
            playedOnStart = true;
            if (PlayOnStart && !emitting) Play();
        }
        float dt = UnscaledTime ? unscaled : scaled;
        if (!(dt >= 0)) return;
        var world = Transform.LocalToWorld;

        // Existing particles move first, so the ones born this frame start at the emitter.
        var pull = new System.Numerics.Vector3(gravity.x, gravity.y, 0) * (GravityScale * dt);
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity += pull;
            p.Position += p.Velocity * dt;
            i++;
        }

        if (!emitting) return;
        float from = cycleTime, to = cycleTime + dt;
        bool first = pendingStart;
        pendingStart = false;
        emitDebt += EmissionRate * dt;
        while (true)
        {
            float end = MathF.Min(to, Duration);
            foreach (var (time, n) in bursts)
                if ((time > from || first && time == from) && time <= end)
                    for (int k = 0; k < n && count < particles.Length; k++) Spawn(world);
            if (to < Duration) break;
            if (!Looping)
            {
                emitting = false;
                break;
            }
            // The cycle ends within this step: the rest of the step belongs to the next one.
            to -= Duration;
            from = 0;
            first = true;
            if (to < 0) break;
        }
        cycleTime = emitting ? to : 0;
        int due = (int)emitDebt;
        emitDebt -= due;
        for (int k = 0; k < due && count < particles.Length; k++) Spawn(world);
    }

    internal override void Draw(in CameraView view, RenderTexture? target, DrawList frame)
    {
        if (count == 0) return;
        if (vertices.Length < particles.Length * 4) vertices = new Vertex[particles.Length * 4];
        var world = Transform.LocalToWorld;
        float scale = MathF.Sqrt(MathF.Abs(Space == ParticleSpace.World ? 1 : Transform.LossyScale.x * Transform.LossyScale.y));
        Texture? texture = null;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (Sprite is { IsDestroyed: false } sprite && !sprite.Texture.IsDestroyed)
        {
            texture = sprite.Texture;
            var r = sprite.Rect;
            u0 = r.x / texture.Width; u1 = r.xMax / texture.Width;
            v0 = r.y / texture.Height; v1 = r.yMax / texture.Height;
        }
        var sizeCurve = SizeOverLifetime;
        var gradient = ColorOverLifetime;
        var start = StartColor;
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            ref readonly var p = ref particles[i];
            var cam = System.Numerics.Vector3.Transform(WorldPosition(p.Position, world), view.WorldToCamera);
            if (!view.InDepthRange(cam.Z)) continue;
            float life = p.Age / p.Lifetime;
            float size = p.Size * scale * (sizeCurve?.Evaluate(life) ?? 1);
            float half = 0.5f * size * (view.Orthographic ? view.Scale : view.Scale / cam.Z);
            if (!(half > 0.01f)) continue;
            var at = view.CameraToTarget(cam);
            var color = gradient is null ? start : start * gradient.Evaluate(life);
            var c = color.ToBytes();
            if (c.A == 0) continue;
            var a = new Vertex(at.x - half, at.y - half, u0, v0, c);
            var b = new Vertex(at.x + half, at.y - half, u1, v0, c);
            var d = new Vertex(at.x + half, at.y + half, u1, v1, c);
            var e = new Vertex(at.x - half, at.y + half, u0, v1, c);
            vertices[n++] = a; vertices[n++] = b; vertices[n++] = d; vertices[n++] = e;
        }
        // Quads, not their triangles: the window's batcher takes four vertices a particle rather than six.
        frame.AddQuads(target, texture, Material, vertices.AsSpan(0, n));
    }
}
