namespace Vorn.Engine;

/// <summary>How a tween repeats (see <see cref="Tween.SetLoops"/>).</summary>
public enum LoopKind : byte
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart = 0,
    /// <summary>Odd loops run backwards, from the end value to the start value.</summary>
    Yoyo = 1,
    /// <summary>Each loop starts where the last one ended and moves on by the same change.</summary>
    Incremental = 2,
}
