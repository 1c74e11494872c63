/*
 * Runs particle emitters frame by frame and checks how many particles live, where they are and
 * what is drawn for them. A shared helper makes an emitter with its random ranges closed to single
 * values, so counts and positions can be worked out by hand, and each test then opens or changes
 * just the settings it is about. Time moves only when the test runtime is stepped, and emission,
 * ageing and movement are read after those steps. The last test goes on to the recorded draw
 * commands and their vertices.
 */
using static Vorn.Engine.Tests.Rendering.RenderKit;

namespace Vorn.Engine.Tests.Animation;

public class ParticleEmitterTests
{
    /// <summary>
    /// Equal minimum and maximum values and a spread of 0 leave nothing to chance: particles go
    /// straight up at speed 2 and live 1 s. The fixed seed matters once a test widens a range.
    /// </summary>
    private static ParticleEmitter Emitter(string name = "sparks")
    {
        var obj = new SceneObject(name);
        var e = obj.AddComponent<ParticleEmitter>();
        e.Seed = 7;
        e.EmissionRate = 10;
        e.LifetimeMin = e.LifetimeMax = 1;
        e.SpeedMin = e.SpeedMax = 2;
        e.SpreadAngle = 0;
        return e;
    }

    [Fact]
    public void EmitsAtItsRateAndParticlesDieAtTheEndOfTheirLives()
    {
        using var t = new TestRuntime(frameTime: 0.1);
        var e = Emitter();
        var counts = new List<int>();
        for (int i = 0; i < 14; i++) { t.Step(); counts.Add(e.ParticleCount); }
        // One a frame; from the eleventh frame on, the first ones have lived a second and go as fast as new ones come.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 10, 10, 10, 10 }, counts);
        Assert.True(e.IsEmitting);
    }

    [Fact]
    public void BurstsFireInEachCycleAndStopEndsEmission()
    {
        using var t = new TestRuntime(frameTime: 0.25);
        var e = Emitter();
        e.EmissionRate = 0;
        // A cycle is four frames long. Frame 2 ends at 0.5 and fires the burst of 3 (5 + 3 = 8);
        // frame 4 ends at 1, where the next cycle starts, and fires the burst of 5 (13); frame 6
        // ends at 1.5 and brings 16. The 10 s lifetime keeps deaths out of the counts.
        e.Duration = 1;
        e.LifetimeMin = e.LifetimeMax = 10;
        e.AddBurst(0, 5);
        e.AddBurst(0.5f, 3);
        var counts = new List<int>();
        for (int i = 0; i < 7; i++) { t.Step(); counts.Add(e.ParticleCount); }
        // The first frame covers the start of the cycle and its first quarter second.
        Assert.Equal(new[] { 5, 8, 8, 13, 13, 16, 16 }, counts);
        // Stopping ends emission but leaves the living particles, so the emitter still counts as
        // playing until they are cleared.
        e.Stop();
        t.Step(4);
        Assert.Equal(16, e.ParticleCount);
        Assert.False(e.IsEmitting);
        Assert.True(e.IsPlaying);
        e.Clear();
        Assert.False(e.IsPlaying);
    }

    [Fact]
    public void ACycleThatDoesNotLoopEmitsOnceAndTheCountNeverPassesTheMaximum()
    {
        using var t = new TestRuntime(frameTime: 0.25);
        var e = Emitter();
        e.Looping = false;
        e.Duration = 0.5f;
        e.EmissionRate = 0;
        e.LifetimeMin = e.LifetimeMax = 10;
        // The burst asks for 10 and the limit lets 4 through. Those live for 10 s, so when Play
        // starts emission again there is still no room and the count stays at 4.
        e.MaxParticles = 4;
        e.AddBurst(0, 10);
        t.Step(5);
        Assert.Equal(4, e.ParticleCount);
        Assert.False(e.IsEmitting);
        e.Play();
        t.Step();
        Assert.Equal(4, e.ParticleCount);
    }

    [Fact]
    public void AHugeRateIsBoundedByTheMaximumCount()
    {
        using var t = new TestRuntime(frameTime: 0.25);
        var e = Emitter();
        // At this rate one frame of 0.25 s asks for 250 million particles. The short lifetime
        // makes particles die during the run, so the limit has to hold while places are being
        // refilled too.
        e.EmissionRate = 1e9f;
        e.LifetimeMin = e.LifetimeMax = 0.6f;
        e.MaxParticles = 500;
        t.Step(4);
        Assert.Equal(500, e.ParticleCount);
        // A quarter of float.MaxValue is far beyond what an integer can count, so the amount must
        // be bounded before it is used as a count.
        e.EmissionRate = float.MaxValue;
        t.Step(4);
        Assert.Equal(500, e.ParticleCount);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void ParticlesMoveByTheirSpeedAndGravityInLocalOrWorldSpace()
    {
        using var t = new TestRuntime(frameTime: 0.25);
        var local = Emitter("local");
        var world = Emitter("world");
        world.Space = ParticleSpace.World;
        foreach (var e in new[] { local, world })
        {
            e.EmissionRate = 0;
            // Nothing is emitted except by the Emit calls below, so each emitter has exactly one
            // particle and its bounds give that particle's position.
            e.PlayOnStart = false;
            e.GravityScale = 1;
            e.LifetimeMin = e.LifetimeMax = 10;
        }
        t.Runtime.Motion.Gravity = new Vector2(0, -4);
        local.Emit(1);
        world.Emit(1);
        t.Step(2);
        // Two steps of 0.25 s: speed 2 upward, less 1 per step from gravity, applied before moving: 0.25 * (1 + 0) = 0.25.
        Assert.Equal(0.25f, local.ParticleBounds()!.Value.Max.y, 4);
        // The emitters move after their particles were born. The local particle is carried along
        // to x = 10, the world one stays at x = 0, and their heights agree because they flew
        // equally long.
        local.Transform.Position = new Vector3(10, 0, 0);
        world.Transform.Position = new Vector3(10, 0, 0);
        var l = local.ParticleBounds()!.Value;
        var w = world.ParticleBounds()!.Value;
        Assert.Equal(10, l.Min.x, 4);
        Assert.Equal(0, w.Min.x, 4);
        Assert.Equal(l.Max.y, w.Max.y, 4);
    }

    [Fact]
    public void SeededEmittersRepeatAndSpreadStaysInItsCone()
    {
        using var t = new TestRuntime(frameTime: 0.25);
        var a = Emitter("a");
        var b = Emitter("b");
        foreach (var e in new[] { a, b })
        {
            // Both emitters keep the helper's seed, so with random directions and lifetimes they
            // must still draw the same sequence and end with equal bounds and counts, although
            // their names differ.
            e.SpreadAngle = 45;
            e.EmissionRate = 40;
            e.LifetimeMin = 0.5f;
            e.LifetimeMax = 2;
        }
        t.Step(6);
        var ba = a.ParticleBounds()!.Value;
        var bb = b.ParticleBounds()!.Value;
        Assert.Equal(ba, bb);
        Assert.Equal(a.ParticleCount, b.ParticleCount);
        // Within 45 degrees of up: never below the origin, never further aside than up.
        Assert.True(ba.Min.y >= 0 && MathF.Max(-ba.Min.x, ba.Max.x) <= ba.Max.y + 1e-4f, $"bounds {ba.Min} to {ba.Max}");
    }

    [Fact]
    public void AllParticlesOfAnEmitterDrawInOneCommandShapedOverTheirLives()
    {
        using var t = new TestRuntime(200, 200, frameTime: 0.1);
        AddCamera();
        var e = Emitter();
        // Ten particles come each frame, so after three frames there are groups aged 0, 0.1 and
        // 0.2 s.
        e.EmissionRate = 100;
        e.SizeMin = e.SizeMax = 1;
        e.StartColor = Color.red;
        e.ColorOverLifetime = new ColorGradient(Color.white, new Color(1, 1, 1, 0));
        e.SizeOverLifetime = Curve.Linear(0, 1, 1, 0.5f);
        t.Step(3);
        var quads = Commands(t.Runtime, DrawKind.Quads);
        Assert.Single(quads);
        // A particle is a quad of four vertices, and one command covers them all.
        Assert.Equal(e.ParticleCount * 4, quads[0].Count);
        var vertices = Graphics(t.Runtime).LastVertices.AsSpan(quads[0].First, quads[0].Count).ToArray();
        // The start colour is multiplied by the gradient's colour. White leaves red as it is, so
        // only alpha changes with age.
        Assert.All(vertices, v => Assert.Equal((255, 0, 0), (v.R, v.G, v.B)));
        // The oldest particles (0.2 s) have faded and shrunk a fifth of the way: ortho size 5 on 200 pixels is 20 pixels a unit.
        Assert.Contains(vertices, v => v.A == 204);
        // Each run of four vertices is one quad, and its width is the spread of its X values. The
        // newest are 1 unit or 20 pixels wide, and at a fifth of life the size is 1 - 0.5 * 0.2 =
        // 0.9, or 18 pixels.
        float widest = vertices.Chunk(4).Max(q => q.Max(v => v.X) - q.Min(v => v.X));
        float narrowest = vertices.Chunk(4).Min(q => q.Max(v => v.X) - q.Min(v => v.X));
        Near(20, widest, 0.01f);
        Near(18, narrowest, 0.01f);
    }
}
