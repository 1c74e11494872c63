namespace Vorn.Engine;

/// <summary>
/// A state of a <see cref="StateController"/>: a name, the clip it plays at <see cref="Speed"/>, and optionally the state
/// it moves on to, fading over <see cref="NextFade"/> seconds, when a clip that plays once reaches its end.
/// </summary>
public sealed record ControllerState(string Name, MotionClip Clip, float Speed = 1, string? Next = null, float NextFade = 0);
