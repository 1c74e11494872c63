namespace vorn.framework;

/// <summary>
/// Chooses a tween item's easing curve in <see cref="TweenEaseAlgorithm"/>.
/// <see cref="None"/> and any value outside the enumeration select <see cref="TweenEaseAlgorithm.linear"/>.
/// </summary>
public enum TweenEaseType
{
    None = 0,
    Linear = 1,
    Spring = 2,
    Clerp = 3,
    EaseInBack = 4,
    EaseOutBack = 5,
    EaseInOutBack = 6,
    EaseInQuad = 7,
    EaseOutQuad = 8,
    EaseInOutQuad = 9,
    EaseInCubic = 10,
    EaseOutCubic = 11,
    EaseInOutCubic = 12,
    EaseInQuart = 13,
    EaseOutQuart = 14,
    EaseInOutQuart = 15,
    EaseInQuint = 16,
    EaseOutQuint = 17,
    EaseInOutQuint = 18,
    EaseInSine = 19,
    EaseOutSine = 20,
    EaseInOutSine = 21,
    EaseInExpo = 22,
    EaseOutExpo = 23,
    EaseInOutExpo = 24,
    EaseInCirc = 25,
    EaseOutCirc = 26,
    EaseInOutCirc = 27,
    EaseInBounce = 28,
    EaseOutBounce = 29,
    EaseInOutBounce = 30,
    EaseInElastic = 31,
    EaseOutElastic = 32,
    EaseInOutElastic = 33,
}
