namespace Vorn.Engine;

/// <summary>
/// The tween library's shortcuts as methods of the objects they move, on the current runtime's tweens: in C#
/// <c>transform.MoveTo(to, 0.5f)</c>, from Lua <c>transform:MoveTo(to, 0.5)</c> (the binding serves the extension
/// methods of exported holder classes as methods of the objects they extend). Each returns the tween, for chaining.
/// </summary>
public static class TweenShortcuts
{
    private static TweenScheduler S => GameRuntime.Current.Motion.Tweens;

    /// <summary>Moves the transform to the world position <paramref name="to"/>.</summary>
    public static Tween MoveTo(this Transform transform, Vector3 to, float duration) => S.Move(transform, to, duration);

    /// <summary>Moves the transform to the local position <paramref name="to"/>.</summary>
    public static Tween MoveLocalTo(this Transform transform, Vector3 to, float duration) => S.MoveLocal(transform, to, duration);

    public static Tween ScaleTo(this Transform transform, Vector3 to, float duration) => S.Scale(transform, to, duration);

    /// <summary>Scales the transform evenly to <paramref name="to"/> on every axis.</summary>
    public static Tween ScaleTo(this Transform transform, float to, float duration) => S.Scale(transform, to, duration);

    /// <summary>Turns the transform to the local Euler angles <paramref name="to"/> (degrees).</summary>
    public static Tween RotateTo(this Transform transform, Vector3 to, float duration) => S.Rotate(transform, to, duration);

    public static Tween TintTo(this SpriteRenderer sprite, Color to, float duration) => S.Tint(sprite, to, duration);

    public static Tween TintTo(this UIGraphic graphic, Color to, float duration) => S.Tint(graphic, to, duration);

    public static Tween FadeTo(this SpriteRenderer sprite, float to, float duration) => S.Fade(sprite, to, duration);

    public static Tween FadeTo(this UIGraphic graphic, float to, float duration) => S.Fade(graphic, to, duration);

    public static Tween MoveAnchoredTo(this RectLayout rect, Vector2 to, float duration) => S.MoveAnchored(rect, to, duration);

    public static Tween ResizeTo(this RectLayout rect, Vector2 to, float duration) => S.Resize(rect, to, duration);

    public static Tween VolumeTo(this AudioSource source, float to, float duration) => S.Volume(source, to, duration);

    /// <summary>Moves the body to <paramref name="to"/> through its move-position, on the fixed steps.</summary>
    public static Tween MoveTo(this RigidBody2D body, Vector2 to, float duration) => S.MoveBody(body, to, duration);

    public static Tween RotateTo(this RigidBody2D body, float to, float duration) => S.RotateBody(body, to, duration);
}
