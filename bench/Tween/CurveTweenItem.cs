using vorn.framework;

namespace Vorn.Bench.Tween;

/// <summary>A derived item of the kind a game writes: each step it evaluates its curve into <see cref="value"/> (0 to 100).</summary>
public sealed class CurveTweenItem : TweenItem
{
    public float value;

    protected override void ApplyEase() => value = ease!(0f, 100f, percentage);
}
