/*
 * Maps a tween's linear progress to the fraction of the change to apply.
 * TweenScheduler.ApplyShaped calls Evaluate when the slot has no curve of its own, after flipping
 * progress for odd yoyo loops. Evaluate settles the ends first, then picks one closed formula by
 * ease; the bounce family shares OutBounce, mirrored or halved.
 */
namespace Vorn.Engine;

/// <summary>The easing curves of <see cref="Ease"/> as pure functions of progress; nothing here allocates or keeps state.</summary>
public static class Easing
{
    /// <summary>
    /// Sets how far Back overshoots: with 1.70158, InBack dips to about -0.1 near t = 0.42.
    /// </summary>
    private const float BackS = 1.70158f;
    private const float BackS2 = BackS * 1.525f;
    /// <summary>
    /// A factor on 10 * t, in radians: one swing takes 3 of those units, or 0.3 of the progress.
    /// </summary>
    private const float ElasticPeriod = 2f * MathF.PI / 3f;
    private const float ElasticInOutPeriod = 2f * MathF.PI / 4.5f;

    /// <summary>
    /// The eased progress at <paramref name="t"/> (0 at the start, 1 at the end): exactly 0 at 0 and 1 at 1 for every curve;
    /// between them Back and Elastic leave [0, 1]. Values of <paramref name="t"/> outside [0, 1] are clamped. An unknown
    /// <paramref name="ease"/> is linear.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        // The negated test also sends NaN to 0. These two exits make the ends exact: the InExpo
        // formula alone would give 2^-10 at 0, not 0.
        if (!(t > 0)) return 0;
        if (t >= 1) return 1;
        switch (ease)
        {
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            // In-out curves join two halves at 0.5, where both give 0.5. Here t = 0.25 gives 0.125
            // and t = 0.75 gives 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - Sq(-2 * t + 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1 - t; return 1 - u * u * u; }
            case Ease.InOutCubic: { if (t < 0.5f) return 4 * t * t * t; float u = -2 * t + 2; return 1 - u * u * u / 2; }
            case Ease.InQuart: return Sq(t * t);
            case Ease.OutQuart: return 1 - Sq(Sq(1 - t));
            case Ease.InOutQuart: return t < 0.5f ? 8 * Sq(t * t) : 1 - Sq(Sq(-2 * t + 2)) / 2;
            case Ease.InQuint: return t * Sq(t * t);
            case Ease.OutQuint: { float u = 1 - t; return 1 - u * Sq(u * u); }
            case Ease.InOutQuint: { if (t < 0.5f) return 16 * t * Sq(t * t); float u = -2 * t + 2; return 1 - u * Sq(u * u) / 2; }
            case Ease.InExpo: return MathF.Pow(2, 10 * t - 10);
            case Ease.OutExpo: return 1 - MathF.Pow(2, -10 * t);
            case Ease.InOutExpo: return t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2;
            case Ease.InCirc: return 1 - MathF.Sqrt(1 - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1 - Sq(t - 1));
            case Ease.InOutCirc: return t < 0.5f ? (1 - MathF.Sqrt(1 - Sq(2 * t))) / 2 : (MathF.Sqrt(1 - Sq(-2 * t + 2)) + 1) / 2;
            case Ease.InBack: return (BackS + 1) * t * t * t - BackS * t * t;
            case Ease.OutBack: { float u = t - 1; return 1 + (BackS + 1) * u * u * u + BackS * u * u; }
            case Ease.InOutBack:
                return t < 0.5f
                    ? Sq(2 * t) * ((BackS2 + 1) * 2 * t - BackS2) / 2
                    : (Sq(2 * t - 2) * ((BackS2 + 1) * (t * 2 - 2) + BackS2) + 2) / 2;
            // The 10.75 shift puts the sine at -1 when t = 1, so the curve runs into exactly the
            // end value.
            case Ease.InElastic: return -MathF.Pow(2, 10 * t - 10) * MathF.Sin((t * 10 - 10.75f) * ElasticPeriod);
            case Ease.OutElastic: return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * ElasticPeriod) + 1;
            case Ease.InOutElastic:
                return t < 0.5f
                    ? -(MathF.Pow(2, 20 * t - 10) * MathF.Sin((20 * t - 11.125f) * ElasticInOutPeriod)) / 2
                    : MathF.Pow(2, -20 * t + 10) * MathF.Sin((20 * t - 11.125f) * ElasticInOutPeriod) / 2 + 1;
            // Plays OutBounce backwards and upside down, so the small bounces come first.
            case Ease.InBounce: return 1 - OutBounce(1 - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2;
            default: return t;
        }
    }

    private static float Sq(float x) => x * x;

    /// <summary>
    /// Four parabolas of equal steepness. As n = d * d, the first reaches 1 at t = 1 / d; each
    /// later one is centred on its low point (0.75, 0.9375, 0.984375) and meets its neighbour at 1.
    /// For t = 0.5 the second gives 0.015625 + 0.75 = 0.765625.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
