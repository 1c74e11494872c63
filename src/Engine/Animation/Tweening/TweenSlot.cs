namespace Vorn.Engine;

/// <summary>
/// The rarely read part of a tween in the scheduler's pool: its identity, settings read at its start and end, callbacks,
/// and its place in a sequence. The part read on every step is its <see cref="TweenHot"/>.
/// </summary>
internal struct TweenSlot
{
    /// <summary>Bumped when the slot goes back to the pool, so handles to the tween it held stop working.</summary>
    public int Generation;
    public bool Relative, HasFrom, AutoKill;
    /// <summary>Number of loops; -1 repeats for ever.</summary>
    public int Loops;
    /// <summary>The duration was given in units a second: it becomes seconds when the tween starts.</summary>
    public bool SpeedBased;
    /// <summary>Punch and shake: oscillations (or shakes) over the tween, and elasticity (or randomness in degrees).</summary>
    public float Vibrato, Spread;
    /// <summary>Shakes and scrambles: where their random numbers start, drawn from the runtime's random when made.</summary>
    public uint Seed;
    /// <summary>Paths: the points after the start, and whether the path curves through them.</summary>
    public Vector3[]? Points;
    public bool Curved;
    /// <summary>Text tweens: the text to show, the characters a scramble draws from (none: a plain reveal), and what was written last.</summary>
    public string? Text, Characters;
    public int Shown, Rolled;
    /// <summary>Text tweens of rich text: which characters of <see cref="Text"/> belong to tags, which show at once and take no part in the count.</summary>
    public bool[]? Tags;

    /// <summary>An object whose destruction drops the tween without a call back (the target, when it is an engine object).</summary>
    public EngineObject? Link;
    public Curve? EaseCurve;
    public object? Id;

    public TweenCallback? OnStart, OnUpdate, OnStepComplete, OnComplete, OnKill;

    /// <summary>The sequence this tween belongs to, or -1 for a tween the scheduler steps itself.</summary>
    public int Parent;
    /// <summary>Where the tween starts on its sequence's timeline.</summary>
    public float StartAt;
    /// <summary>Sequences: the children in the order added, and where the last one added starts (for joins).</summary>
    public List<int>? Children;
    public float LastStart;
    /// <summary>Index in the scheduler's list of stepped tweens, or -1.</summary>
    public int ActiveIndex;
}
