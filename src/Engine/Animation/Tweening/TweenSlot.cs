using System.Numerics;

namespace Vorn.Engine;

/// <summary>One tween in the scheduler's pooled array. Reused: every field is reset when the slot is handed out.</summary>
internal struct TweenSlot
{
    /// <summary>Bumped when the slot goes back to the pool, so handles to the tween it held stop working.</summary>
    public int Generation;
    public TweenKind Kind;
    public Ease Ease;
    public LoopKind LoopKind;
    public bool Started, Completed, Paused, Unscaled, Relative, HasFrom, AutoKill, Dead;

    /// <summary>What the tween changes; also what control by target matches.</summary>
    public object? Target;
    /// <summary>An object whose destruction drops the tween without a call back (the target, when it is an engine object).</summary>
    public EngineObject? Link;
    public Delegate? Setter;
    public Curve? EaseCurve;
    public object? Id;

    public Vector4 From, To;
    /// <summary>Seconds of one loop.</summary>
    public float Duration;
    public float Delay;
    /// <summary>Seconds since the tween began, its delay included.</summary>
    public float Time;
    public float Speed;
    /// <summary>Number of loops; -1 repeats for ever.</summary>
    public int Loops;
    public int LoopsDone;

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

    /// <summary>Seconds from the start of the delay to the end of the last loop; infinite when it loops for ever.</summary>
    public readonly float Span => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;
}
