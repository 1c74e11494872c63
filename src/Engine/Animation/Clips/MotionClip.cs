using System.Globalization;
using System.Text.Json;

namespace Vorn.Engine;

/// <summary>
/// Keyframed animation of an object tree: curves bound to objects below the player's object and their properties (see
/// <see cref="ClipCurve"/>), events at times (see <see cref="ClipEvent"/>), a length and a wrap mode. Played by a
/// <see cref="ClipPlayer"/> or a <see cref="StatePlayer"/>.
/// </summary>
/// <remarks>
/// Read from clip documents (<c>NAME.clip.json</c> in bundles and built-in resources):
/// <code>{ "length": 1, "wrap": "loop",
///   "curves": [{ "path": "arm", "property": "rotation.z", "tangents": "linear",
///                "keys": [{ "time": 0, "value": 0 }, { "time": 1, "value": 90, "in": 0, "out": 0 }] }],
///   "events": [{ "time": 1, "method": "InjectionFunc", "argument": "done" }] }</code>
/// "wrap" is once (the default), loop, pingpong or hold; a curve's "tangents" (smooth, the default, linear, flat or step)
/// gives the slopes its keys leave out; "length" defaults to the last key or event time.
/// </remarks>
public sealed class MotionClip : Asset
{
    private readonly List<ClipCurve> curves = new();
    private readonly List<ClipEvent> events = new();
    private float length = -1;

    public MotionClip(string name = "clip") : base(name) { }

    /// <summary>Length in seconds: the one set, or (when none was set, or it was set below 0) the latest key or event time.</summary>
    public float Length
    {
        get
        {
            if (length >= 0) return length;
            float end = 0;
            foreach (var c in curves) end = MathF.Max(end, c.Curve.EndTime);
            foreach (var e in events) end = MathF.Max(end, e.Time);
            return end;
        }
        set
        {
            if (float.IsNaN(value) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "a clip's length must be a finite number of seconds");
            length = value;
        }
    }

    /// <summary>What happens past the end; default <see cref="ClipWrap.Once"/>.</summary>
    public ClipWrap Wrap { get; set; }

    public IReadOnlyList<ClipCurve> Curves => curves;

    /// <summary>The events in time order (ties in the order added).</summary>
    public IReadOnlyList<ClipEvent> Events => events;

    /// <summary>Bumped on every change of curves or events, so players bind the clip again.</summary>
    internal int Version { get; private set; }

    private HashSet<(string, string)>? warned;

    /// <summary>
    /// True the first time a player finds (<paramref name="path"/>, <paramref name="name"/>) missing (a curve's path and
    /// property, or "" and an event's method), so each is warned about once however many players play the clip.
    /// </summary>
    internal bool FirstWarning(string path, string name) => (warned ??= new()).Add((path, name));

    /// <summary>Sets the curve of (<paramref name="path"/>, <paramref name="property"/>), replacing one there; absent removes it.</summary>
    public void SetCurve(string path, string property, Curve? curve)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentException.ThrowIfNullOrEmpty(property);
        curves.RemoveAll(c => c.Path == path && c.Property == property);
        if (curve is not null) curves.Add(new ClipCurve(path, property, curve));
        Version++;
    }

    public void ClearCurves()
    {
        curves.Clear();
        Version++;
    }

    /// <summary>Adds an event, keeping the events in time order.</summary>
    public void AddEvent(ClipEvent clipEvent)
    {
        ArgumentNullException.ThrowIfNull(clipEvent);
        if (!float.IsFinite(clipEvent.Time)) throw new ArgumentOutOfRangeException(nameof(clipEvent), "an event's time must be a finite number of seconds");
        ArgumentException.ThrowIfNullOrEmpty(clipEvent.Method);
        int i = events.Count;
        while (i > 0 && events[i - 1].Time > clipEvent.Time) i--;
        events.Insert(i, clipEvent);
        Version++;
    }

    public void AddEvent(float time, string method, string? argument = null) => AddEvent(new ClipEvent(time, method, argument));

    public void ClearEvents()
    {
        events.Clear();
        Version++;
    }

    /// <summary>
    /// Applies the clip's values at <paramref name="time"/> seconds (wrapped by <see cref="Wrap"/>) to the tree under
    /// <paramref name="root"/> at once, without playing it or calling its events.
    /// </summary>
    public void SampleAt(SceneObject root, float time)
    {
        ArgumentNullException.ThrowIfNull(root);
        var mixer = new ClipMixer(root);
        mixer.Sample(this, ClipMixer.WrapTime(time, Length, Wrap));
    }

    /// <summary>Reads a clip document (see the remarks on the type); a bad one fails with a message naming what is wrong.</summary>
    /// <exception cref="FormatException">The document is not valid JSON or not such a clip.</exception>
    public static MotionClip Read(string name, string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return ReadDocument(name, doc.RootElement);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or ArgumentException)
        {
            throw new FormatException($"clip document \"{name}\": {e.Message}", e);
        }
    }

    private static MotionClip ReadDocument(string name, JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"clip document \"{name}\" must be a JSON object");
        var clip = new MotionClip(name);
        if (root.TryGetProperty("length", out var len))
        {
            float l = len.GetSingle();
            if (!(l >= 0) || !float.IsFinite(l)) throw new FormatException($"clip \"{name}\": \"length\" must be a number of seconds, 0 or more");
            clip.Length = l;
        }
        if (root.TryGetProperty("wrap", out var wrap)) clip.Wrap = ParseWrap(name, wrap.GetString());
        if (root.TryGetProperty("curves", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array) throw new FormatException($"clip \"{name}\": \"curves\" must be an array");
            foreach (var c in list.EnumerateArray())
            {
                var property = c.TryGetProperty("property", out var p) && p.GetString() is { Length: > 0 } ps
                    ? ps : throw new FormatException($"clip \"{name}\": a curve names no \"property\"");
                var path = c.TryGetProperty("path", out var pa) ? pa.GetString() ?? "" : "";
                if (!ClipMixer.IsKnownProperty(property))
                    throw new FormatException($"clip \"{name}\": property \"{property}\" is not one a clip can drive (position.x, rotation.z, scale.y, color.a, alpha, active, anchoredPosition.x, size.y or TypeName.member)");
                clip.SetCurve(path, property, ReadCurve(name, property, c));
            }
        }
        if (root.TryGetProperty("events", out var evs))
        {
            if (evs.ValueKind != JsonValueKind.Array) throw new FormatException($"clip \"{name}\": \"events\" must be an array");
            foreach (var e in evs.EnumerateArray())
            {
                float time = e.TryGetProperty("time", out var t) ? t.GetSingle() : throw new FormatException($"clip \"{name}\": an event has no \"time\"");
                if (!(time >= 0) || !float.IsFinite(time)) throw new FormatException($"clip \"{name}\": an event's time must be 0 or more");
                var method = e.TryGetProperty("method", out var m) && m.GetString() is { Length: > 0 } ms
                    ? ms : throw new FormatException($"clip \"{name}\": the event at {time} names no \"method\"");
                string? argument = null;
                if (e.TryGetProperty("argument", out var a))
                    argument = a.ValueKind switch
                    {
                        JsonValueKind.String => a.GetString(),
                        JsonValueKind.Number => a.GetDouble().ToString(CultureInfo.InvariantCulture),
                        JsonValueKind.True => "true",
                        JsonValueKind.False => "false",
                        JsonValueKind.Null => null,
                        _ => throw new FormatException($"clip \"{name}\": the argument of event \"{method}\" must be a text, number or flag"),
                    };
                clip.AddEvent(time, method, argument);
            }
        }
        return clip;
    }

    private static Curve ReadCurve(string name, string property, JsonElement c)
    {
        if (!c.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0)
            throw new FormatException($"clip \"{name}\": the curve of \"{property}\" needs a \"keys\" array of at least one key");
        var mode = CurveTangents.Smooth;
        if (c.TryGetProperty("tangents", out var tm))
            mode = tm.GetString() switch
            {
                "smooth" => CurveTangents.Smooth,
                "linear" => CurveTangents.Linear,
                "flat" => CurveTangents.Flat,
                "step" => CurveTangents.Step,
                var other => throw new FormatException($"clip \"{name}\": tangents \"{other}\" of \"{property}\" is not smooth, linear, flat or step"),
            };
        // Later keys at the same time replace earlier ones, slopes and all.
        var read = new SortedDictionary<float, (float Value, float? In, float? Out)>();
        foreach (var k in keys.EnumerateArray())
        {
            float time = k.TryGetProperty("time", out var t) ? t.GetSingle() : throw new FormatException($"clip \"{name}\": a key of \"{property}\" has no \"time\"");
            float value = k.TryGetProperty("value", out var v) ? v.GetSingle() : throw new FormatException($"clip \"{name}\": the key at {time} of \"{property}\" has no \"value\"");
            if (!float.IsFinite(time) || !float.IsFinite(value)) throw new FormatException($"clip \"{name}\": keys of \"{property}\" need finite times and values");
            read[time] = (value, k.TryGetProperty("in", out var i) ? i.GetSingle() : null, k.TryGetProperty("out", out var o) ? o.GetSingle() : null);
        }
        var curve = new Curve();
        foreach (var (time, key) in read) curve.AddKey(time, key.Value);
        curve.ComputeTangents(mode);
        // Slopes given in the document win over the computed ones.
        int index = 0;
        foreach (var (_, key) in read)
        {
            if (key.In is not null || key.Out is not null)
            {
                var k = curve[index];
                k.InTangent = key.In ?? k.InTangent;
                k.OutTangent = key.Out ?? k.OutTangent;
                curve.MoveKey(index, k);
            }
            index++;
        }
        return curve;
    }

    internal static ClipWrap ParseWrap(string name, string? text) => text switch
    {
        "once" or null => ClipWrap.Once,
        "loop" => ClipWrap.Loop,
        "pingpong" => ClipWrap.PingPong,
        "hold" => ClipWrap.Hold,
        _ => throw new FormatException($"clip \"{name}\": wrap \"{text}\" is not once, loop, pingpong or hold"),
    };
}
