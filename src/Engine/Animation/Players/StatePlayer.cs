namespace Vorn.Engine;

/// <summary>
/// Plays a <see cref="StateController"/>'s states on its object's tree: one state at a time (two while cross-fading),
/// starting in the controller's default state, moved by name from code or scripts. A state whose clip plays once keeps
/// its last pose (its normalized time goes past 1) or moves on to its next state. Advances once per frame after the frame
/// hooks, in the time <see cref="UpdateMode"/> says.
/// </summary>
public sealed class StatePlayer : Behaviour
{
    private readonly List<ClipState> states = new();
    private StateController? controller;
    private ClipMixer? mixer;
    private ClipState? current;
    private bool started;

    /// <summary>The states to play; the player starts in its default state on its first frame, and setting another starts over in that one's.</summary>
    public StateController? Controller
    {
        get => controller;
        set
        {
            if (controller == value) return;
            controller = value;
            states.Clear();
            current = null;
            mixer?.Rebind();
            if (value is null) return;
            foreach (var s in value.States) states.Add(new ClipState(s.Name, s.Clip) { Speed = s.Speed });
            if (started && value.DefaultState is { } d) Play(d);
        }
    }

    /// <summary>Multiplier of the time step; default 1.</summary>
    public float Speed { get; set; } = 1;

    /// <summary>Scaled (default) or unscaled time.</summary>
    public StateUpdateMode UpdateMode { get; set; }

    /// <summary>The name of the state playing (the one faded towards during a cross-fade), or absent.</summary>
    public string? CurrentState => current?.Name;

    /// <summary>The current state's time in lengths of its clip, or 0 without one.</summary>
    public float NormalizedTime => current?.NormalizedTime ?? 0;

    /// <summary>The current state's clip, or absent.</summary>
    public MotionClip? CurrentClip => current?.Clip;

    /// <summary>The states as they play, in the controller's order.</summary>
    public IReadOnlyList<ClipState> States => states;

    /// <summary>Whether <paramref name="state"/> is the current state.</summary>
    public bool IsInState(string state) => current?.Name == state;

    /// <summary>
    /// Moves to <paramref name="state"/> at once. Asking for the state already playing changes nothing; another state starts
    /// from its beginning. False when the controller has no such state.
    /// </summary>
    public bool Play(string state)
    {
        var s = Find(state);
        if (s is null) return false;
        if (s == current && s.Enabled && !s.FadingOut) return true;
        return Play(state, 0);
    }

    /// <summary>Moves to <paramref name="state"/> at once, at <paramref name="normalizedTime"/> lengths of its clip; false when there is no such state.</summary>
    public bool Play(string state, float normalizedTime)
    {
        var s = Find(state);
        if (s is null) return false;
        foreach (var other in states) if (other != s) other.Halt();
        s.Start(normalizedTime * s.Length, 1);
        current = s;
        started = true;
        return true;
    }

    /// <summary>
    /// Fades to <paramref name="state"/> over <paramref name="duration"/> seconds of this player's time (0: at once), from its
    /// beginning unless it is the state playing. False when there is no such state.
    /// </summary>
    public bool CrossFade(string state, float duration)
    {
        if (!(duration >= 0) || !float.IsFinite(duration)) throw new ArgumentOutOfRangeException(nameof(duration), "fade duration must be a finite number of seconds, 0 or more");
        var s = Find(state);
        if (s is null) return false;
        if (duration == 0) return Play(state, 0);
        float rate = 1 / duration;
        foreach (var other in states)
        {
            if (other == s || !other.Enabled) continue;
            other.FadingOut = true;
            other.FadeTarget = 0;
            other.FadeRate = rate;
        }
        if (s != current || !s.Enabled || s.FadingOut)
        {
            float weight = s.Enabled ? s.Weight : 0;
            s.Start(0, weight);
        }
        s.FadeTarget = 1;
        s.FadeRate = rate;
        current = s;
        started = true;
        return true;
    }

    /// <summary>Finds the animated objects again on the next frame (after the tree under the player changed).</summary>
    public void Rebind() => mixer?.Rebind();

    private ClipState? Find(string name)
    {
        foreach (var s in states) if (s.Name == name) return s;
        return null;
    }

    private ClipMixer Mixer => mixer ??= new ClipMixer(SceneObject);

    /// <summary>One frame: advances and applies the states, and moves on from a finished state that names its next one.</summary>
    internal void Step(float scaled, float unscaled)
    {
        if (!started && controller?.DefaultState is { } d) Play(d);
        if (current is null) return;
        float dt = UpdateMode == StateUpdateMode.Unscaled ? unscaled : scaled;
        var m = Mixer;
        m.Advance(states, dt, Speed, holdAtEnd: true, this);
        if (IsDestroyed || current is null) return;
        m.Apply(states);
        var now = current;
        if (now.Wrap == ClipWrap.Once && now.Time >= now.Length && !now.FadingOut
            && controller?.FindState(now.Name) is { Next: { } next, NextFade: var fade })
            CrossFade(next, fade);
    }
}
