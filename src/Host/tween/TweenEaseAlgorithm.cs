namespace vorn.framework;

/// <summary>
/// The easing curves of tween items, as functions of 32-bit floats: <c>name(start, end, value)</c> with
/// <c>value</c> the progress, nominally from 0 (gives <c>start</c>) to 1 (gives <c>end</c>), plus the shake
/// <see cref="punch"/>. Only <see cref="linear"/> and <see cref="spring"/> clamp the progress; the others
/// extrapolate outside [0, 1]. Stateless and allocation-free.
/// </summary>
/// <remarks>
/// The rounding of every step is part of the behaviour (tweens and their tests compare exact floats), so each
/// function keeps its operations in the order written and in single precision; do not "simplify" them.
/// </remarks>
public static class TweenEaseAlgorithm
{
    private const float Pi = 3.1415927f;
    private const float HalfPi = 1.5707964f;
    private const float TwoPi = 6.2831855f;
    private const float BounceK = 7.5625f;
    private const float BackS = 1.70158f;
    private const float BackS1 = 2.70158f;
    private const float BackInOutS = 2.5949094f;
    private const float BackInOutS1 = 3.5949094f;
    private const float ElasticPeriod = 0.3f;
    private const float ElasticPhase = 0.075f;

    private static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    private static float Pow2(float x) => MathF.Pow(2f, x);

    /// <summary>Straight line; the progress is clamped to [0, 1].</summary>
    public static float linear(float start, float end, float value) => start + (end - start) * Clamp01(value);

    /// <summary>Overshoots and settles back; the progress is clamped to [0, 1].</summary>
    public static float spring(float start, float end, float value)
    {
        float u = Clamp01(value);
        float shape = (MathF.Sin(Pi * u * (0.2f + 2.5f * u * u * u)) * MathF.Pow(1f - u, 2.2f) + u) * (1f + 1.2f * (1f - u));
        return start + (end - start) * shape;
    }

    /// <summary>An angle in degrees along the shorter way round; the result is not wrapped into [0, 360).</summary>
    public static float clerp(float start, float end, float value)
    {
        float c = end - start;
        if (c < -180f) return start + (360f - start + end) * value;
        if (c > 180f) return start - (360f - end + start) * value;
        return start + c * value;
    }

    public static float easeInQuad(float start, float end, float value)
    {
        float c = end - start;
        return start + c * value * value;
    }

    public static float easeOutQuad(float start, float end, float value)
    {
        float c = end - start;
        return start - c * value * (value - 2f);
    }

    public static float easeInOutQuad(float start, float end, float value)
    {
        float c = end - start;
        float w = value * 2f;
        if (w < 1f) return start + c / 2f * w * w;
        float u = w - 1f;
        return start - c / 2f * (u * (u - 2f) - 1f);
    }

    public static float easeInCubic(float start, float end, float value)
    {
        float c = end - start;
        return start + c * value * value * value;
    }

    public static float easeOutCubic(float start, float end, float value)
    {
        float c = end - start;
        float w = value - 1f;
        return start + c * (w * w * w + 1f);
    }

    public static float easeInOutCubic(float start, float end, float value)
    {
        float c = end - start;
        float w = value * 2f;
        if (w < 1f) return start + c / 2f * w * w * w;
        float u = w - 2f;
        return start + c / 2f * (u * u * u + 2f);
    }

    public static float easeInQuart(float start, float end, float value)
    {
        float c = end - start;
        return start + c * value * value * value * value;
    }

    public static float easeOutQuart(float start, float end, float value)
    {
        float c = end - start;
        float w = value - 1f;
        return start - c * (w * w * w * w - 1f);
    }

    public static float easeInOutQuart(float start, float end, float value)
    {
        float c = end - start;
        float w = value * 2f;
        if (w < 1f) return start + c / 2f * w * w * w * w;
        float u = w - 2f;
        return start - c / 2f * (u * u * u * u - 2f);
    }

    public static float easeInQuint(float start, float end, float value)
    {
        float c = end - start;
        return start + c * value * value * value * value * value;
    }

    public static float easeOutQuint(float start, float end, float value)
    {
        float c = end - start;
        float w = value - 1f;
        return start + c * (w * w * w * w * w + 1f);
    }

    public static float easeInOutQuint(float start, float end, float value)
    {
        float c = end - start;
        float w = value * 2f;
        if (w < 1f) return start + c / 2f * w * w * w * w * w;
        float u = w - 2f;
        return start + c / 2f * (u * u * u * u * u + 2f);
    }

    public static float easeInSine(float start, float end, float value)
    {
        float c = end - start;
        return start + c - c * MathF.Cos(value * HalfPi);
    }

    public static float easeOutSine(float start, float end, float value)
    {
        float c = end - start;
        return start + c * MathF.Sin(value * HalfPi);
    }

    public static float easeInOutSine(float start, float end, float value)
    {
        float c = end - start;
        return start - c / 2f * (MathF.Cos(Pi * value) - 1f);
    }

    /// <summary>Exponential start; at progress 0 the result is <c>start</c> + (<c>end</c> − <c>start</c>) / 1024, not <c>start</c>.</summary>
    public static float easeInExpo(float start, float end, float value)
    {
        float c = end - start;
        return start + c * Pow2(10f * (value - 1f));
    }

    /// <summary>Exponential finish; at progress 1 the result falls 1/1024 of the change short of <c>end</c>.</summary>
    public static float easeOutExpo(float start, float end, float value)
    {
        float c = end - start;
        return start + c * (1f - Pow2(-10f * value));
    }

    /// <summary>Both ends exponential; progress 0 and 1 miss <c>start</c> and <c>end</c> by 1/2048 of the change.</summary>
    public static float easeInOutExpo(float start, float end, float value)
    {
        float c = end - start;
        float v2 = value * 2f;
        float w = v2 - 1f;
        if (v2 < 1f) return start + c / 2f * Pow2(10f * w);
        return start + c / 2f * (2f - Pow2(-10f * w));
    }

    public static float easeInCirc(float start, float end, float value)
    {
        float c = end - start;
        return start - c * (MathF.Sqrt(1f - value * value) - 1f);
    }

    public static float easeOutCirc(float start, float end, float value)
    {
        float c = end - start;
        float w = value - 1f;
        return start + c * MathF.Sqrt(1f - w * w);
    }

    public static float easeInOutCirc(float start, float end, float value)
    {
        float c = end - start;
        float w = value * 2f;
        if (w < 1f) return start - c / 2f * (MathF.Sqrt(1f - w * w) - 1f);
        float u = w - 2f;
        return start + c / 2f * (MathF.Sqrt(1f - u * u) + 1f);
    }

    public static float easeInBounce(float start, float end, float value)
    {
        float c = end - start;
        return start + c - easeOutBounce(0f, c, 1f - value);
    }

    public static float easeOutBounce(float start, float end, float value)
    {
        float c = end - start;
        if (value < 0.36363637f) return start + c * (BounceK * value * value);
        if (value < 0.72727275f)
        {
            float u = value - 0.54545456f;
            return start + c * (BounceK * u * u + 0.75f);
        }
        // This one threshold is compared in double precision, as the curve has always been written.
        if ((double)value < 0.9090909090909091)
        {
            float u = value - 0.8181818f;
            return start + c * (BounceK * u * u + 0.9375f);
        }
        float r = value - 0.95454544f;
        return start + c * (BounceK * r * r + 0.984375f);
    }

    public static float easeInOutBounce(float start, float end, float value)
    {
        float c = end - start;
        if (value < 0.5f) return start + 0.5f * (c - easeOutBounce(0f, c, 1f - value * 2f));
        return start + c / 2f + 0.5f * easeOutBounce(0f, c, value * 2f - 1f);
    }

    /// <summary>Pulls back before moving (about −8.8% of the change at progress 0.5).</summary>
    public static float easeInBack(float start, float end, float value)
    {
        float c = end - start;
        return start + c * value * value * (BackS1 * value - BackS);
    }

    /// <summary>Overshoots before settling (about 108.8% of the change at progress 0.5).</summary>
    public static float easeOutBack(float start, float end, float value)
    {
        float c = end - start;
        float w = value - 1f;
        return start + c * (w * w * (BackS1 * w + BackS) + 1f);
    }

    public static float easeInOutBack(float start, float end, float value)
    {
        float c = end - start;
        float w = value * 2f;
        if (w < 1f) return start + c / 2f * (w * w * (BackInOutS1 * w - BackInOutS));
        float u = w - 2f;
        return start + c / 2f * (u * u * (BackInOutS1 * u + BackInOutS) + 2f);
    }

    /// <summary>Elastic start with period 0.3; exactly <c>start</c> at progress 0 and <c>end</c> at 1.</summary>
    public static float easeInElastic(float start, float end, float value)
    {
        float c = end - start;
        if (value == 0f) return start;
        if (value == 1f) return start + c;
        float w = value - 1f;
        return start - c * Pow2(10f * w) * MathF.Sin((w - ElasticPhase) * TwoPi / ElasticPeriod);
    }

    /// <summary>Elastic finish with period 0.3; exactly <c>start</c> at progress 0 and <c>end</c> at 1.</summary>
    public static float easeOutElastic(float start, float end, float value)
    {
        float c = end - start;
        if (value == 0f) return start;
        if (value == 1f) return start + c;
        return start + c + c * Pow2(-10f * value) * MathF.Sin((value - ElasticPhase) * TwoPi / ElasticPeriod);
    }

    /// <summary>Elastic at both ends, period 0.3 (not the usual 0.45); exactly <c>start</c> at progress 0 and <c>end</c> at 1.</summary>
    public static float easeInOutElastic(float start, float end, float value)
    {
        float c = end - start;
        if (value == 0f) return start;
        float v2 = value * 2f;
        if (v2 == 2f) return start + c;
        float w = v2 - 1f;
        if (v2 < 1f) return start - c / 2f * Pow2(10f * w) * MathF.Sin((w - ElasticPhase) * TwoPi / ElasticPeriod);
        return start + c + c / 2f * Pow2(-10f * w) * MathF.Sin((w - ElasticPhase) * TwoPi / ElasticPeriod);
    }

    /// <summary>
    /// A decaying shake around 0 (not an interpolation): <paramref name="amplitude"/> · 2^(−10·value) · sin(value·2π / 0.3);
    /// exactly 0 at progress 0 and 1.
    /// </summary>
    public static float punch(float amplitude, float value)
    {
        if (value == 0f || value == 1f) return 0f;
        return amplitude * Pow2(-10f * value) * MathF.Sin(value * TwoPi / ElasticPeriod);
    }
}
