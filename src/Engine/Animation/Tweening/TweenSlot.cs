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
