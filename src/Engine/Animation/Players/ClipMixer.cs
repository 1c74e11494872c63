using System.Collections.Concurrent;
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;

namespace Vorn.Engine;

/// <summary>
/// The working part of the players: binds clips to the objects and properties under a root object once per clip,
/// advances states (time, fades, events), and applies their weighted values. Nothing here allocates per frame once
/// every clip has been bound.
/// </summary>
/// <remarks>
/// Blending: each property takes the weighted mean of the playing clips that drive it; when their weights add up to less
/// than 1, the rest of the weight keeps the value the property had, so a property only one fading clip drives eases
/// into staying where it is. Properties that no clip drives are left alone.
/// </remarks>
internal sealed class ClipMixer
{
    private readonly SceneObject root;
    private readonly List<Group> groups = new();
    private readonly Dictionary<(object, Family, string?), Group> groupsByTarget = new();
    private readonly Dictionary<MotionClip, Binding> bindings = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(Component, string), EventCall> calls = new();

    public ClipMixer(SceneObject root) { this.root = root; }

    private enum Family : byte { Position, Rotation, Scale, SpriteColor, GraphicColor, Anchored, Size, Active, Member }

    private sealed class Binding
    {
        public int Version;
        /// <summary>Per curve of the clip: the group it drives and the component of the group's value, or no group.</summary>
        public (Group? Group, int Component)[] Targets = [];
    }

    /// <summary>One property of one target, up to four floats, written once per frame after every clip added its part.</summary>
    private sealed class Group(Family family, object target, MemberAccess? member)
    {
        public readonly Family Family = family;
        public readonly object Target = target;
        public readonly MemberAccess? Member = member;
        public Vector4Sum Sum;
        public bool Touched;
        private Quaternion writtenRotation;
        private Vector3 writtenEuler;
        private bool wroteRotation;

        public bool Alive => Target is not EngineObject o || EngineObject.IsAlive(o);

        public void Apply()
        {
            var v = Read();
            Sum.BlendInto(ref v);
            Write(v);
        }

        private System.Numerics.Vector4 Read()
        {
            switch (Family)
            {
                case Family.Position: { var p = ((Transform)Target).LocalPosition; return new(p.x, p.y, p.z, 0); }
                case Family.Scale: { var s = ((Transform)Target).LocalScale; return new(s.x, s.y, s.z, 0); }
                case Family.Rotation:
                {
                    var t = (Transform)Target;
                    // Reading Euler angles back from a rotation may give another triple for the same turn; keep ours while it stands.
                    var e = wroteRotation && t.LocalRotation == writtenRotation ? writtenEuler : t.LocalEulerAngles;
                    return new(e.x, e.y, e.z, 0);
                }
                case Family.SpriteColor: { var c = ((SpriteRenderer)Target).Color; return new(c.r, c.g, c.b, c.a); }
                case Family.GraphicColor: { var c = ((UIGraphic)Target).Color; return new(c.r, c.g, c.b, c.a); }
                case Family.Anchored: { var a = ((RectLayout)Target).AnchoredPosition; return new(a.x, a.y, 0, 0); }
                case Family.Size: { var s = ((RectLayout)Target).SizeDelta; return new(s.x, s.y, 0, 0); }
                case Family.Active: return new(((SceneObject)Target).ActiveSelf ? 1 : 0, 0, 0, 0);
                default: return new(Member!.Get(Target), 0, 0, 0);
            }
        }

        private void Write(System.Numerics.Vector4 v)
        {
            switch (Family)
            {
                case Family.Position: ((Transform)Target).LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
                case Family.Scale: ((Transform)Target).LocalScale = new Vector3(v.X, v.Y, v.Z); break;
                case Family.Rotation:
                {
                    var t = (Transform)Target;
                    writtenEuler = new Vector3(v.X, v.Y, v.Z);
                    t.LocalRotation = Quaternion.Euler(writtenEuler);
                    writtenRotation = t.LocalRotation;
                    wroteRotation = true;
                    break;
                }
                case Family.SpriteColor: ((SpriteRenderer)Target).Color = new Color(v.X, v.Y, v.Z, v.W); break;
                case Family.GraphicColor: ((UIGraphic)Target).Color = new Color(v.X, v.Y, v.Z, v.W); break;
                case Family.Anchored: ((RectLayout)Target).AnchoredPosition = new Vector2(v.X, v.Y); break;
                case Family.Size: ((RectLayout)Target).SizeDelta = new Vector2(v.X, v.Y); break;
                case Family.Active: ((SceneObject)Target).SetActive(v.X >= 0.5f); break;
                default: Member!.Set(Target, v.X); break;
            }
        }
    }

    /// <summary>Weighted sums of up to four floats.</summary>
    private struct Vector4Sum
    {
        public System.Numerics.Vector4 Value, Weight;

        public void Add(int component, float value, float weight)
        {
            switch (component)
            {
                case 0: Value.X += value * weight; Weight.X += weight; break;
                case 1: Value.Y += value * weight; Weight.Y += weight; break;
                case 2: Value.Z += value * weight; Weight.Z += weight; break;
                default: Value.W += value * weight; Weight.W += weight; break;
            }
        }

        public readonly void BlendInto(ref System.Numerics.Vector4 current)
        {
            current.X = Blend(current.X, Value.X, Weight.X);
            current.Y = Blend(current.Y, Value.Y, Weight.Y);
            current.Z = Blend(current.Z, Value.Z, Weight.Z);
            current.W = Blend(current.W, Value.W, Weight.W);
        }

        private static float Blend(float current, float sum, float weight) =>
            weight <= 0 ? current : weight >= 1 ? sum / weight : sum + (1 - weight) * current;
    }

    /// <summary>A float field or property read and written without boxing.</summary>
    internal sealed class MemberAccess(Func<object, float> get, Action<object, float> set)
    {
        private static readonly ConcurrentDictionary<(Type, string), MemberAccess?> cache = new();

        public readonly Func<object, float> Get = get;
        public readonly Action<object, float> Set = set;

        /// <summary>The accessors of the float field or read-write property <paramref name="name"/> of <paramref name="type"/>, or absent.</summary>
        public static MemberAccess? For(Type type, string name) => cache.GetOrAdd((type, name), static k => Build(k.Item1, k.Item2));

        private static MemberAccess? Build(Type type, string name)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            MemberInfo? member = type.GetField(name, flags) is { FieldType: var ft } f && ft == typeof(float) && !f.IsInitOnly ? f
                : type.GetProperty(name, flags) is { PropertyType: var pt, CanRead: true, CanWrite: true } p && pt == typeof(float) && p.GetIndexParameters().Length == 0 ? p
                : null;
            if (member is null) return null;
            var obj = Expression.Parameter(typeof(object), "o");
            var value = Expression.Parameter(typeof(float), "v");
            var access = Expression.MakeMemberAccess(Expression.Convert(obj, type), member);
            var get = Expression.Lambda<Func<object, float>>(access, obj).Compile();
            var set = Expression.Lambda<Action<object, float>>(Expression.Assign(access, value), obj, value).Compile();
            return new MemberAccess(get, set);
        }
    }

    /// <summary>Whether <paramref name="property"/> names something a clip can drive (the member form is checked when bound).</summary>
    public static bool IsKnownProperty(string property)
    {
        if (property is "alpha" or "active") return true;
        int dot = property.IndexOf('.');
        if (dot <= 0 || dot == property.Length - 1) return false;
        return Parse(property, out _, out _, out _) || property.IndexOf('.', dot + 1) < 0;
    }

    /// <summary>Splits a built-in property into its family and component; false for the member form.</summary>
    private static bool Parse(string property, out Family family, out int component, out bool color)
    {
        family = default;
        component = 0;
        color = false;
        if (property == "alpha") { color = true; component = 3; return true; }
        if (property == "active") { family = Family.Active; return true; }
        int dot = property.IndexOf('.');
        if (dot < 0) return false;
        var head = property.AsSpan(0, dot);
        var tail = property.AsSpan(dot + 1);
        if (head.SequenceEqual("color"))
        {
            color = true;
            component = tail switch { "r" => 0, "g" => 1, "b" => 2, "a" => 3, _ => -1 };
            return component >= 0;
        }
        int axis = tail switch { "x" => 0, "y" => 1, "z" => 2, _ => -1 };
        if (axis < 0) return false;
        component = axis;
        switch (head)
        {
            case "position": family = Family.Position; return true;
            case "rotation": family = Family.Rotation; return true;
            case "scale": family = Family.Scale; return true;
            case "anchoredPosition" when axis < 2: family = Family.Anchored; return true;
            case "size" when axis < 2: family = Family.Size; return true;
            default: return false;
        }
    }

    private Binding Bind(MotionClip clip)
    {
        if (bindings.TryGetValue(clip, out var b) && b.Version == clip.Version) return b;
        b ??= new Binding();
        b.Version = clip.Version;
        var curves = clip.Curves;
        b.Targets = new (Group?, int)[curves.Count];
        for (int i = 0; i < curves.Count; i++)
        {
            b.Targets[i] = Resolve(curves[i], out var missing);
            if (missing is not null && clip.FirstWarning(curves[i].Path, curves[i].Property))
                EngineLog.Warning($"clip \"{clip.Name}\" on \"{root.Name}\": {missing}; that curve is skipped, the rest of the clip plays");
        }
        bindings[clip] = b;
        return b;
    }

    /// <summary>The group a curve drives; none, with <paramref name="missing"/> saying why, when its object or property is not there.</summary>
    private (Group?, int) Resolve(ClipCurve curve, out string? missing)
    {
        missing = null;
        var obj = curve.Path.Length == 0 ? root : root.Transform.Find(curve.Path)?.SceneObject;
        if (obj is null)
        {
            missing = $"no object at path \"{curve.Path}\"";
            return (null, 0);
        }
        if (Parse(curve.Property, out var family, out int component, out bool color))
        {
            object? target;
            if (color)
            {
                if (obj.GetComponent<SpriteRenderer>() is { } sr) { target = sr; family = Family.SpriteColor; }
                else if (obj.GetComponent<UIGraphic>() is { } g) { target = g; family = Family.GraphicColor; }
                else target = null;
            }
            else target = family switch
            {
                Family.Active => obj,
                Family.Anchored or Family.Size => obj.Transform as RectLayout,
                _ => obj.Transform,
            };
            if (target is not null) return (GroupFor(target, family, null, null), component);
            missing = $"\"{obj.Name}\" has nothing with \"{curve.Property}\" ({(color ? "no sprite or UI graphic" : "no UI rectangle")})";
            return (null, 0);
        }
        int dot = curve.Property.IndexOf('.');
        var typeName = curve.Property[..dot];
        var memberName = curve.Property[(dot + 1)..];
        foreach (var c in obj.Components)
        {
            if (c.IsDestroyed) continue;
            var type = c.GetType();
            if (type.Name != typeName && type.FullName != typeName) continue;
            if (MemberAccess.For(type, memberName) is { } access) return (GroupFor(c, Family.Member, memberName, access), 0);
            missing = $"{typeName} of \"{obj.Name}\" has no float field or property \"{memberName}\"";
            return (null, 0);
        }
        missing = $"\"{obj.Name}\" has no component {typeName}";
        return (null, 0);
    }

    private Group GroupFor(object target, Family family, string? member, MemberAccess? access)
    {
        // A transform turned into a UI rectangle is a new object: the key follows the object that is there now.
        if (!groupsByTarget.TryGetValue((target, family, member), out var g))
        {
            g = new Group(family, target, access);
            groupsByTarget[(target, family, member)] = g;
            groups.Add(g);
        }
        return g;
    }

    /// <summary>Forgets every binding, so the next frame finds the targets again (after objects were added, renamed or replaced).</summary>
    public void Rebind()
    {
        bindings.Clear();
        groups.Clear();
        groupsByTarget.Clear();
        calls.Clear();
    }

    /// <summary>The time a clip shows after <paramref name="time"/> seconds of play.</summary>
    public static float WrapTime(float time, float length, ClipWrap wrap)
    {
        if (!(length > 0)) return 0;
        switch (wrap)
        {
            case ClipWrap.Loop:
            {
                float t = time % length;
                return t < 0 ? t + length : t;
            }
            case ClipWrap.PingPong:
            {
                float span = 2 * length;
                float t = time % span;
                if (t < 0) t += span;
                return t <= length ? t : span - t;
            }
            default:
                return time < 0 ? 0 : time > length ? length : time;
        }
    }

    /// <summary>
    /// Advances the playing states by <paramref name="dt"/> seconds times their speed and <paramref name="speed"/>: fades,
    /// events passed on the way (for states that are not fading out), and the end of clips played once, which stop there
    /// unless <paramref name="holdAtEnd"/>.
    /// </summary>
    public void Advance(List<ClipState> states, float dt, float speed, bool holdAtEnd, EngineObject owner)
    {
        // Index loop over the count taken now: an event may play, stop or add clips.
        for (int i = 0, n = states.Count; i < n && i < states.Count; i++)
        {
            var s = states[i];
            if (!s.Enabled) continue;
            float from = s.Time;
            bool first = s.JustStarted;
            s.JustStarted = false;
            if (!first) s.Time += dt * speed * s.Speed;
            float advanced = s.Time;

            if (s.Weight != s.FadeTarget)
            {
                float step = float.IsPositiveInfinity(s.FadeRate) ? float.PositiveInfinity : s.FadeRate * MathF.Abs(dt);
                s.Weight = s.Weight < s.FadeTarget ? MathF.Min(s.FadeTarget, s.Weight + step) : MathF.Max(s.FadeTarget, s.Weight - step);
            }
            if (s.FadingOut && s.Weight <= 0)
            {
                s.Halt();
                continue;
            }

            float length = s.Length;
            var wrap = s.Wrap;
            if (!s.FadingOut && s.Clip.Events.Count > 0 && s.Time >= from)
                FireEvents(s, from, s.Time, first, length, wrap, owner);
            // An event may have stopped the state or moved its time: then it is not at its end.
            if (!s.Enabled || s.Time != advanced) continue;
            if (wrap == ClipWrap.Once && speed * s.Speed >= 0 && s.Time >= length && !holdAtEnd)
            {
                s.Time = length;
                s.EndPending = true;
            }
        }
    }

    /// <summary>Applies the weighted values of the playing states, then stops those that ran out.</summary>
    public void Apply(List<ClipState> states)
    {
        for (int i = 0; i < groups.Count; i++)
        {
            groups[i].Sum = default;
            groups[i].Touched = false;
        }
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (!s.Enabled || s.Weight <= 0) continue;
            Accumulate(s.Clip, WrapTime(s.Time, s.Length, s.Wrap), s.Weight);
        }
        Commit();
        for (int i = 0; i < states.Count; i++)
            if (states[i].EndPending) states[i].Halt();
    }

    /// <summary>Applies one clip at <paramref name="time"/> (already wrapped) with full weight.</summary>
    public void Sample(MotionClip clip, float time)
    {
        for (int i = 0; i < groups.Count; i++) { groups[i].Sum = default; groups[i].Touched = false; }
        Accumulate(clip, time, 1);
        Commit();
    }

    private void Accumulate(MotionClip clip, float time, float weight)
    {
        var binding = Bind(clip);
        var curves = clip.Curves;
        var targets = binding.Targets;
        for (int c = 0; c < targets.Length; c++)
        {
            var (group, component) = targets[c];
            if (group is null) continue;
            group.Sum.Add(component, curves[c].Curve.Evaluate(time), weight);
            group.Touched = true;
        }
    }

    private void Commit()
    {
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (!g.Touched || !g.Alive) continue;
            try { g.Apply(); }
            catch (Exception e) { EngineLog.Exception(e, g.Target as EngineObject); }
        }
    }

    /// <summary>Calls the events whose times lie in (<paramref name="from"/>, <paramref name="to"/>] of play (from included on a state's first step), cycle by cycle.</summary>
    private void FireEvents(ClipState s, float from, float to, bool includeFrom, float length, ClipWrap wrap, EngineObject owner)
    {
        var events = s.Clip.Events;
        if (!(length > 0))
        {
            if (includeFrom) for (int i = 0; i < events.Count && s.Enabled; i++) Call(s.Clip, events[i]);
            return;
        }
        bool cycles = wrap is ClipWrap.Loop or ClipWrap.PingPong;
        long first = cycles ? (long)MathF.Floor(from / length) : 0;
        long last = cycles ? (long)MathF.Floor(to / length) : 0;
        // A huge step must not turn into millions of calls: the last few cycles are enough to show.
        if (last - first > 16) first = last - 16;
        for (long c = first; c <= last; c++)
        {
            float start = c * length;
            bool backwards = wrap == ClipWrap.PingPong && (c & 1) != 0;
            for (int k = 0; k < events.Count; k++)
            {
                // The player may have been stopped, or its object destroyed, by an earlier call.
                if (!s.Enabled || !EngineObject.IsAlive(owner)) return;
                var e = backwards ? events[events.Count - 1 - k] : events[k];
                float at = backwards ? start + (length - e.Time) : start + e.Time;
                if (!cycles && e.Time > length) continue;
                if (at > to) { if (backwards) continue; break; }
                if (at < from || at == from && !includeFrom) continue;
                Call(s.Clip, e);
            }
        }
    }

    private sealed class EventCall(Delegate? call, Type? parameter)
    {
        public readonly Delegate? Delegate = call;
        public readonly Type? Parameter = parameter;
    }

    /// <summary>
    /// Calls the event's method on every component of the root object that has one; what a call throws is logged, and an
    /// event that no component answers is warned about once for its clip.
    /// </summary>
    private void Call(MotionClip clip, ClipEvent e)
    {
        var components = root.Components;
        bool answered = false;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            if (!calls.TryGetValue((c, e.Method), out var call))
            {
                call = MakeCall(c, e.Method);
                calls[(c, e.Method)] = call;
            }
            if (call.Delegate is null) continue;
            answered = true;
            try { Invoke(call, e.Argument); }
            catch (Exception x) { EngineLog.Exception(x, c); }
        }
        if (!answered && clip.FirstWarning("", e.Method))
            EngineLog.Warning($"clip \"{clip.Name}\" on \"{root.Name}\": no component has a method {e.Method} taking nothing or one text, number or flag; its event does nothing");
    }

    private static readonly Type[] ParameterTypes = [typeof(string), typeof(float), typeof(int), typeof(double), typeof(bool)];

    private static EventCall MakeCall(Component c, string method)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var m in c.GetType().GetMethods(flags))
        {
            if (m.Name != method || m.IsGenericMethodDefinition || m.ReturnType != typeof(void)) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0) return new EventCall(m.CreateDelegate<Action>(c), null);
            if (ps.Length == 1 && Array.IndexOf(ParameterTypes, ps[0].ParameterType) >= 0)
                return new EventCall(m.CreateDelegate(typeof(Action<>).MakeGenericType(ps[0].ParameterType), c), ps[0].ParameterType);
        }
        return new EventCall(null, null);
    }

    private static void Invoke(EventCall call, string? argument)
    {
        var inv = CultureInfo.InvariantCulture;
        switch (call.Delegate)
        {
            case Action a: a(); break;
            case Action<string?> a: a(argument); break;
            case Action<float> a: a(argument is null ? 0 : float.Parse(argument, inv)); break;
            case Action<int> a: a(argument is null ? 0 : (int)double.Parse(argument, inv)); break;
            case Action<double> a: a(argument is null ? 0 : double.Parse(argument, inv)); break;
            case Action<bool> a: a(argument is "true" or "1"); break;
        }
    }
}
