using System.Text.Json;

namespace Vorn.Engine;

/// <summary>
/// The states a <see cref="StatePlayer"/> moves between, each bound to a clip, and the state it starts in.
/// </summary>
/// <remarks>
/// Read from controller documents (<c>NAME.controller.json</c> in bundles and built-in resources):
/// <code>{ "default": "idle",
///   "states": [{ "name": "idle", "clip": "idle" }, { "name": "jump", "clip": "jump", "speed": 1.5, "next": "idle", "fade": 0.2 }] }</code>
/// "clip" names a clip asset of the same bundle, or a built-in resource path; "default" defaults to the first state.
/// </remarks>
public sealed class StateController : Asset
{
    private readonly List<ControllerState> states;

    /// <summary>A controller of <paramref name="states"/> (names unique) starting in <paramref name="defaultState"/> (absent: the first).</summary>
    public StateController(string name, IEnumerable<ControllerState> states, string? defaultState = null) : base(name)
    {
        ArgumentNullException.ThrowIfNull(states);
        this.states = states.ToList();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in this.states)
        {
            ArgumentNullException.ThrowIfNull(s.Clip, nameof(states));
            if (!seen.Add(s.Name)) throw new ArgumentException($"controller \"{name}\" has two states named \"{s.Name}\"", nameof(states));
        }
        foreach (var s in this.states)
            if (s.Next is { } next && !seen.Contains(next))
                throw new ArgumentException($"state \"{s.Name}\" of controller \"{name}\" moves on to \"{next}\", which is not a state of it", nameof(states));
        if (defaultState is not null && !seen.Contains(defaultState))
            throw new ArgumentException($"controller \"{name}\" starts in \"{defaultState}\", which is not a state of it", nameof(defaultState));
        DefaultState = defaultState ?? (this.states.Count > 0 ? this.states[0].Name : null);
    }

    public IReadOnlyList<ControllerState> States => states;

    /// <summary>The state a player starts in; absent only when there are no states.</summary>
    public string? DefaultState { get; }

    /// <summary>The clips of the states, each once, in the order of the states.</summary>
    public MotionClip[] Clips => states.Select(s => s.Clip).Distinct().ToArray();

    public ControllerState? FindState(string name)
    {
        foreach (var s in states) if (s.Name == name) return s;
        return null;
    }

    /// <summary>
    /// Reads a controller document (see the remarks on the type); <paramref name="clips"/> gives the clip a state names,
    /// or absent when there is none.
    /// </summary>
    /// <exception cref="FormatException">The document is not valid JSON, not such a controller, or names a clip that cannot be had.</exception>
    public static StateController Read(string name, string json, Func<string, MotionClip?> clips)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"controller document \"{name}\" must be a JSON object");
            if (!root.TryGetProperty("states", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new FormatException($"controller \"{name}\" needs a \"states\" array");
            var states = new List<ControllerState>();
            foreach (var s in list.EnumerateArray())
            {
                var stateName = s.TryGetProperty("name", out var n) && n.GetString() is { Length: > 0 } sn ? sn : throw new FormatException($"controller \"{name}\": a state has no name");
                var clipName = s.TryGetProperty("clip", out var c) && c.GetString() is { Length: > 0 } cn ? cn : throw new FormatException($"controller \"{name}\": state \"{stateName}\" names no clip");
                var clip = clips(clipName) ?? throw new FormatException($"controller \"{name}\": state \"{stateName}\" names clip \"{clipName}\", which cannot be found");
                float speed = s.TryGetProperty("speed", out var sp) ? sp.GetSingle() : 1;
                if (!float.IsFinite(speed)) throw new FormatException($"controller \"{name}\": the speed of state \"{stateName}\" must be a finite number");
                string? next = s.TryGetProperty("next", out var nx) ? nx.GetString() : null;
                float fade = s.TryGetProperty("fade", out var f) ? f.GetSingle() : 0;
                if (!(fade >= 0) || !float.IsFinite(fade)) throw new FormatException($"controller \"{name}\": the fade of state \"{stateName}\" must be 0 or more seconds");
                states.Add(new ControllerState(stateName, clip, speed, next, fade));
            }
            string? start = root.TryGetProperty("default", out var d) ? d.GetString() : null;
            return new StateController(name, states, start);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or ArgumentException)
        {
            throw new FormatException($"controller document \"{name}\": {e.Message}", e);
        }
    }

    /// <summary>The clip names a controller document's states give, for builders that check them before reading.</summary>
    public static IReadOnlyList<string> ClipNames(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var names = new List<string>();
        if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("states", out var list) && list.ValueKind == JsonValueKind.Array)
            foreach (var s in list.EnumerateArray())
                if (s.ValueKind == JsonValueKind.Object && s.TryGetProperty("clip", out var c) && c.GetString() is { Length: > 0 } cn) names.Add(cn);
        return names;
    }
}
