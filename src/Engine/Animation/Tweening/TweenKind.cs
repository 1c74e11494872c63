namespace Vorn.Engine;

/// <summary>What a tween drives. The order counts: value kinds first, then those of engine objects, then the rest.</summary>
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
    Callback,
    Sequence,
}
