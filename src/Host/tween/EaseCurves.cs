/*
 * Turns an ease type into a ready delegate by one array read, so choosing a curve allocates
 * nothing. For uses the type's number as an index into a table of 34 entries, built once from the
 * one shared instance; each private method passes its arguments on unchanged to the static curve
 * of the same name. The table is positional: its order has to match the numbers of the
 * enumeration, and an entry inserted in the middle shifts each later type to the wrong curve. No
 * state changes after type initialisation.
 */
namespace vorn.framework;

/// <summary>
/// The easing function of each <see cref="TweenEaseType"/> value, made once. The delegates are bound to an instance
/// whose methods forward to <see cref="TweenEaseAlgorithm"/>: a delegate to an instance method is called directly,
/// while one to a static method goes through an argument-shifting stub, and this call runs for every tween every frame.
/// </summary>
internal sealed class EaseCurves
{
    /// <summary>
    /// Must stay above the table: static field initialisers run in textual order, and with this
    /// still null the delegates could not be bound, so type initialisation would fail.
    /// </summary>
    private static readonly EaseCurves bound = new();

    /// <summary>Index: <see cref="TweenEaseType"/> value; 0 (<see cref="TweenEaseType.None"/>) is linear.</summary>
    private static readonly TweenItem.EasingFunction[] byType =
    [
        bound.linear,
        bound.linear, bound.spring, bound.clerp,
        bound.easeInBack, bound.easeOutBack, bound.easeInOutBack,
        bound.easeInQuad, bound.easeOutQuad, bound.easeInOutQuad,
        bound.easeInCubic, bound.easeOutCubic, bound.easeInOutCubic,
        bound.easeInQuart, bound.easeOutQuart, bound.easeInOutQuart,
        bound.easeInQuint, bound.easeOutQuint, bound.easeInOutQuint,
        bound.easeInSine, bound.easeOutSine, bound.easeInOutSine,
        bound.easeInExpo, bound.easeOutExpo, bound.easeInOutExpo,
        bound.easeInCirc, bound.easeOutCirc, bound.easeInOutCirc,
        bound.easeInBounce, bound.easeOutBounce, bound.easeInOutBounce,
        bound.easeInElastic, bound.easeOutElastic, bound.easeInOutElastic,
    ];

    /// <summary>The curve of <paramref name="type"/>; <see cref="TweenEaseType.None"/> and values outside the enumeration give linear.</summary>
    public static TweenItem.EasingFunction For(TweenEaseType type)
    {
        // For example, 4 selects easeInBack, 33 the last entry, easeInOutElastic, and 34 falls
        // back to linear.
        int i = (int)type;
        // The unsigned comparison checks both bounds at once: -1 turns into 4294967295, which is
        // not below 34, so a negative number also gets entry 0.
        return (uint)i < (uint)byType.Length ? byType[i] : byType[0];
    }

    /// <summary>
    /// This and the methods below have to remain instance methods, since the table names them
    /// through an instance, which C# rejects for static ones.
    /// </summary>
    private float linear(float start, float end, float value) => TweenEaseAlgorithm.linear(start, end, value);
    private float spring(float start, float end, float value) => TweenEaseAlgorithm.spring(start, end, value);
    /// <summary>
    /// From 350 to 10 at progress 0.5 the difference is -340, so it adds 20 × 0.5 and returns 360,
    /// not 0.
    /// </summary>
    private float clerp(float start, float end, float value) => TweenEaseAlgorithm.clerp(start, end, value);
    private float easeInBack(float start, float end, float value) => TweenEaseAlgorithm.easeInBack(start, end, value);
    private float easeOutBack(float start, float end, float value) => TweenEaseAlgorithm.easeOutBack(start, end, value);
    /// <summary>
    /// Leaves the range on both sides: about -10% of the change at progress 0.25 and about 110% at
    /// 0.75.
    /// </summary>
    private float easeInOutBack(float start, float end, float value) => TweenEaseAlgorithm.easeInOutBack(start, end, value);
    private float easeInQuad(float start, float end, float value) => TweenEaseAlgorithm.easeInQuad(start, end, value);
    private float easeOutQuad(float start, float end, float value) => TweenEaseAlgorithm.easeOutQuad(start, end, value);
    /// <summary>
    /// At progress 0.5 the second half's formula applies and gives the exact midpoint: 0 to 10
    /// returns 5.
    /// </summary>
    private float easeInOutQuad(float start, float end, float value) => TweenEaseAlgorithm.easeInOutQuad(start, end, value);
    private float easeInCubic(float start, float end, float value) => TweenEaseAlgorithm.easeInCubic(start, end, value);
    private float easeOutCubic(float start, float end, float value) => TweenEaseAlgorithm.easeOutCubic(start, end, value);
    private float easeInOutCubic(float start, float end, float value) => TweenEaseAlgorithm.easeInOutCubic(start, end, value);
    private float easeInQuart(float start, float end, float value) => TweenEaseAlgorithm.easeInQuart(start, end, value);
    private float easeOutQuart(float start, float end, float value) => TweenEaseAlgorithm.easeOutQuart(start, end, value);
    private float easeInOutQuart(float start, float end, float value) => TweenEaseAlgorithm.easeInOutQuart(start, end, value);
    private float easeInQuint(float start, float end, float value) => TweenEaseAlgorithm.easeInQuint(start, end, value);
    private float easeOutQuint(float start, float end, float value) => TweenEaseAlgorithm.easeOutQuint(start, end, value);
    private float easeInOutQuint(float start, float end, float value) => TweenEaseAlgorithm.easeInOutQuint(start, end, value);
    private float easeInSine(float start, float end, float value) => TweenEaseAlgorithm.easeInSine(start, end, value);
    private float easeOutSine(float start, float end, float value) => TweenEaseAlgorithm.easeOutSine(start, end, value);
    private float easeInOutSine(float start, float end, float value) => TweenEaseAlgorithm.easeInOutSine(start, end, value);
    private float easeInExpo(float start, float end, float value) => TweenEaseAlgorithm.easeInExpo(start, end, value);
    /// <summary>
    /// From 0 to 1024 it returns 1023 at progress 1, so reaching the exact end needs a separate
    /// assignment.
    /// </summary>
    private float easeOutExpo(float start, float end, float value) => TweenEaseAlgorithm.easeOutExpo(start, end, value);
    private float easeInOutExpo(float start, float end, float value) => TweenEaseAlgorithm.easeInOutExpo(start, end, value);
    /// <summary>
    /// Progress beyond 1 or below -1 puts a negative number under the square root and returns NaN.
    /// </summary>
    private float easeInCirc(float start, float end, float value) => TweenEaseAlgorithm.easeInCirc(start, end, value);
    private float easeOutCirc(float start, float end, float value) => TweenEaseAlgorithm.easeOutCirc(start, end, value);
    /// <summary>
    /// Here NaN starts only below progress -0.5 or above 1.5.
    /// </summary>
    private float easeInOutCirc(float start, float end, float value) => TweenEaseAlgorithm.easeInOutCirc(start, end, value);
    /// <summary>
    /// Mirrors easeOutBounce in time and value: from 0 to 100 at 0.5 it gives 100 - 76.5625 =
    /// 23.4375.
    /// </summary>
    private float easeInBounce(float start, float end, float value) => TweenEaseAlgorithm.easeInBounce(start, end, value);
    private float easeOutBounce(float start, float end, float value) => TweenEaseAlgorithm.easeOutBounce(start, end, value);
    private float easeInOutBounce(float start, float end, float value) => TweenEaseAlgorithm.easeInOutBounce(start, end, value);
    private float easeInElastic(float start, float end, float value) => TweenEaseAlgorithm.easeInElastic(start, end, value);
    /// <summary>
    /// Swings well past the end early on: from 0 to 100 it is near 135 at progress 0.15.
    /// </summary>
    private float easeOutElastic(float start, float end, float value) => TweenEaseAlgorithm.easeOutElastic(start, end, value);
    private float easeInOutElastic(float start, float end, float value) => TweenEaseAlgorithm.easeInOutElastic(start, end, value);
}
