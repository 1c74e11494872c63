/*
 * Checks Curve against values worked out by hand: the interpolation between keys, the wrap modes
 * outside them, the tangent modes and the upkeep of the key list. A row of Cases holds a reason, a
 * function that makes the curve, a time and the expected value; the theory evaluates it and puts
 * the reason in the failure message. Ramp, Smoothed and Lines build the curves whose results are
 * easy to work out.
 */
namespace Vorn.Engine.Tests.Animation;

public class CurveTests
{
    /// <summary>
    /// The line rises 10 over one second, so a result shows directly which time was read after
    /// wrapping: at -0.25 a loop reads 0.75 and gives 7.5, a ping-pong reads 0.25 and gives 2.5.
    /// </summary>
    private static Curve Ramp(CurveWrap pre = CurveWrap.Clamp, CurveWrap post = CurveWrap.Clamp)
    {
        var c = Curve.Linear(0, 0, 1, 10);
        c.PreWrap = pre;
        c.PostWrap = post;
        return c;
    }

    public static TheoryData<string, Func<Curve>, float, float> Cases => new()
    {
        // Hermite basis at s: h00 = 2s^3 - 3s^2 + 1, h10 = s^3 - 2s^2 + s, h01 = -2s^3 + 3s^2, h11 = s^3 - s^2.
        { "a line's slopes give a line", () => Ramp(), 0.25f, 2.5f },
        { "flat ends: h01(0.25) = 0.15625", () => Curve.EaseInOut(0, 0, 1, 1), 0.25f, 0.15625f },
        { "flat ends meet halfway", () => Curve.EaseInOut(0, 0, 1, 1), 0.5f, 0.5f },
        { "slopes 2 and -2 bulge to h10*2 - h11*2 = 0.5", () => new Curve(new CurveKey(0, 0, 0, 2), new CurveKey(1, 0, -2, 0)), 0.5f, 0.5f },
        { "a two-second segment scales the slopes by its length", () => new Curve(new CurveKey(0, 0, 0, 1), new CurveKey(2, 0, 1, 0)), 1f, 0f },
        { "clamped after the end", () => Ramp(), 1.5f, 10f },
        { "clamped before the start", () => Ramp(), -3f, 0f },
        { "looped after the end", () => Ramp(post: CurveWrap.Loop), 1.25f, 2.5f },
        { "ping-pong after the end runs back", () => Ramp(post: CurveWrap.PingPong), 1.25f, 7.5f },
        { "ping-pong two lengths on is forwards again", () => Ramp(post: CurveWrap.PingPong), 2.25f, 2.5f },
        { "looped before the start", () => Ramp(pre: CurveWrap.Loop), -0.25f, 7.5f },
        { "ping-pong before the start", () => Ramp(pre: CurveWrap.PingPong), -0.25f, 2.5f },
        { "one key is a constant", () => new Curve(new CurveKey(3, 7)), -100f, 7f },
        { "no keys give 0", () => new Curve(), 1f, 0f },
        { "smooth middle slope is the neighbours' (0), ends one-sided (1): 0.125 + 0.5", () => Smoothed(CurveTangents.Smooth), 0.5f, 0.625f },
        { "linear slopes give straight segments", () => Smoothed(CurveTangents.Linear), 1.5f, 0.5f },
        { "flat slopes ease", () => Smoothed(CurveTangents.Flat), 0.25f, 0.15625f },
        { "a step holds the earlier key", () => Smoothed(CurveTangents.Step), 0.99f, 0f },
        { "a step takes the later key at its time", () => Smoothed(CurveTangents.Step), 1f, 1f },
        { "four keys: the segment holding the time is found", () => Lines(0, 1, 3, 4), 2.5f, 3.5f },
    };

    /// <summary>
    /// The peak 0, 1, 0 sets the modes apart. With Smooth the middle slope is (0 - 0) / 2 = 0 and
    /// the first is 1, so at 0.5 the value is h01 + h10 = 0.5 + 0.125.
    /// </summary>
    private static Curve Smoothed(CurveTangents mode)
    {
        var c = new Curve(new CurveKey(0, 0), new CurveKey(1, 1), new CurveKey(2, 0));
        c.ComputeTangents(mode);
        return c;
    }

    /// <summary>Straight segments through the values at times 0, 1, 2, ...</summary>
    private static Curve Lines(params float[] values)
    {
        // The index serves as the time, so Lines(0, 1, 3, 4) at 2.5 lies half way between the
        // values 3 and 4.
        var c = new Curve(values.Select((v, i) => new CurveKey(i, v)).ToArray());
        c.ComputeTangents(CurveTangents.Linear);
        return c;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EvaluatesToHandComputedValues(string why, Func<Curve> make, float time, float expected)
    {
        float got = make().Evaluate(time);
        Assert.True(MathF.Abs(got - expected) < 1e-5f, $"{why}: expected {expected}, got {got}");
    }

    [Fact]
    public void KeysStayInTimeOrderAndAKeyAtTheSameTimeReplaces()
    {
        var c = new Curve();
        c.AddKey(2, 20);
        c.AddKey(0, 0);
        c.AddKey(1, 10);
        // AddKey returns the index where the key ended up; replacing the key at time 1 gives 1 and
        // leaves the count at three.
        Assert.Equal(1, c.AddKey(1, 11));
        Assert.Equal(new[] { 0f, 1f, 2f }, c.Keys.ToArray().Select(k => k.Time));
        Assert.Equal(11, c[1].Value);
        // The key at index 0 moves to time 5, behind those at 1 and 2, so its index becomes 2.
        // Indexes held from before a move may point to other keys.
        Assert.Equal(2, c.MoveKey(0, new CurveKey(5, 50)));
        Assert.Equal(new[] { 1f, 2f, 5f }, c.Keys.ToArray().Select(k => k.Time));
        Assert.Throws<ArgumentOutOfRangeException>(() => c.AddKey(float.NaN, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => c.AddKey(3, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => c.AddKey(new CurveKey(3, 1, float.NaN, 0)));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Curve(new CurveKey(0, 0), new CurveKey(1, float.PositiveInfinity)));
        // The count shows that the refused keys left nothing behind: a key has to be checked
        // before it goes into the list.
        Assert.Equal(3, c.KeyCount);

        // Keys given out of order, one time twice: sorted, the later one kept.
        var given = new Curve(new CurveKey(2, 20), new CurveKey(0, 0), new CurveKey(2, 25), new CurveKey(1, 10));
        Assert.Equal(new[] { (0f, 0f), (1f, 10f), (2f, 25f) }, given.Keys.ToArray().Select(k => (k.Time, k.Value)));
        Assert.Equal(25, given.Evaluate(2));
    }
}
