namespace Vorn.Engine;

/// <summary>
/// The shape of a tween's progress: <see cref="Linear"/>, or an in (slow start), out (slow end) or in-out curve of each
/// family. Back overshoots, Elastic springs past the ends, Bounce bounces at the end. See <see cref="Easing.Evaluate"/>.
/// </summary>
public enum Ease : byte
{
    Linear = 0,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}
