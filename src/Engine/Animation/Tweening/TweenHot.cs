namespace Vorn.Engine;

/// <summary>
/// What a tween's step reads and writes, kept apart from the rest (<see cref="TweenSlot"/>) so that stepping many
/// tweens walks a small, dense array: 64 bytes, one cache line a tween.
/// </summary>

internal struct TweenHot
{
    // Laid out in the order the step reads them.
    public TweenFlags Flags;
    public TweenKind Kind;
    public Ease Ease;
    public LoopKind LoopKind;
    /// <summary>Seconds since the tween began, its delay included.</summary>
    public float Time;
    public float Speed;
    public float Delay;
    /// <summary>Seconds of one loop.</summary>
    public float Duration;
    public int LoopsDone;
    /// <summary>The start and end values, all four components (a float tween uses the first).</summary>
    public System.Numerics.Vector4 From, To;
    /// <summary>What the tween changes (and what control by target matches); for value tweens, the setter.</summary>
    public object? Target;

    public readonly bool Has(TweenFlags flag) => (Flags & flag) != 0;

    public void Set(TweenFlags flag, bool on) => Flags = on ? Flags | flag : Flags & ~flag;
}

[Flags]
internal enum TweenFlags : byte
{
    None = 0,
    Started = 1,
    Completed = 2,
    Paused = 4,
    Unscaled = 8,
    /// <summary>A child silenced by a kill: it changes nothing and calls nothing.</summary>
    Dead = 16,
    /// <summary>Takes the full step every frame: it has an update callback, a curve for its ease, or a link of its own.</summary>
    Slow = 32,
    /// <summary>Stepped after the late-update hooks instead of with the frame's motion.</summary>
    Late = 64,
    /// <summary>Stepped on each fixed step instead of with the frame's motion.</summary>
    Fixed = 128,
}
