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
        /// <summary>The clip's curves in the same order, held here so a frame reaches them without going through the clip.</summary>
        public Curve[] Curves = [];
        /// <summary>The curves' values this frame, for a clip playing alone.</summary>
        public float[] Values = [];
        /// <summary>For a clip playing alone at full weight: each group with its run of <see cref="Order"/> and <see cref="Components"/>.</summary>
        public DirectGroup[] Direct = [];
        /// <summary>Curve indices sorted by the group they drive, and the component each drives.</summary>
        public int[] Order = [];
        public int[] Components = [];
    }

    private struct DirectGroup
    {
        public Group Group;
        public int First, Count;
        /// <summary>The curves drive every component the group's property has, so it need not be read first.</summary>
        public bool Covers;
    }

    // Most players play one clip: the last binding found is asked first.
    private MotionClip? lastClip;
    private Binding? lastBinding;

    /// <summary>One property of one target, up to four floats, written once per frame after every clip added its part.</summary>
    private sealed class Group(Family family, object target, MemberAccess? member)
    {
        public readonly Family Family = family;
        public readonly object Target = target;
        public readonly MemberAccess? Member = member;
        /// <summary>The target as an engine object, when it is one (a type test on every frame costs more than a field).</summary>
        private readonly EngineObject? owner = target as EngineObject;
        public Vector4Sum Sum;
        public bool Touched;
        private Quaternion writtenRotation;
        private Vector3 writtenEuler;
        private bool wroteRotation;

        public bool Alive => owner is null || !owner.IsDestroyed;

        public void Apply()
        {
            // Every component driven at full weight: what the property holds now does not count, so it is not read.
            var v = Sum.Covers(Dimensions) ? default : Read();
            Sum.BlendInto(ref v);
            Write(v);
        }

        /// <summary>Sets the property to the binding's values from <paramref name="first"/> on (one clip, full weight).</summary>
        public void ApplyDirect(Binding b, int first, int count, bool covers)
        {
            var v = covers ? default : Read();
            ref float c0 = ref System.Runtime.CompilerServices.Unsafe.As<System.Numerics.Vector4, float>(ref v);
            var values = b.Values;
            var order = b.Order;
            var components = b.Components;
            for (int k = first; k < first + count; k++)
                System.Runtime.CompilerServices.Unsafe.Add(ref c0, components[k] & 3) = values[order[k]];
            Write(v);
        }

        /// <summary>How many of the four floats the family uses.</summary>
        public int Dimensions => Family switch
        {
            Family.Position or Family.Rotation or Family.Scale => 3,
            Family.SpriteColor or Family.GraphicColor => 4,
            Family.Anchored or Family.Size => 2,
            _ => 1,
        };

        /// <summary>The target as what its family says it is (checked when the group was made), without a checked cast.</summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        private T U<T>() where T : class => System.Runtime.CompilerServices.Unsafe.As<T>(Target);

        // Inlined into the frame's two callers: a call through the switch costs as much as the property's write itself.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        private System.Numerics.Vector4 Read()
        {
            switch (Family)
            {
                case Family.Position: { var p = U<Transform>().LocalPosition; return new(p.x, p.y, p.z, 0); }
                case Family.Scale: { var s = U<Transform>().LocalScale; return new(s.x, s.y, s.z, 0); }
                case Family.Rotation:
                {
                    var t = U<Transform>();
                    // Reading Euler angles back from a rotation may give another triple for the same turn; keep ours while it stands.
                    var e = wroteRotation && t.LocalRotation == writtenRotation ? writtenEuler : t.LocalEulerAngles;
                    return new(e.x, e.y, e.z, 0);
                }
                case Family.SpriteColor: { var c = U<SpriteRenderer>().Color; return new(c.r, c.g, c.b, c.a); }
                case Family.GraphicColor: { var c = U<UIGraphic>().Color; return new(c.r, c.g, c.b, c.a); }
                case Family.Anchored: { var a = U<RectLayout>().AnchoredPosition; return new(a.x, a.y, 0, 0); }
                case Family.Size: { var s = U<RectLayout>().SizeDelta; return new(s.x, s.y, 0, 0); }
                case Family.Active: return new(U<SceneObject>().ActiveSelf ? 1 : 0, 0, 0, 0);
                default: return new(Member!.Get(Target), 0, 0, 0);
            }
        }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        private void Write(System.Numerics.Vector4 v)
        {
            switch (Family)
            {
                case Family.Position: U<Transform>().LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
                case Family.Scale: U<Transform>().LocalScale = new Vector3(v.X, v.Y, v.Z); break;
                case Family.Rotation:
                {
                    var t = U<Transform>();
                    writtenEuler = new Vector3(v.X, v.Y, v.Z);
                    t.LocalRotation = Quaternion.Euler(writtenEuler);
                    writtenRotation = t.LocalRotation;
                    wroteRotation = true;
                    break;
                }
                case Family.SpriteColor: U<SpriteRenderer>().Color = new Color(v.X, v.Y, v.Z, v.W); break;
                case Family.GraphicColor: U<UIGraphic>().Color = new Color(v.X, v.Y, v.Z, v.W); break;
                case Family.Anchored: U<RectLayout>().AnchoredPosition = new Vector2(v.X, v.Y); break;
                case Family.Size: U<RectLayout>().SizeDelta = new Vector2(v.X, v.Y); break;
                case Family.Active: U<SceneObject>().SetActive(v.X >= 0.5f); break;
                default: Member!.Set(Target, v.X); break;
            }
        }
    }

    /// <summary>Weighted sums of up to four floats.</summary>
    private struct Vector4Sum
    {
        public System.Numerics.Vector4 Value, Weight;

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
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

        /// <summary>Whether the first <paramref name="dimensions"/> components all have a weight of 1 or more.</summary>
        public readonly bool Covers(int dimensions) =>
            Weight.X >= 1 && (dimensions < 2 || Weight.Y >= 1) && (dimensions < 3 || Weight.Z >= 1) && (dimensions < 4 || Weight.W >= 1);

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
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
        if (ReferenceEquals(clip, lastClip) && lastBinding!.Version == clip.Version) return lastBinding;
        if (!bindings.TryGetValue(clip, out var b) || b.Version != clip.Version) b = BindAnew(clip, b);
        lastClip = clip;
        lastBinding = b;
        return b;
    }

    private Binding BindAnew(MotionClip clip, Binding? b)
    {
        b ??= new Binding();
        b.Version = clip.Version;
        var curves = clip.Curves;
        b.Targets = new (Group?, int)[curves.Count];
        b.Curves = new Curve[curves.Count];
        b.Values = new float[curves.Count];
        for (int i = 0; i < curves.Count; i++) b.Curves[i] = curves[i].Curve;
        for (int i = 0; i < curves.Count; i++)
        {
            b.Targets[i] = Resolve(curves[i], out var missing);
            if (missing is not null && clip.FirstWarning(curves[i].Path, curves[i].Property))
                EngineLog.Warning($"clip \"{clip.Name}\" on \"{root.Name}\": {missing}; that curve is skipped, the rest of the clip plays");
        }
        BuildDirect(b);
        bindings[clip] = b;
        return b;
    }

    private static void BuildDirect(Binding b)
    {
        var direct = new List<DirectGroup>();
        var order = new List<int>();
        var components = new List<int>();
        for (int i = 0; i < b.Targets.Length; i++)
        {
            var g = b.Targets[i].Group;
            if (g is null || direct.Exists(d => d.Group == g)) continue;
            int first = order.Count, mask = 0;
            for (int j = i; j < b.Targets.Length; j++)
            {
                if (b.Targets[j].Group != g) continue;
                order.Add(j);
                components.Add(b.Targets[j].Component);
                mask |= 1 << b.Targets[j].Component;
            }
            int all = (1 << g.Dimensions) - 1;
            direct.Add(new DirectGroup { Group = g, First = first, Count = order.Count - first, Covers = (mask & all) == all });
        }
        b.Direct = direct.ToArray();
        b.Order = order.ToArray();
        b.Components = components.ToArray();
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
        lastClip = null;
        lastBinding = null;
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
        // The common case, one clip playing at full weight, has nothing to blend: its curves go straight to their properties.
        ClipState? alone = null;
        int playing = 0;
        for (int i = 0; i < states.Count; i++)
            if (states[i].Enabled && states[i].Weight > 0) { alone = states[i]; playing++; }
        if (playing == 1 && alone!.Weight >= 1)
        {
            ApplyDirect(Bind(alone.Clip), WrapTime(alone.Time, alone.Length, alone.Wrap));
            if (alone.EndPending) alone.Halt();
            return;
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
        Accumulate(clip, time, 1);
        Commit();
    }

    private void Accumulate(MotionClip clip, float time, float weight)
    {
        var binding = Bind(clip);
        var curves = binding.Curves;
        var targets = binding.Targets;
        for (int c = 0; c < targets.Length && c < curves.Length; c++)
        {
            var (group, component) = targets[c];
            if (group is null) continue;
            group.Sum.Add(component, curves[c].Evaluate(time), weight);
            group.Touched = true;
        }
    }

    private static void ApplyDirect(Binding b, float time)
    {
        // All the curves first, in one tight loop, then the properties.
        var curves = b.Curves;
        var values = b.Values;
        for (int c = 0; c < curves.Length && c < values.Length; c++) values[c] = curves[c].Evaluate(time);
        int next = 0;
        while (next < b.Direct.Length)
        {
            // The handler sits outside the loop (see ApplyDirectFrom); a failing property is logged and the rest go on.
            try { ApplyDirectFrom(b, ref next); }
            catch (Exception e)
            {
                EngineLog.Exception(e, b.Direct[next].Group.Target as EngineObject);
                next++;
            }
        }
    }

    /// <remarks>Hot path, kept out of the try region above: locals inside one are not kept in registers.</remarks>
    private static void ApplyDirectFrom(Binding b, ref int next)
    {
        var direct = b.Direct;
        for (int i = next; i < direct.Length; i++)
        {
            next = i;
            ref readonly var d = ref direct[i];
            if (d.Group.Alive) d.Group.ApplyDirect(b, d.First, d.Count, d.Covers);
        }
        next = direct.Length;
    }

    /// <summary>Writes what the clips added up and clears the sums for the next frame.</summary>
    private void Commit()
    {
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (!g.Touched) continue;
            if (g.Alive)
            {
                try { g.Apply(); }
                catch (Exception e) { EngineLog.Exception(e, g.Target as EngineObject); }
            }
            g.Sum = default;
            g.Touched = false;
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
