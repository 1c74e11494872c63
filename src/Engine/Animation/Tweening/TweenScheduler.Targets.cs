using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vorn.Engine;

public sealed partial class TweenScheduler
{
    /// <summary>Tweens a float from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="setter"/>.</summary>
    public Tween Value(float from, float to, float duration, Action<float> setter) =>
        Valued(TweenKind.Value, setter, new Vector4(from, 0, 0, 0), new Vector4(to, 0, 0, 0), duration);

    public Tween Value(Vector3 from, Vector3 to, float duration, Action<Vector3> setter) =>
        Valued(TweenKind.Vector3Value, setter, new Vector4(from.x, from.y, from.z, 0), new Vector4(to.x, to.y, to.z, 0), duration);

    public Tween Value(Color from, Color to, float duration, Action<Color> setter) =>
        Valued(TweenKind.ColorValue, setter, new Vector4(from.r, from.g, from.b, from.a), new Vector4(to.r, to.g, to.b, to.a), duration);

    private Tween Valued(TweenKind kind, Delegate setter, Vector4 from, Vector4 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(setter);
        // The setter stands as the target: the step reaches it where it reaches other targets.
        var t = Create(kind, setter, duration, to);
        hot[t.Index].From = from;
        slots[t.Index].HasFrom = true;
        return t;
    }

    /// <summary>Moves <paramref name="transform"/> to the world position <paramref name="to"/>.</summary>
    public Tween Move(Transform transform, Vector3 to, float duration) => Of(TweenKind.Position, transform, duration, V(to));

    /// <summary>Moves <paramref name="transform"/> to the local position <paramref name="to"/>.</summary>
    public Tween MoveLocal(Transform transform, Vector3 to, float duration) => Of(TweenKind.LocalPosition, transform, duration, V(to));

    /// <summary>Scales <paramref name="transform"/> to the local scale <paramref name="to"/>.</summary>
    public Tween Scale(Transform transform, Vector3 to, float duration) => Of(TweenKind.Scale, transform, duration, V(to));

    /// <summary>Scales <paramref name="transform"/> evenly to <paramref name="to"/> on every axis.</summary>
    public Tween Scale(Transform transform, float to, float duration) => Of(TweenKind.Scale, transform, duration, new Vector4(to, to, to, 0));

    /// <summary>Turns <paramref name="transform"/> to the local Euler angles <paramref name="to"/> (degrees), angle by angle: 0 to 360 is a full turn.</summary>
    public Tween Rotate(Transform transform, Vector3 to, float duration) => Of(TweenKind.Rotation, transform, duration, V(to));

    /// <summary>Changes the sprite's tint to <paramref name="to"/>.</summary>
    public Tween Tint(SpriteRenderer sprite, Color to, float duration) => Of(TweenKind.SpriteColor, sprite, duration, C(to));

    /// <summary>Changes the graphic's colour to <paramref name="to"/>.</summary>
    public Tween Tint(UIGraphic graphic, Color to, float duration) => Of(TweenKind.GraphicColor, graphic, duration, C(to));

    /// <summary>Changes the alpha of the sprite's tint to <paramref name="to"/>.</summary>
    public Tween Fade(SpriteRenderer sprite, float to, float duration) => Of(TweenKind.SpriteAlpha, sprite, duration, new Vector4(to, 0, 0, 0));

    /// <summary>Changes the alpha of the graphic's colour to <paramref name="to"/>.</summary>
    public Tween Fade(UIGraphic graphic, float to, float duration) => Of(TweenKind.GraphicAlpha, graphic, duration, new Vector4(to, 0, 0, 0));

    /// <summary>Moves a UI rectangle's anchored position to <paramref name="to"/>.</summary>
    public Tween MoveAnchored(RectLayout rect, Vector2 to, float duration) => Of(TweenKind.Anchored, rect, duration, new Vector4(to.x, to.y, 0, 0));

    /// <summary>Changes a UI rectangle's size (its size delta) to <paramref name="to"/>.</summary>
    public Tween Resize(RectLayout rect, Vector2 to, float duration) => Of(TweenKind.Size, rect, duration, new Vector4(to.x, to.y, 0, 0));

    /// <summary>Changes the audio source's volume to <paramref name="to"/> (kept within 0 to 1).</summary>
    public Tween Volume(AudioSource source, float to, float duration) => Of(TweenKind.Volume, source, duration, new Vector4(to, 0, 0, 0));

    /// <summary>Moves a body to <paramref name="to"/> through <see cref="RigidBody2D.MovePosition"/>, so it arrives on the fixed steps.</summary>
    public Tween MoveBody(RigidBody2D body, Vector2 to, float duration) => Of(TweenKind.BodyPosition, body, duration, new Vector4(to.x, to.y, 0, 0));

    /// <summary>Turns a body to <paramref name="to"/> degrees through <see cref="RigidBody2D.MoveRotation"/>.</summary>
    public Tween RotateBody(RigidBody2D body, float to, float duration) => Of(TweenKind.BodyRotation, body, duration, new Vector4(to, 0, 0, 0));

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/>.</summary>
    public Tween Delay(float seconds, TweenCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var t = Create(TweenKind.Callback, null, 0, default);
        SetDelay(t, seconds);
        slots[t.Index].OnComplete = callback;
        return t;
    }

    private Tween Of(TweenKind kind, EngineObject target, float duration, Vector4 to)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsDestroyed) throw new InvalidOperationException($"cannot tween destroyed \"{target.Name}\"");
        return Create(kind, target, duration, to);
    }

    private static Vector4 V(Vector3 v) => new(v.x, v.y, v.z, 0);
    private static Vector4 C(Color c) => new(c.r, c.g, c.b, c.a);

    /// <summary>The value the tween's property holds now.</summary>
    private static Vector4 Read(TweenKind kind, object? target, Vector4 fallback)
    {
        switch (kind)
        {
            case TweenKind.Position: return V(((Transform)target!).Position);
            case TweenKind.LocalPosition: return V(((Transform)target!).LocalPosition);
            case TweenKind.Scale: return V(((Transform)target!).LocalScale);
            case TweenKind.Rotation: return V(((Transform)target!).LocalEulerAngles);
            case TweenKind.SpriteColor: return C(((SpriteRenderer)target!).Color);
            case TweenKind.SpriteAlpha: return new(((SpriteRenderer)target!).Color.a, 0, 0, 0);
            case TweenKind.GraphicColor: return C(((UIGraphic)target!).Color);
            case TweenKind.GraphicAlpha: return new(((UIGraphic)target!).Color.a, 0, 0, 0);
            case TweenKind.Anchored: { var a = ((RectLayout)target!).AnchoredPosition; return new(a.x, a.y, 0, 0); }
            case TweenKind.Size: { var a = ((RectLayout)target!).SizeDelta; return new(a.x, a.y, 0, 0); }
            case TweenKind.Volume: return new(((AudioSource)target!).Volume, 0, 0, 0);
            case TweenKind.BodyPosition: { var p = ((RigidBody2D)target!).Position; return new(p.x, p.y, 0, 0); }
            case TweenKind.BodyRotation: return new(((RigidBody2D)target!).Rotation, 0, 0, 0);
            default: return fallback;
        }
    }

    /// <summary>Writes a value into a tween's property (<paramref name="target"/>: the object, or the setter of a value tween).</summary>
    private static void Write(TweenKind kind, object target, Vector4 v)
    {
        switch (kind)
        {
            case TweenKind.Value: Unsafe.As<Action<float>>(target)(v.X); break;
            case TweenKind.Vector3Value: Unsafe.As<Action<Vector3>>(target)(new Vector3(v.X, v.Y, v.Z)); break;
            case TweenKind.ColorValue: Unsafe.As<Action<Color>>(target)(new Color(v.X, v.Y, v.Z, v.W)); break;
            // The kind says what the target is (it was checked when the tween was made): casts without checks.
            case TweenKind.Position: Unsafe.As<Transform>(target).Position = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.LocalPosition: Unsafe.As<Transform>(target).LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.Scale: Unsafe.As<Transform>(target).LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.Rotation: Unsafe.As<Transform>(target).LocalRotation = Quaternion.Euler(v.X, v.Y, v.Z); break;
            case TweenKind.SpriteColor: ((SpriteRenderer)target).Color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenKind.SpriteAlpha:
            {
                var r = (SpriteRenderer)target;
                var c = r.Color;
                r.Color = new Color(c.r, c.g, c.b, v.X);
                break;
            }
            case TweenKind.GraphicColor: ((UIGraphic)target).Color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenKind.GraphicAlpha:
            {
                var g = (UIGraphic)target;
                var c = g.Color;
                g.Color = new Color(c.r, c.g, c.b, v.X);
                break;
            }
            case TweenKind.Anchored: ((RectLayout)target).AnchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenKind.Size: ((RectLayout)target).SizeDelta = new Vector2(v.X, v.Y); break;
            case TweenKind.Volume: ((AudioSource)target).Volume = System.Math.Clamp(v.X, 0f, 1f); break;
            case TweenKind.BodyPosition: ((RigidBody2D)target).MovePosition(new Vector2(v.X, v.Y)); break;
            case TweenKind.BodyRotation: ((RigidBody2D)target).MoveRotation(v.X); break;
        }
    }
}
