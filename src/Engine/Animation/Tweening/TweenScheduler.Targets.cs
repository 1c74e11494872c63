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

    /// <summary>Changes the world label's colour to <paramref name="to"/>.</summary>
    public Tween Tint(TextLabel label, Color to, float duration) => Of(TweenKind.TextColor, label, duration, C(to));

    /// <summary>Changes the alpha of the world label's colour to <paramref name="to"/>.</summary>
    public Tween Fade(TextLabel label, float to, float duration) => Of(TweenKind.TextAlpha, label, duration, new Vector4(to, 0, 0, 0));

    /// <summary>
    /// Punches the local position by <paramref name="punch"/> and back: an oscillation that dies away, <paramref name="vibrato"/>
    /// swings over the tween, ending where it started. <paramref name="elasticity"/> (0 to 1) is how far the swings back
    /// go past the start.
    /// </summary>
    public Tween PunchPosition(Transform transform, Vector3 punch, float duration, float vibrato = 10, float elasticity = 1) =>
        Punched(TweenKind.PunchPosition, transform, punch, duration, vibrato, elasticity);

    /// <summary>Punches the local scale by <paramref name="punch"/> and back (see <see cref="PunchPosition"/>).</summary>
    public Tween PunchScale(Transform transform, Vector3 punch, float duration, float vibrato = 10, float elasticity = 1) =>
        Punched(TweenKind.PunchScale, transform, punch, duration, vibrato, elasticity);

    /// <summary>Punches the local Euler angles by <paramref name="punch"/> degrees and back (see <see cref="PunchPosition"/>).</summary>
    public Tween PunchRotation(Transform transform, Vector3 punch, float duration, float vibrato = 10, float elasticity = 1) =>
        Punched(TweenKind.PunchRotation, transform, punch, duration, vibrato, elasticity);

    /// <summary>
    /// Shakes the local position up to <paramref name="strength"/> on each axis, <paramref name="vibrato"/> shakes over the
    /// tween, fading out to the start. Each shake swings to the other side; <paramref name="randomness"/> (0 to 180 degrees)
    /// is how far its direction strays from that. The shakes come from the runtime's random, so a seeded runtime repeats them.
    /// </summary>
    public Tween ShakePosition(Transform transform, Vector3 strength, float duration, float vibrato = 10, float randomness = 90) =>
        Shaken(TweenKind.ShakePosition, transform, strength, duration, vibrato, randomness);

    /// <summary>Shakes the local scale (see <see cref="ShakePosition"/>).</summary>
    public Tween ShakeScale(Transform transform, Vector3 strength, float duration, float vibrato = 10, float randomness = 90) =>
        Shaken(TweenKind.ShakeScale, transform, strength, duration, vibrato, randomness);

    /// <summary>Shakes the local Euler angles, <paramref name="strength"/> in degrees (see <see cref="ShakePosition"/>).</summary>
    public Tween ShakeRotation(Transform transform, Vector3 strength, float duration, float vibrato = 10, float randomness = 90) =>
        Shaken(TweenKind.ShakeRotation, transform, strength, duration, vibrato, randomness);

    /// <summary>
    /// Moves the transform's world position from where it is through <paramref name="points"/>, ending at the last: in
    /// straight lines at an even speed, or with <paramref name="curved"/> along a smooth curve through every point
    /// (each stretch between points taking an equal share of the time). The points are read as the tween runs.
    /// </summary>
    public Tween MoveAlong(Transform transform, Vector3[] points, float duration, bool curved = false)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Length == 0) throw new ArgumentException("a path needs at least one point", nameof(points));
        var last = points[^1];
        var t = Of(TweenKind.Path, transform, duration, V(last));
        slots[t.Index].Points = points;
        slots[t.Index].Curved = curved;
        return t;
    }

    /// <summary>Shows <paramref name="text"/> on the world label a character at a time, from none to all (a new string each time one more shows).</summary>
    public Tween Reveal(TextLabel label, string text, float duration) => Texted(TweenKind.TextReveal, label, text, duration, null);

    /// <summary>Shows <paramref name="text"/> on the UI label a character at a time, from none to all; with rich text its tags apply from the start and count for nothing.</summary>
    public Tween Reveal(Label label, string text, float duration) => Texted(TweenKind.LabelReveal, label, text, duration, null);

    /// <summary>
    /// Reveals <paramref name="text"/> like <see cref="Reveal(TextLabel, string, float)"/>, the characters not shown yet drawn
    /// from <paramref name="characters"/> (default letters and digits) and changing as it runs; spaces stay spaces.
    /// </summary>
    public Tween Scramble(TextLabel label, string text, float duration, string? characters = null) =>
        Texted(TweenKind.TextReveal, label, text, duration, Pool(characters));

    /// <summary>Reveals <paramref name="text"/> on the UI label, scrambling what is not shown yet (see <see cref="Scramble(TextLabel, string, float, string?)"/>).</summary>
    public Tween Scramble(Label label, string text, float duration, string? characters = null) =>
        Texted(TweenKind.LabelReveal, label, text, duration, Pool(characters));

    private static string Pool(string? characters) =>
        characters is { Length: 0 } ? throw new ArgumentException("no characters to scramble with", nameof(characters)) : characters ?? ScrambleCharacters;

    private const string ScrambleCharacters = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>Times a second a scramble draws its characters again.</summary>
    private const float ScrambleRate = 30;

    private Tween Punched(TweenKind kind, Transform transform, Vector3 punch, float duration, float vibrato, float elasticity)
    {
        if (!(vibrato > 0) || !float.IsFinite(vibrato)) throw new ArgumentOutOfRangeException(nameof(vibrato), "vibrato must be a positive finite number of swings");
        if (!(elasticity >= 0 && elasticity <= 1)) throw new ArgumentOutOfRangeException(nameof(elasticity), "elasticity must be from 0 to 1");
        var t = Of(kind, transform, duration, V(punch));
        slots[t.Index].Vibrato = vibrato;
        slots[t.Index].Spread = elasticity;
        return t;
    }

    private Tween Shaken(TweenKind kind, Transform transform, Vector3 strength, float duration, float vibrato, float randomness)
    {
        if (!(vibrato > 0) || !float.IsFinite(vibrato)) throw new ArgumentOutOfRangeException(nameof(vibrato), "vibrato must be a positive finite number of shakes");
        if (!(randomness >= 0 && randomness <= 180)) throw new ArgumentOutOfRangeException(nameof(randomness), "randomness must be from 0 to 180 degrees");
        var t = Of(kind, transform, duration, V(strength));
        slots[t.Index].Vibrato = vibrato;
        slots[t.Index].Spread = randomness * (MathF.PI / 180);
        slots[t.Index].Seed = NextSeed();
        return t;
    }

    private Tween Texted(TweenKind kind, EngineObject label, string text, float duration, string? characters)
    {
        ArgumentNullException.ThrowIfNull(text);
        var tags = label is Label { RichText: true } ? TagsOf(text) : null;
        int count = text.Length;
        if (tags is not null) foreach (bool tag in tags) if (tag) count--;
        var t = Of(kind, label, duration, new Vector4(count, 0, 0, 0));
        ref var s = ref slots[t.Index];
        s.Text = text;
        s.Tags = tags;
        s.Characters = characters;
        s.Shown = -1;
        s.HasFrom = true;
        if (characters is not null) s.Seed = NextSeed();
        return t;
    }

    /// <summary>Which characters of rich text are tags (none: null).</summary>
    private static bool[]? TagsOf(string text)
    {
        var runs = new List<TextRun>();
        RichTextParser.Parse(text, default, true, runs);
        var tags = new bool[text.Length];
        Array.Fill(tags, true);
        foreach (var run in runs) Array.Fill(tags, false, run.Start, run.Length);
        return Array.IndexOf(tags, true) < 0 ? null : tags;
    }

    private uint NextSeed() =>
        (Random ?? GameRuntime.TryCurrent?.Random) is { } random ? (uint)random.Range(int.MinValue, int.MaxValue) : Hash((uint)used, 0, 0);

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

    /// <summary>The property a punch, shake or path moves, whose kind reads and writes it.</summary>
    private static TweenKind Moved(TweenKind kind) => kind switch
    {
        TweenKind.PunchPosition or TweenKind.ShakePosition => TweenKind.LocalPosition,
        TweenKind.PunchScale or TweenKind.ShakeScale => TweenKind.Scale,
        TweenKind.PunchRotation or TweenKind.ShakeRotation => TweenKind.Rotation,
        TweenKind.Path => TweenKind.Position,
        _ => kind,
    };

    /// <summary>Applies a tween of the kinds past <see cref="TweenKind.Sequence"/>, whose settings are in its slot.</summary>
    private void ApplyShaped(int index, int cycle, float progress)
    {
        ref var h = ref hot[index];
        ref var s = ref slots[index];
        if (h.LoopKind == LoopKind.Yoyo && (cycle & 1) != 0) progress = 1 - progress;
        float e = s.EaseCurve is { } curve ? curve.Evaluate(progress) : Easing.Evaluate(h.Ease, progress);
        var target = h.Target!;
        switch (h.Kind)
        {
            case TweenKind.PunchPosition or TweenKind.PunchScale or TweenKind.PunchRotation:
                Write(Moved(h.Kind), target, h.From + h.To * PunchWave(e, s.Vibrato, s.Spread));
                break;
            case TweenKind.ShakePosition or TweenKind.ShakeScale or TweenKind.ShakeRotation:
                Write(Moved(h.Kind), target, h.From + ShakeOffset(e, h.To, s.Vibrato, s.Spread, s.Seed));
                break;
            case TweenKind.Path:
                Write(TweenKind.Position, target, PathAt(h.From, s.Points!, s.Curved, e));
                break;
            case TweenKind.TextReveal or TweenKind.LabelReveal:
            {
                var text = s.Text!;
                float count = h.From.X + (h.To.X - h.From.X) * e;
                int total = (int)h.To.X;
                int shown = (int)System.Math.Clamp(MathF.Floor(count + 1e-4f), 0, total);
                int rolled = s.Characters is not null && shown < total ? (int)(h.Time * ScrambleRate) : 0;
                // Only a change of what shows makes a new string.
                if (shown == s.Shown && rolled == s.Rolled) break;
                s.Shown = shown;
                s.Rolled = rolled;
                var value = shown >= total ? text : Compose(text, shown, s.Characters, s.Seed, rolled, s.Tags);
                if (h.Kind == TweenKind.TextReveal) Unsafe.As<TextLabel>(target).Text = value;
                else Unsafe.As<Label>(target).Text = value;
                break;
            }
        }
    }

    /// <summary>A punch's offset, in punches, at eased progress <paramref name="e"/>: swings that shrink to nothing at the end.</summary>
    internal static float PunchWave(float e, float vibrato, float elasticity)
    {
        if (!(e > 0) || e >= 1) return 0;
        float w = MathF.Sin(e * vibrato * 2 * MathF.PI) * (1 - e);
        return w < 0 ? w * elasticity : w;
    }

    /// <summary>A shake's offset at eased progress <paramref name="e"/>: between its shakes in a straight line, nothing at either end.</summary>
    private static Vector4 ShakeOffset(float e, Vector4 strength, float vibrato, float spread, uint seed)
    {
        int n = System.Math.Max(1, (int)MathF.Round(vibrato));
        float u = System.Math.Clamp(e, 0, 1) * n;
        int k = System.Math.Min((int)u, n);
        return Vector4.Lerp(ShakePoint(k, n, strength, spread, seed), ShakePoint(k + 1, n, strength, spread, seed), u - k);
    }

    /// <summary>Where shake <paramref name="k"/> of <paramref name="n"/> goes: each to the other side, straying by the spread, smaller as the shake fades.</summary>
    private static Vector4 ShakePoint(int k, int n, Vector4 strength, float spread, uint seed)
    {
        if (k <= 0 || k >= n) return Vector4.Zero;
        float side = k * MathF.PI, fade = 1 - (float)k / n;
        var d = new Vector4(
            MathF.Cos(side + spread * (2 * Hash01(seed, k, 0) - 1)),
            MathF.Cos(side + spread * (2 * Hash01(seed, k, 1) - 1)),
            MathF.Cos(side + spread * (2 * Hash01(seed, k, 2) - 1)), 0);
        return d * strength * fade;
    }

    /// <summary>The point of a path (from <paramref name="from"/> through <paramref name="points"/>) at progress <paramref name="e"/>, kept to its ends.</summary>
    private static Vector4 PathAt(Vector4 from, Vector3[] points, bool curved, float e)
    {
        int n = points.Length;
        e = System.Math.Clamp(e, 0, 1);
        if (curved)
        {
            float u = e * n;
            int i = System.Math.Min((int)u, n - 1);
            float t = u - i;
            var p0 = PathPoint(from, points, i - 1);
            var p1 = PathPoint(from, points, i);
            var p2 = PathPoint(from, points, i + 1);
            var p3 = PathPoint(from, points, i + 2);
            // Catmull-Rom: through p1 at 0 and p2 at 1, leaving each in the direction from its neighbour before to after.
            float t2 = t * t, t3 = t2 * t;
            return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
        }
        float left = e * PathLength(from, points);
        for (int i = 0; i < n; i++)
        {
            var a = PathPoint(from, points, i);
            var b = PathPoint(from, points, i + 1);
            float length = Vector4.Distance(a, b);
            if (left <= length && length > 0) return Vector4.Lerp(a, b, left / length);
            left -= length;
        }
        return PathPoint(from, points, n);
    }

    /// <summary>Point <paramref name="i"/> of a path: 0 is its start, then the points, kept to the ends.</summary>
    private static Vector4 PathPoint(Vector4 from, Vector3[] points, int i) =>
        i <= 0 ? from : V(points[System.Math.Min(i, points.Length) - 1]);

    /// <summary>The length of a path in straight lines.</summary>
    private static float PathLength(Vector4 from, Vector3[] points)
    {
        float length = 0;
        for (int i = 0; i < points.Length; i++) length += Vector4.Distance(PathPoint(from, points, i), PathPoint(from, points, i + 1));
        return length;
    }

    /// <summary>How far a tween goes, for a speed-based duration; -1 for kinds that go nowhere (punches, shakes, callbacks, sequences).</summary>
    private static float Distance(ref TweenHot h, ref TweenSlot s) => h.Kind switch
    {
        TweenKind.Path => PathLength(h.From, s.Points!),
        TweenKind.TextReveal or TweenKind.LabelReveal => MathF.Abs(h.To.X - h.From.X),
        >= TweenKind.Callback => -1,
        _ => Vector4.Distance(h.From, h.To),
    };

    /// <summary>
    /// The text shown: its first <paramref name="shown"/> characters, then (for a scramble) characters drawn from
    /// <paramref name="characters"/>. The <paramref name="tags"/> of rich text are kept whole and not counted.
    /// </summary>
    private static string Compose(string text, int shown, string? characters, uint seed, int rolled, bool[]? tags)
    {
        if (tags is null && characters is null) return text[..shown];
        int length = text.Length;
        if (characters is null)
        {
            // A reveal of rich text: every tag, and the first characters between them.
            length = 0;
            for (int i = 0, seen = 0; i < text.Length; i++)
                if (tags![i]) length++;
                else if (seen++ < shown) length++;
        }
        return string.Create(length, (text, shown, characters, seed, rolled, tags), static (span, st) =>
        {
            int o = 0, seen = 0;
            for (int i = 0; i < st.text.Length; i++)
            {
                char c = st.text[i];
                if (st.tags is { } tags && tags[i]) span[o++] = c;
                else if (seen++ < st.shown || st.characters is not null && char.IsWhiteSpace(c)) span[o++] = c;
                else if (st.characters is { } pool) span[o++] = pool[(int)(Hash(st.seed, i, st.rolled) % (uint)pool.Length)];
            }
        });
    }

    private static uint Hash(uint seed, int a, int b)
    {
        uint h = seed ^ (uint)a * 0x9E3779B9u ^ (uint)b * 0x85EBCA6Bu;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return h;
    }

    private static float Hash01(uint seed, int a, int b) => (Hash(seed, a, b) >> 8) * (1f / (1 << 24));

    /// <summary>The value the tween's property holds now.</summary>
    private static Vector4 Read(TweenKind kind, object? target, Vector4 fallback)
    {
        switch (Moved(kind))
        {
            case TweenKind.TextColor: return C(((TextLabel)target!).Color);
            case TweenKind.TextAlpha: return new(((TextLabel)target!).Color.a, 0, 0, 0);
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
            case TweenKind.TextColor: ((TextLabel)target).Color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenKind.TextAlpha:
            {
                var l = (TextLabel)target;
                var c = l.Color;
                l.Color = new Color(c.r, c.g, c.b, v.X);
                break;
            }
        }
    }
}
