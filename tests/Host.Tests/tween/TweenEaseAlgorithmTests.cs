/*
 * Checks the static curve functions of TweenEaseAlgorithm, which map a start, an end and a
 * progress value to a float. Most tests go through Curve, which finds a function by its name, so
 * one theory can run many curves from a table of strings. The reference table pins bit-exact
 * results inside the range, and the other theories cover the ends, progress outside 0 to 1,
 * overshoot and angles. punch takes two arguments instead of three and is called directly.
 */
using System.Reflection;
using vorn.framework;

namespace Vorn.Host.Tests.Tween;

public class TweenEaseAlgorithmTests
{
    /// <summary>
    /// Calls a curve by name through reflection. An exception thrown inside the curve would arrive
    /// wrapped in a TargetInvocationException.
    /// </summary>
    private static float Curve(string name, float start, float end, float value)
    {
        // The parameter types are part of the lookup, so a function of the right name with another
        // signature is not found. A misspelt name fails here with a readable message rather than
        // as a null reference.
        var m = typeof(TweenEaseAlgorithm).GetMethod(name, BindingFlags.Public | BindingFlags.Static, [typeof(float), typeof(float), typeof(float)])
            ?? throw new InvalidOperationException($"no curve named {name}");
        // The boxed result is unboxed straight to float, so a curve that returned double would
        // fail with an InvalidCastException.
        return (float)m.Invoke(null, [start, end, value])!;
    }

    // From 2 to -3 (change -5) at progress 0.2, 0.5 and 0.85 (the last lies in the third arc of the bounce curves).
    // Exact: the 32-bit result of the written equations, evaluated once in single precision with products taken left to
    // right as the equations are published (c·v·v is (c·v)·v, which can differ from c·(v·v) in the last bit) and checked
    // against a second single-precision evaluation. Near: a double-precision evaluation of the same equations, which the
    // exact value must lie within a few float steps of, so a mistyped literal shows.
    private static readonly (string Name, float Value, float Exact, float Near)[] Reference =
    [
        ("linear", 0.2f, 1f, 1f),
        ("linear", 0.5f, -0.5f, -0.5f),
        ("linear", 0.85f, -2.25f, -2.25f),
        ("spring", 0.2f, -0.7864995f, -0.7864996f),
        ("spring", 0.5f, -3.2550793f, -3.255079f),
        ("spring", 0.85f, -2.9244447f, -2.924445f),
        ("clerp", 0.2f, 1f, 1f),
        ("clerp", 0.5f, -0.5f, -0.5f),
        ("clerp", 0.85f, -2.25f, -2.25f),
        ("easeInBack", 0.2f, 2.2322528f, 2.232253f),
        ("easeInBack", 0.5f, 2.4384875f, 2.438488f),
        ("easeInBack", 0.85f, -0.1485815f, -0.1485813f),
        ("easeOutBack", 0.2f, -1.5290108f, -1.529011f),
        ("easeOutBack", 0.5f, -3.4384875f, -3.438487f),
        ("easeOutBack", 0.85f, -3.1458383f, -3.145839f),
        ("easeInOutBack", 0.2f, 2.4627783f, 2.462778f),
        ("easeInOutBack", 0.5f, -0.5f, -0.5f),
        ("easeInOutBack", 0.85f, -3.3411984f, -3.341198f),
        ("easeInQuad", 0.2f, 1.8f, 1.8f),
        ("easeInQuad", 0.5f, 0.75f, 0.75f),
        ("easeInQuad", 0.85f, -1.6125002f, -1.6125f),
        ("easeOutQuad", 0.2f, 0.20000005f, 0.2f),
        ("easeOutQuad", 0.5f, -1.75f, -1.75f),
        ("easeOutQuad", 0.85f, -2.8874998f, -2.8875f),
        ("easeInOutQuad", 0.2f, 1.6f, 1.6f),
        ("easeInOutQuad", 0.5f, -0.5f, -0.5f),
        ("easeInOutQuad", 0.85f, -2.775f, -2.775f),
        ("easeInCubic", 0.2f, 1.96f, 1.96f),
        ("easeInCubic", 0.5f, 1.375f, 1.375f),
        ("easeInCubic", 0.85f, -1.0706253f, -1.070625f),
        ("easeOutCubic", 0.2f, -0.43999982f, -0.44f),
        ("easeOutCubic", 0.5f, -2.375f, -2.375f),
        ("easeOutCubic", 0.85f, -2.9831252f, -2.983125f),
        ("easeInOutCubic", 0.2f, 1.84f, 1.84f),
        ("easeInOutCubic", 0.5f, -0.5f, -0.5f),
        ("easeInOutCubic", 0.85f, -2.9325f, -2.9325f),
        ("easeInQuart", 0.2f, 1.992f, 1.992f),
        ("easeInQuart", 0.5f, 1.6875f, 1.6875f),
        ("easeInQuart", 0.85f, -0.6100316f, -0.6100312f),
        ("easeOutQuart", 0.2f, -0.9519999f, -0.952f),
        ("easeOutQuart", 0.5f, -2.6875f, -2.6875f),
        ("easeOutQuart", 0.85f, -2.997469f, -2.997469f),
        ("easeInOutQuart", 0.2f, 1.936f, 1.936f),
        ("easeInOutQuart", 0.5f, -0.5f, -0.5f),
        ("easeInOutQuart", 0.85f, -2.9797497f, -2.97975f),
        ("easeInQuint", 0.2f, 1.9984f, 1.9984f),
        ("easeInQuint", 0.5f, 1.84375f, 1.84375f),
        ("easeInQuint", 0.85f, -0.21852684f, -0.2185266f),
        ("easeOutQuint", 0.2f, -1.3615999f, -1.3616f),
        ("easeOutQuint", 0.5f, -2.84375f, -2.84375f),
        ("easeOutQuint", 0.85f, -2.9996204f, -2.99962f),
        ("easeInOutQuint", 0.2f, 1.9744f, 1.9744f),
        ("easeInOutQuint", 0.5f, -0.5f, -0.5f),
        ("easeInOutQuint", 0.85f, -2.993925f, -2.993925f),
        ("easeInSine", 0.2f, 1.7552829f, 1.755283f),
        ("easeInSine", 0.5f, 0.5355339f, 0.5355339f),
        ("easeInSine", 0.85f, -1.8327734f, -1.832773f),
        ("easeOutSine", 0.2f, 0.45491505f, 0.454915f),
        ("easeOutSine", 0.5f, -1.5355339f, -1.535534f),
        ("easeOutSine", 0.85f, -2.8618498f, -2.86185f),
        ("easeInOutSine", 0.2f, 1.5225425f, 1.522542f),
        ("easeInOutSine", 0.5f, -0.5f, -0.5f),
        ("easeInOutSine", 0.85f, -2.7275167f, -2.727516f),
        ("easeInExpo", 0.2f, 1.9804688f, 1.980469f),
        ("easeInExpo", 0.5f, 1.84375f, 1.84375f),
        ("easeInExpo", 0.85f, 0.23223281f, 0.232233f),
        ("easeOutExpo", 0.2f, -1.75f, -1.75f),
        ("easeOutExpo", 0.5f, -2.84375f, -2.84375f),
        ("easeOutExpo", 0.85f, -2.9861894f, -2.986189f),
        ("easeInOutExpo", 0.2f, 1.9609375f, 1.960938f),
        ("easeInOutExpo", 0.5f, -0.5f, -0.5f),
        ("easeInOutExpo", 0.85f, -2.9804688f, -2.980469f),
        ("easeInCirc", 0.2f, 1.8989794f, 1.898979f),
        ("easeInCirc", 0.5f, 1.330127f, 1.330127f),
        ("easeInCirc", 0.85f, -0.36608648f, -0.3660866f),
        ("easeOutCirc", 0.2f, -0.99999976f, -1f),
        ("easeOutCirc", 0.5f, -2.3301268f, -2.330127f),
        ("easeOutCirc", 0.85f, -2.94343f, -2.94343f),
        ("easeInOutCirc", 0.2f, 1.7912878f, 1.791288f),
        ("easeInOutCirc", 0.5f, -0.5f, -0.5f),
        ("easeInOutCirc", 0.85f, -2.884848f, -2.884848f),
        ("easeInBounce", 0.2f, 1.6999998f, 1.7f),
        ("easeInBounce", 0.5f, 0.828125f, 0.828125f),
        ("easeInBounce", 0.85f, -2.149219f, -2.149219f),
        ("easeOutBounce", 0.2f, 0.48749995f, 0.4875f),
        ("easeOutBounce", 0.5f, -1.828125f, -1.828125f),
        ("easeOutBounce", 0.85f, -2.7257814f, -2.725781f),
        ("easeInOutBounce", 0.2f, 1.43125f, 1.43125f),
        ("easeInOutBounce", 0.5f, -0.5f, -0.5f),
        ("easeInOutBounce", 0.85f, -2.8265626f, -2.826563f),
        ("easeInElastic", 0.2f, 2.0097656f, 2.009766f),
        ("easeInElastic", 0.5f, 2.078125f, 2.078125f),
        ("easeInElastic", 0.85f, 3.7677672f, 3.767767f),
        ("easeOutElastic", 0.2f, -3.625f, -3.625f),
        ("easeOutElastic", 0.5f, -3.078125f, -3.078125f),
        ("easeOutElastic", 0.85f, -2.9930947f, -2.993095f),
        ("easeInOutElastic", 0.2f, 1.9609375f, 1.960938f),
        ("easeInOutElastic", 0.5f, -0.5f, -0.5f),
        ("easeInOutElastic", 0.85f, -3.0097656f, -3.009766f)
    ];

    /// <summary>
    /// Turns the private tuples into typed theory rows, so that every curve and progress pair is
    /// run and reported as a test case of its own.
    /// </summary>
    public static TheoryData<string, float, float, float> ReferenceRows()
    {
        var data = new TheoryData<string, float, float, float>();
        foreach (var (name, value, exact, near) in Reference) data.Add(name, value, exact, near);
        return data;
    }

    /// <summary>
    /// The rows run downwards from 2 to -3, so easeInQuad at 0.2 gives 2 - 5 × 0.04 = 1.8. The
    /// in-out curves all pass the midpoint -0.5 at progress 0.5, where their two halves meet.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReferenceRows))]
    public void Curves_give_exactly_the_single_precision_result_of_the_equations(string name, float value, float exact, float near)
    {
        // This checks the table, not the curve: a typing slip in either column fails here, before
        // the curve is blamed. The margin of 4e-6 leaves room for the rounding of both columns.
        Assert.True(Math.Abs(exact - near) <= 4e-6, $"{name}({value}): the table's exact {exact:R} is not near {near:R}");
        // No tolerance is given, so regrouping the factors of a curve can fail this line even
        // where the mathematics is unchanged.
        Assert.Equal(exact, Curve(name, 2f, -3f, value));
    }

    /// <summary>
    /// linear and spring clamp progress to 0..1, while easeInQuad extrapolates: 10 × 1.5² = 22.5.
    /// The exponential curves miss their ends by a factor of 2^-10: 1024 × 2^-10 = 1 at the start
    /// of easeInExpo, and 1024 - 1 = 1023 at the end of easeOutExpo. clerp takes the short way
    /// round without wrapping the result: 350 to 10 goes up by 20 to 370, and 10 to 350 goes down
    /// by 20 to -10. A difference of exactly 180 is not turned round, so both directions give 90
    /// halfway.
    /// </summary>
    [Theory]
    [InlineData("linear", 0f, 10f, 1.5f, 10f)]
    [InlineData("linear", 0f, 10f, -1f, 0f)]
    [InlineData("easeInQuad", 0f, 10f, 1.5f, 22.5f)]
    [InlineData("easeInExpo", 0f, 1024f, 0f, 1f)]
    [InlineData("easeOutExpo", 0f, 1024f, 1f, 1023f)]
    [InlineData("easeInOutExpo", 0f, 2048f, 0f, 1f)]
    [InlineData("easeInOutExpo", 0f, 2048f, 1f, 2047f)]
    [InlineData("spring", 0f, 1f, 2f, 1f)]
    [InlineData("spring", 0f, 1f, -1f, 0f)]
    [InlineData("clerp", 350f, 10f, 1f, 370f)]
    [InlineData("clerp", 10f, 350f, 1f, -10f)]
    [InlineData("clerp", 0f, 180f, 0.5f, 90f)]
    [InlineData("clerp", 180f, 0f, 0.5f, 90f)]
    [InlineData("easeOutBounce", 0f, 1f, 1f, 1f)]
    public void Clamping_extrapolation_and_unwrapped_angles(string name, float start, float end, float value, float expected) =>
        Assert.Equal(expected, Curve(name, start, end, value));

    /// <summary>
    /// Callers must not assume a result between start and end, even for progress inside 0..1. The
    /// two back curves mirror each other: 1 - (-0.0877) = 1.0877.
    /// </summary>
    [Theory]
    [InlineData("easeInBack", 0.5f, -0.087697506f)]  // about -0.0877
    [InlineData("easeOutBack", 0.5f, 1.0876975f)]    // about 1.0877
    [InlineData("spring", 0.5f, 1.0510159f)]         // about 1.0510
    public void Overshooting_curves_leave_the_range(string name, float value, float expected) =>
        Assert.Equal(expected, Curve(name, 0f, 1f, value));

    /// <summary>
    /// Lists the curves that are expected to start and end on the given values. The exponential
    /// ones are absent because they stop 2^-10 of the change short, and the elastic ones have a
    /// theory of their own below.
    /// </summary>
    public static TheoryData<string> EndpointCurves() => new(
        "easeInBack", "easeOutBack", "easeInOutBack", "easeInQuad", "easeOutQuad", "easeInOutQuad",
        "easeInCubic", "easeOutCubic", "easeInOutCubic", "easeInQuart", "easeOutQuart", "easeInOutQuart",
        "easeInQuint", "easeOutQuint", "easeInOutQuint", "easeInSine", "easeOutSine", "easeInOutSine",
        "easeInCirc", "easeOutCirc", "easeInOutCirc", "easeInBounce", "easeOutBounce", "easeInOutBounce");

    [Theory]
    [MemberData(nameof(EndpointCurves))]
    public void Curves_run_from_start_to_end(string name)
    {
        // At progress 0 the start must come back unchanged, with no rounding allowed.
        Assert.Equal(-3f, Curve(name, -3f, 7f, 0f));
        // The one end float rounding moves: cos of the single-precision π/2 is not 0, so easeInSine ends a step past 7.
        Assert.Equal(name == "easeInSine" ? 7.0000005f : 7f, Curve(name, -3f, 7f, 1f));
    }

    [Theory]
    [InlineData("easeInElastic")]
    [InlineData("easeOutElastic")]
    [InlineData("easeInOutElastic")]
    public void Elastic_curves_hit_their_ends_exactly(string name)
    {
        // At progress 0 and 1 the oscillation must leave no remainder, so both ends are compared
        // without tolerance.
        Assert.Equal(-3f, Curve(name, -3f, 7.3f, 0f));
        // The expected end is written as start plus change because, in single precision, that sum
        // may differ from 7.3 in the last bit.
        Assert.Equal(-3f + (7.3f - -3f), Curve(name, -3f, 7.3f, 1f));
    }

    /// <summary>
    /// The results fit amplitude × 2^(-10 × value) × a sine: 2 × 0.5 × 0.8660254 at progress 0.1,
    /// and 1 × 0.03125 × -0.8660254 at 0.5. Both ends must be exactly 0, so that a punched value
    /// comes back to where it began.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, -0.027063292f)]  // about -0.02706
    [InlineData(3f, 0f, 0f)]
    [InlineData(3f, 1f, 0f)]
    [InlineData(2f, 0.1f, 0.8660254f)]
    public void Punch_is_a_decaying_shake_around_zero(float amplitude, float value, float expected) =>
        Assert.Equal(expected, TweenEaseAlgorithm.punch(amplitude, value));
}
