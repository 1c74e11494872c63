namespace Vorn.Engine;

/// <summary>
/// One runtime's random numbers (see <see cref="GameRandom"/> for the static names scripts use): xoshiro128**, so the same
/// seed gives the same sequence on every machine and runtime version. Safe from any thread, though threads then share the
/// one sequence.
/// </summary>
public sealed class RandomGenerator
{
    private readonly object gate = new();
    private Xoshiro128 generator;

    /// <summary>A generator started from <paramref name="seed"/>.</summary>
    public RandomGenerator(int seed) { generator = FromSeed(seed); }

    private RandomGenerator(Xoshiro128 start) { generator = start; }

    /// <summary>A generator with a seed of its own, unrelated to any other's: what a runtime gets when it is given none.</summary>
    internal static RandomGenerator Unseeded() => new(Xoshiro128.FromSeed((ulong)System.Random.Shared.NextInt64()));

    private static Xoshiro128 FromSeed(int seed) => Xoshiro128.FromSeed((ulong)(uint)seed);

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public void InitState(int seed)
    {
        lock (gate) generator = FromSeed(seed);
    }

    /// <summary>A uniform float from 0 to 1, both ends included.</summary>
    public float Value
    {
        get { lock (gate) return UnitInclusive(); }
    }

    /// <summary>
    /// A uniform integer from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>; every value
    /// is equally likely. Equal bounds give <paramref name="minInclusive"/>.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="maxExclusive"/> is below <paramref name="minInclusive"/>.</exception>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive < minInclusive)
            throw new ArgumentOutOfRangeException(nameof(maxExclusive), maxExclusive, $"maximum ({maxExclusive}) must be at least the minimum ({minInclusive})");
        if (maxExclusive == minInclusive) return minInclusive;
        // The span fits in 32 unsigned bits even from int.MinValue to int.MaxValue.
        uint span = (uint)((long)maxExclusive - minInclusive);
        lock (gate) return (int)(minInclusive + (long)generator.NextBelow(span));
    }

    /// <summary>A uniform float from <paramref name="min"/> to <paramref name="max"/>, both included (the bounds may come in either order).</summary>
    public float Range(float min, float max)
    {
        float v;
        lock (gate) v = UnitInclusive();
        float r = min + (max - min) * v;
        // Rounding may step just past a bound for large magnitudes.
        return System.Math.Clamp(r, MathF.Min(min, max), MathF.Max(min, max));
    }

    /// <summary>A uniform point inside the circle of radius 1 around the origin (its edge included).</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            lock (gate)
            {
                // Rejection from the enclosing square keeps the density even; on average 1.27 tries.
                while (true)
                {
                    float x = UnitInclusive() * 2 - 1, y = UnitInclusive() * 2 - 1;
                    if (x * x + y * y <= 1) return new Vector2(x, y);
                }
            }
        }
    }

    private float UnitInclusive() => (float)(generator.Next() / (double)uint.MaxValue);
}
