// Not "...Tests.Random": a namespace of that name would hide System.Random from every test.
namespace Vorn.Engine.Tests.RandomNumbers;

/// <summary>The static names scripts use, which draw from the current runtime's generator.</summary>
public sealed class GameRandomTests : IDisposable
{
    private readonly GameRuntime rt = GameRuntime.CreateHeadless();

    public void Dispose() => rt.Dispose();

    [Fact]
    public void Generator_matches_the_published_xoshiro128_starstar_sequence()
    {
        // Reference outputs for the state (1, 2, 3, 4).
        var g = new Xoshiro128(1, 2, 3, 4);
        uint[] expected = [11520, 0, 5927040, 70819200, 2031721883, 1637235492, 1287239034, 3734860849, 3729100597, 4258142804];
        Assert.Equal(expected, expected.Select(_ => g.Next()));
    }

    [Fact]
    public void A_seed_gives_a_fixed_sequence_across_runs_and_versions()
    {
        // Computed independently: SplitMix64 from 42 fills the state, then Lemire's multiply-shift maps to 0..999.
        rt.Random.InitState(42);
        Assert.Equal(new[] { 413, 969, 3, 539, 650 }, Enumerable.Range(0, 5).Select(_ => GameRandom.Range(0, 1000)));
    }

    [Fact]
    public void A_runtime_made_with_a_seed_draws_that_seed_s_sequence_apart_from_every_other_runtime()
    {
        rt.Random.InitState(42);
        rt.Random.Range(0, 1000);
        int[] Draw5() => Enumerable.Range(0, 5).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        using (var seeded = GameRuntime.CreateHeadless(options: new RuntimeOptions { RandomSeed = 42 }))
            Assert.Equal([413, 969, 3, 539, 650], Draw5());
        // The other runtime's draws took nothing from this one's sequence.
        Assert.Equal([969, 3, 539, 650], Draw5()[..4]);
    }

    [Fact]
    public void Same_seed_same_sequence_other_seed_other_sequence()
    {
        float[] Draw(int seed)
        {
            rt.Random.InitState(seed);
            return Enumerable.Range(0, 20).Select(i => i % 2 == 0 ? GameRandom.Value : GameRandom.Range(-5f, 5f)).ToArray();
        }
        Assert.Equal(Draw(7), Draw(7));
        Assert.NotEqual(Draw(7), Draw(8));
        Assert.NotEqual(Draw(-1), Draw(1));
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(-3, 3)]
    [InlineData(5, 6)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    public void Int_range_stays_within_its_bounds(int min, int maxExclusive)
    {
        rt.Random.InitState(1);
        for (int i = 0; i < 5000; i++)
        {
            int v = GameRandom.Range(min, maxExclusive);
            Assert.InRange(v, min, maxExclusive - 1);
        }
    }

    [Fact]
    public void Int_range_reaches_every_value_evenly()
    {
        rt.Random.InitState(3);
        var counts = new int[10];
        const int draws = 100_000;
        for (int i = 0; i < draws; i++) counts[GameRandom.Range(0, 10)]++;
        // Chi-square with 9 degrees of freedom; 30 is far in the tail (p < 0.001), and the seed makes it repeatable.
        double expected = draws / 10.0;
        double chi = counts.Sum(c => (c - expected) * (c - expected) / expected);
        Assert.All(counts, c => Assert.True(c > 0));
        Assert.True(chi < 30, $"chi-square {chi:0.0}: {string.Join(", ", counts)}");
    }

    [Fact]
    public void Int_range_has_no_modulo_bias_on_wide_spans()
    {
        // A span of 3 * 2^30: taking the raw 32 bits modulo the span would give the lowest third half of all draws.
        rt.Random.InitState(5);
        int low = 0;
        const int draws = 30_000;
        for (int i = 0; i < draws; i++)
            if (GameRandom.Range(int.MinValue, 1 << 30) < int.MinValue + (1 << 30)) low++;
        Assert.InRange(low / (double)draws, 0.32, 0.347);
    }

    [Fact]
    public void Equal_bounds_give_the_bound_and_reversed_bounds_are_rejected()
    {
        Assert.Equal(7, GameRandom.Range(7, 7));
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => GameRandom.Range(5, 4));
        Assert.Contains("must be at least the minimum", e.Message);
    }

    [Fact]
    public void Float_values_stay_within_inclusive_bounds()
    {
        rt.Random.InitState(11);
        for (int i = 0; i < 5000; i++)
        {
            Assert.InRange(GameRandom.Value, 0f, 1f);
            Assert.InRange(GameRandom.Range(2f, 3f), 2f, 3f);
            Assert.InRange(GameRandom.Range(3f, 2f), 2f, 3f);
            Assert.InRange(GameRandom.Range(-1e30f, 1e30f), -1e30f, 1e30f);
        }
        Assert.Equal(4f, GameRandom.Range(4f, 4f));
    }

    [Fact]
    public void Points_inside_the_unit_circle_fill_it_evenly()
    {
        rt.Random.InitState(13);
        var points = Enumerable.Range(0, 20_000).Select(_ => GameRandom.InsideUnitCircle).ToArray();
        Assert.All(points, p => Assert.True(p.sqrMagnitude <= 1f, $"{p} is outside"));
        // Uniform over the area: a quarter of the points within radius 0.5, and each quadrant a quarter.
        Assert.InRange(points.Count(p => p.sqrMagnitude <= 0.25f) / 20_000.0, 0.23, 0.27);
        Assert.InRange(points.Count(p => p.x > 0 && p.y > 0) / 20_000.0, 0.23, 0.27);
        Assert.InRange(points.Count(p => p.x < 0 && p.y < 0) / 20_000.0, 0.23, 0.27);
    }
}
