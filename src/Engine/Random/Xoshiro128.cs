namespace Vorn.Engine;

/// <summary>
/// The xoshiro128** generator (Blackman and Vigna): 128 bits of state, 32-bit outputs, period 2^128 - 1.
/// Written out here so that a seed gives the same sequence on every runtime version.
/// </summary>
internal struct Xoshiro128
{
    private uint s0, s1, s2, s3;

    /// <summary>Starts from raw state; it must not be all zero.</summary>
    public Xoshiro128(uint s0, uint s1, uint s2, uint s3)
    {
        if ((s0 | s1 | s2 | s3) == 0) throw new ArgumentException("generator state must not be all zero");
        (this.s0, this.s1, this.s2, this.s3) = (s0, s1, s2, s3);
    }

    /// <summary>Spreads a seed over the state with SplitMix64, so nearby seeds give unrelated sequences.</summary>
    public static Xoshiro128 FromSeed(ulong seed)
    {
        ulong a = SplitMix64(ref seed), b = SplitMix64(ref seed);
        uint s0 = (uint)a, s1 = (uint)(a >> 32), s2 = (uint)b, s3 = (uint)(b >> 32);
        // SplitMix64 never yields two zero words in a row, but the state must never be all zero.
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
        return new Xoshiro128(s0, s1, s2, s3);
    }

    public uint Next()
    {
        uint result = RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = RotateLeft(s3, 11);
        return result;
    }

    /// <summary>A uniform integer from 0 to <paramref name="bound"/> - 1 (bound at least 1), without modulo bias (Lemire's method).</summary>
    public uint NextBelow(uint bound)
    {
        ulong m = (ulong)Next() * bound;
        uint low = (uint)m;
        if (low < bound)
        {
            uint threshold = (0u - bound) % bound;
            while (low < threshold)
            {
                m = (ulong)Next() * bound;
                low = (uint)m;
            }
        }
        return (uint)(m >> 32);
    }

    private static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));

    private static ulong SplitMix64(ref ulong state)
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
