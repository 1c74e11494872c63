namespace Vorn.Engine;

/// <summary>
/// One clip as a player plays it: its time, speed, weight and wrap. Setting <see cref="Time"/> jumps without calling
/// the events in between.
/// </summary>
public sealed class ClipState
{
    private ClipWrap? wrap;

    internal ClipState(string name, MotionClip clip)
    {
        Name = name;
        Clip = clip;
    }

    /// <summary>The name the player knows the clip by (a state's name, for a state player).</summary>
    public string Name { get; }

    public MotionClip Clip { get; }

    /// <summary>Seconds played since the start; it goes on growing past the length (the wrap decides what is shown).</summary>
    public float Time { get; set; }

    /// <summary><see cref="Time"/> in lengths of the clip (1 at the end of the first pass); 1 for a clip of length 0.</summary>
    public float NormalizedTime
    {
        get { float l = Length; return l > 0 ? Time / l : 1; }
        set => Time = value * Length;
    }

    /// <summary>Multiplier of the time step; default 1.</summary>
    public float Speed { get; set; } = 1;

    /// <summary>How much the clip counts when several play at once (cross-fades move it), from 0 to 1.</summary>
    public float Weight { get; set; }

    /// <summary>The wrap mode: the clip's own until set.</summary>
    public ClipWrap Wrap { get => wrap ?? Clip.Wrap; set => wrap = value; }

    public float Length => Clip.Length;

    /// <summary>Whether the clip is playing (fading out counts).</summary>
    public bool IsPlaying => Enabled;

    internal bool Enabled;
    /// <summary>Set when the state starts: its first step samples the start, calling events at time 0, and does not advance.</summary>
    internal bool JustStarted;
    internal bool FadingOut;
    /// <summary>A clip played once reached its end: its last pose is applied, then it stops.</summary>
    internal bool EndPending;
    internal float FadeTarget;
    /// <summary>Weight per second towards <see cref="FadeTarget"/>; infinite: at once.</summary>
    internal float FadeRate = float.PositiveInfinity;

    internal void Start(float time, float weight)
    {
        Enabled = true;
        JustStarted = true;
        FadingOut = false;
        EndPending = false;
        Time = time;
        Weight = weight;
        FadeTarget = 1;
        FadeRate = float.PositiveInfinity;
    }

    internal void Halt()
    {
        Enabled = false;
        FadingOut = false;
        EndPending = false;
        Weight = 0;
    }
}
