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

    /// <summary>Punches the local position by <paramref name="punch"/> and back (see <see cref="TweenScheduler.PunchPosition"/>).</summary>
    public static Tween PunchPosition(this Transform transform, Vector3 punch, float duration, float vibrato = 10, float elasticity = 1) => S.PunchPosition(transform, punch, duration, vibrato, elasticity);

    public static Tween PunchScale(this Transform transform, Vector3 punch, float duration, float vibrato = 10, float elasticity = 1) => S.PunchScale(transform, punch, duration, vibrato, elasticity);

    /// <summary>Punches the local Euler angles by <paramref name="punch"/> degrees and back.</summary>
    public static Tween PunchRotation(this Transform transform, Vector3 punch, float duration, float vibrato = 10, float elasticity = 1) => S.PunchRotation(transform, punch, duration, vibrato, elasticity);

    /// <summary>Shakes the local position up to <paramref name="strength"/> (see <see cref="TweenScheduler.ShakePosition"/>).</summary>
    public static Tween ShakePosition(this Transform transform, Vector3 strength, float duration, float vibrato = 10, float randomness = 90) => S.ShakePosition(transform, strength, duration, vibrato, randomness);

    public static Tween ShakeScale(this Transform transform, Vector3 strength, float duration, float vibrato = 10, float randomness = 90) => S.ShakeScale(transform, strength, duration, vibrato, randomness);

    /// <summary>Shakes the local Euler angles up to <paramref name="strength"/> degrees.</summary>
    public static Tween ShakeRotation(this Transform transform, Vector3 strength, float duration, float vibrato = 10, float randomness = 90) => S.ShakeRotation(transform, strength, duration, vibrato, randomness);

    /// <summary>Moves the world position through <paramref name="points"/>, in straight lines or <paramref name="curved"/> (see <see cref="TweenScheduler.MoveAlong"/>).</summary>
    public static Tween MoveAlong(this Transform transform, Vector3[] points, float duration, bool curved = false) => S.MoveAlong(transform, points, duration, curved);

    public static Tween TintTo(this SpriteRenderer sprite, Color to, float duration) => S.Tint(sprite, to, duration);

    public static Tween TintTo(this UIGraphic graphic, Color to, float duration) => S.Tint(graphic, to, duration);

    public static Tween FadeTo(this SpriteRenderer sprite, float to, float duration) => S.Fade(sprite, to, duration);

    public static Tween FadeTo(this UIGraphic graphic, float to, float duration) => S.Fade(graphic, to, duration);

    public static Tween TintTo(this TextLabel label, Color to, float duration) => S.Tint(label, to, duration);

    public static Tween FadeTo(this TextLabel label, float to, float duration) => S.Fade(label, to, duration);

    /// <summary>Shows <paramref name="text"/> a character at a time.</summary>
    public static Tween RevealText(this TextLabel label, string text, float duration) => S.Reveal(label, text, duration);

    /// <summary>Shows <paramref name="text"/> a character at a time.</summary>
    public static Tween RevealText(this Label label, string text, float duration) => S.Reveal(label, text, duration);

    /// <summary>Reveals <paramref name="text"/>, what is not shown yet scrambled from <paramref name="characters"/> (default letters and digits).</summary>
    public static Tween ScrambleText(this TextLabel label, string text, float duration, string? characters = null) => S.Scramble(label, text, duration, characters);

    /// <summary>Reveals <paramref name="text"/>, what is not shown yet scrambled from <paramref name="characters"/> (default letters and digits).</summary>
    public static Tween ScrambleText(this Label label, string text, float duration, string? characters = null) => S.Scramble(label, text, duration, characters);

    public static Tween MoveAnchoredTo(this RectLayout rect, Vector2 to, float duration) => S.MoveAnchored(rect, to, duration);

    public static Tween ResizeTo(this RectLayout rect, Vector2 to, float duration) => S.Resize(rect, to, duration);

    public static Tween VolumeTo(this AudioSource source, float to, float duration) => S.Volume(source, to, duration);

    /// <summary>Moves the body to <paramref name="to"/> through its move-position, on the fixed steps.</summary>
    public static Tween MoveTo(this RigidBody2D body, Vector2 to, float duration) => S.MoveBody(body, to, duration);

    public static Tween RotateTo(this RigidBody2D body, float to, float duration) => S.RotateBody(body, to, duration);
}
