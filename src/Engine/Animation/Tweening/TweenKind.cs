namespace Vorn.Engine;

/// <summary>
/// What a tween drives. The order counts: value kinds first, then those of engine objects, then the rest; kinds past
/// <see cref="Sequence"/> read settings kept outside the hot part, so they always take the full step.
/// </summary>
internal enum TweenKind : byte
{
    Free,
    Value,
    Vector3Value,
    ColorValue,
    Position,
    LocalPosition,
    Scale,
    Rotation,
    SpriteColor,
    SpriteAlpha,
    GraphicColor,
    GraphicAlpha,
    Anchored,
    Size,
    Volume,
    BodyPosition,
    BodyRotation,
    TextColor,
    TextAlpha,
    Callback,
    Sequence,
    PunchPosition,
    PunchScale,
    PunchRotation,
    ShakePosition,
    ShakeScale,
    ShakeRotation,
    Path,
    TextReveal,
    LabelReveal,
}
