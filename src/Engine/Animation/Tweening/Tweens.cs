/*
 * Gives static access to the tween scheduler of the current runtime, so a caller can start or
 * control tweens without holding a runtime or a scheduler. Each method passes its arguments
 * unchanged to the scheduler method of the same name and returns what that gives back; no tween
 * state is kept here. The starting methods return a Tween, which the caller can go on to configure
 * by chaining. The control methods take a target or an id instead, so they also work for code that
 * kept no handle. TweenShortcuts reaches the same scheduler through extension methods, so tweens
 * started either way share one pool.
 */
namespace Vorn.Engine;

/// <summary>
/// The current runtime's tweens (<see cref="MotionSystem.Tweens"/>) by static names, for scripts and code that does not
/// hold the runtime: <c>Tweens.Move(t, to, 0.5):SetEase(Ease.OutBack)</c>. See <see cref="TweenScheduler"/>.
/// </summary>
public static class Tweens
{
    /// <summary>
    /// Looked up again on each call instead of being stored, so that after the current runtime
    /// changes, calls go to the new runtime's scheduler and not to the old one.
    /// </summary>
    private static TweenScheduler S => GameRuntime.Current.Motion.Tweens;

    /// <summary>
    /// Takes a setter in place of a target object, so the caller decides where the values go. The
    /// types of the end values and of the setter's parameter pick the overload.
    /// </summary>
    public static Tween Value(float from, float to, float duration, Action<float> setter) => S.Value(from, to, duration, setter);
    public static Tween Value(Vector3 from, Vector3 to, float duration, Action<Vector3> setter) => S.Value(from, to, duration, setter);
    public static Tween Value(Color from, Color to, float duration, Action<Color> setter) => S.Value(from, to, duration, setter);
    public static Tween Move(Transform transform, Vector3 to, float duration) => S.Move(transform, to, duration);
    public static Tween MoveLocal(Transform transform, Vector3 to, float duration) => S.MoveLocal(transform, to, duration);
    public static Tween Scale(Transform transform, Vector3 to, float duration) => S.Scale(transform, to, duration);
    /// <summary>
    /// One number serves every axis: a value of 2 scales towards (2, 2, 2).
    /// </summary>
    public static Tween Scale(Transform transform, float to, float duration) => S.Scale(transform, to, duration);
    public static Tween Rotate(Transform transform, Vector3 to, float duration) => S.Rotate(transform, to, duration);
    /// <summary>
    /// Vibrato counts oscillations over the whole tween, not per second: 10 over 2 seconds is 5 a
    /// second. The defaults here are repeated in TweenShortcuts, so change both together or the two
    /// ways of calling will differ.
    /// </summary>
    public static Tween PunchPosition(Transform transform, Vector3 punch, float duration, float vibrato = 10, float elasticity = 1) => S.PunchPosition(transform, punch, duration, vibrato, elasticity);
    public static Tween PunchScale(Transform transform, Vector3 punch, float duration, float vibrato = 10, float elasticity = 1) => S.PunchScale(transform, punch, duration, vibrato, elasticity);
    public static Tween PunchRotation(Transform transform, Vector3 punch, float duration, float vibrato = 10, float elasticity = 1) => S.PunchRotation(transform, punch, duration, vibrato, elasticity);
    /// <summary>
    /// The last argument is randomness in degrees, where the punches take elasticity in the same
    /// position.
    /// </summary>
    public static Tween ShakePosition(Transform transform, Vector3 strength, float duration, float vibrato = 10, float randomness = 90) => S.ShakePosition(transform, strength, duration, vibrato, randomness);
    public static Tween ShakeScale(Transform transform, Vector3 strength, float duration, float vibrato = 10, float randomness = 90) => S.ShakeScale(transform, strength, duration, vibrato, randomness);
    public static Tween ShakeRotation(Transform transform, Vector3 strength, float duration, float vibrato = 10, float randomness = 90) => S.ShakeRotation(transform, strength, duration, vibrato, randomness);
    /// <summary>
    /// The points are those after the start, so an array of two gives a path with two legs.
    /// </summary>
    public static Tween MoveAlong(Transform transform, Vector3[] points, float duration, bool curved = false) => S.MoveAlong(transform, points, duration, curved);
    public static Tween Tint(SpriteRenderer sprite, Color to, float duration) => S.Tint(sprite, to, duration);
    public static Tween Tint(UIGraphic graphic, Color to, float duration) => S.Tint(graphic, to, duration);
    public static Tween Fade(SpriteRenderer sprite, float to, float duration) => S.Fade(sprite, to, duration);
    public static Tween Fade(UIGraphic graphic, float to, float duration) => S.Fade(graphic, to, duration);
    public static Tween Tint(TextLabel label, Color to, float duration) => S.Tint(label, to, duration);
    public static Tween Fade(TextLabel label, float to, float duration) => S.Fade(label, to, duration);
    public static Tween Reveal(TextLabel label, string text, float duration) => S.Reveal(label, text, duration);
    public static Tween Reveal(Label label, string text, float duration) => S.Reveal(label, text, duration);
    /// <summary>
    /// Null is passed on as it is and means letters and digits.
    /// </summary>
    public static Tween Scramble(TextLabel label, string text, float duration, string? characters = null) => S.Scramble(label, text, duration, characters);
    public static Tween Scramble(Label label, string text, float duration, string? characters = null) => S.Scramble(label, text, duration, characters);
    public static Tween MoveAnchored(RectLayout rect, Vector2 to, float duration) => S.MoveAnchored(rect, to, duration);
    public static Tween Resize(RectLayout rect, Vector2 to, float duration) => S.Resize(rect, to, duration);
    public static Tween Volume(AudioSource source, float to, float duration) => S.Volume(source, to, duration);
    /// <summary>
    /// Goes through the body's move-position on the fixed steps, unlike Move, which works on a
    /// transform.
    /// </summary>
    public static Tween MoveBody(RigidBody2D body, Vector2 to, float duration) => S.MoveBody(body, to, duration);
    public static Tween RotateBody(RigidBody2D body, float to, float duration) => S.RotateBody(body, to, duration);
    public static Tween Delay(float seconds, TweenCallback callback) => S.Delay(seconds, callback);
    /// <summary>
    /// Tweens placed in a sequence have it as their parent and are not stepped by the scheduler
    /// itself, so ActiveCount leaves them out.
    /// </summary>
    public static Tween Sequence() => S.Sequence();

    /// <inheritdoc cref="TweenScheduler.Kill(object, bool)"/>
    public static int Kill(object targetOrId, bool complete = false) => S.Kill(targetOrId, complete);
    /// <summary>
    /// The key is typed as object, so a number used as an id is boxed on each call.
    /// </summary>
    public static int Complete(object targetOrId) => S.Complete(targetOrId);
    public static int Pause(object targetOrId) => S.Pause(targetOrId);
    public static int Play(object targetOrId) => S.Play(targetOrId);
    public static int Restart(object targetOrId) => S.Restart(targetOrId);
    public static int Rewind(object targetOrId) => S.Rewind(targetOrId);
    public static bool IsTweening(object targetOrId) => S.IsTweening(targetOrId);
    /// <summary>
    /// Takes no key, so it also reaches tweens that other code started on the current runtime.
    /// </summary>
    public static void KillAll(bool complete = false) => S.KillAll(complete);

    /// <summary>Tweens the scheduler steps itself.</summary>
    public static int ActiveCount => S.ActiveCount;
}
