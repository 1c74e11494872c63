namespace Vorn.Engine;

/// <summary>
/// Plays named clips on its object's tree: play one, cross-fade to another, stop, ask what plays. Clips advance once per
/// frame after the frame hooks (scaled time, or unscaled with <see cref="UnscaledTime"/>), so a late hook sees and may
/// override this frame's pose. A state's first frame shows the clip's start and calls its events at time 0.
/// </summary>
public sealed class ClipPlayer : Behaviour
{
    private readonly List<ClipState> states = new();
    private ClipMixer? mixer;
    private MotionClip? clip;
    private ClipWrap? wrap;
    private bool playedOnStart;

    /// <summary>The default clip, played by <see cref="Play()"/> and on start; setting it adds it under its name.</summary>
    public MotionClip? Clip
    {
        get => clip;
        set
        {
            clip = value;
            if (value is not null && Find(value.Name) is null) AddClip(value);
        }
    }

    /// <summary>The clips, each under its own name; setting the list replaces them all (what plays stops).</summary>
    public MotionClip[] Clips
    {
        get => states.Select(s => s.Clip).ToArray();
        set
        {
            states.Clear();
            foreach (var c in value ?? []) if (c is not null) AddClip(c);
            if (clip is not null && Find(clip.Name) is null) AddClip(clip);
        }
    }

    /// <summary>Whether the default clip starts playing on the player's first frame (unless a clip plays by then); default true.</summary>
    public bool PlayOnStart { get; set; } = true;

    /// <summary>Multiplier of every clip's time step; default 1.</summary>
    public float Speed { get; set; } = 1;

    /// <summary>Whether clips advance in unscaled time (they go on while the time scale is 0); default false.</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>The wrap mode of every clip: each clip's own until set; setting it sets it on every clip, present and added later.</summary>
    public ClipWrap Wrap
    {
        get => wrap ?? clip?.Wrap ?? ClipWrap.Once;
        set
        {
            wrap = value;
            foreach (var s in states) s.Wrap = value;
        }
    }

    /// <summary>The clips as they play, in the order added.</summary>
    public IReadOnlyList<ClipState> States => states;

    public int ClipCount => states.Count;

    /// <summary>Whether any clip is playing.</summary>
    public bool IsPlaying
    {
        get
        {
            for (int i = 0; i < states.Count; i++) if (states[i].Enabled) return true;
            return false;
        }
    }

    /// <summary>The clip known by <paramref name="name"/> as it plays, or absent.</summary>
    public ClipState? GetState(string name) => Find(name);

    public MotionClip? GetClip(string name) => Find(name)?.Clip;

    /// <summary>Adds <paramref name="motion"/> under <paramref name="name"/> (default: the clip's name), replacing a clip of that name.</summary>
    public void AddClip(MotionClip motion, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(motion);
        name ??= motion.Name;
        RemoveClip(name);
        var s = new ClipState(name, motion);
        if (wrap is { } w) s.Wrap = w;
        states.Add(s);
    }

    /// <summary>Removes the clip known by <paramref name="name"/>; true when there was one.</summary>
    public bool RemoveClip(string name)
    {
        int i = states.FindIndex(s => s.Name == name);
        if (i < 0) return false;
        states.RemoveAt(i);
        return true;
    }

    /// <summary>Plays the default clip from its start; false when there is none.</summary>
    public bool Play() => clip is not null && Play(clip.Name);

    /// <summary>Plays the clip <paramref name="name"/> from its start at full weight and stops the others; false when there is no such clip.</summary>
    public bool Play(string name)
    {
        var target = Find(name);
        if (target is null) return false;
        foreach (var s in states) if (s != target) s.Halt();
        target.Start(0, 1);
        return true;
    }

    /// <summary>
    /// Fades the clip <paramref name="name"/> in and every other playing clip out over <paramref name="fadeLength"/>
    /// seconds (0: at once). A clip already playing goes on from where it is; one not playing starts from its start.
    /// False when there is no such clip.
    /// </summary>
    public bool CrossFade(string name, float fadeLength = 0.3f)
    {
        if (!(fadeLength >= 0) || !float.IsFinite(fadeLength)) throw new ArgumentOutOfRangeException(nameof(fadeLength), "fade length must be a finite number of seconds, 0 or more");
        var target = Find(name);
        if (target is null) return false;
        if (fadeLength == 0) return Play(name);
        float rate = 1 / fadeLength;
        foreach (var s in states)
        {
            if (s == target || !s.Enabled) continue;
            s.FadingOut = true;
            s.FadeTarget = 0;
            s.FadeRate = rate;
        }
        if (!target.Enabled || target.FadingOut)
        {
            float weight = target.Enabled ? target.Weight : 0;
            float time = target.Enabled ? target.Time : 0;
            target.Start(time, weight);
            if (weight > 0) target.JustStarted = false;
        }
        target.FadeTarget = 1;
        target.FadeRate = rate;
        return true;
    }

    /// <summary>Stops every clip; the pose stays as it was last applied.</summary>
    public void Stop()
    {
        foreach (var s in states) s.Halt();
    }

    /// <summary>Stops the clip <paramref name="name"/>, if it plays.</summary>
    public void Stop(string name) => Find(name)?.Halt();

    /// <summary>Whether the clip <paramref name="name"/> is playing.</summary>
    public bool IsClipPlaying(string name) => Find(name)?.Enabled ?? false;

    /// <summary>Applies the playing clips at their present times now, without advancing them.</summary>
    public void Sample() => Mixer.Apply(states);

    /// <summary>Finds the animated objects again on the next frame (after the tree under the player changed).</summary>
    public void Rebind() => mixer?.Rebind();

    private ClipMixer Mixer => mixer ??= new ClipMixer(SceneObject);

    private ClipState? Find(string name)
    {
        foreach (var s in states) if (s.Name == name) return s;
        return null;
    }

    /// <summary>One frame: advances and applies the playing clips (on the first, starts the default clip).</summary>
    internal void Step(float scaled, float unscaled)
    {
        if (!playedOnStart)
        {
            playedOnStart = true;
            if (PlayOnStart && !IsPlaying) Play();
        }
        if (!IsPlaying) return;
        var m = Mixer;
        m.Advance(states, UnscaledTime ? unscaled : scaled, Speed, holdAtEnd: false, this);
        if (IsDestroyed) return;
        m.Apply(states);
    }
}
