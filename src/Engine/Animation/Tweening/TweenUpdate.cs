namespace Vorn.Engine;

/// <summary>Which step of the frame moves a tween (see <see cref="Tween.SetUpdate"/>).</summary>
public enum TweenUpdate : byte
{
    /// <summary>With the frame's motion, after the update hooks (the default).</summary>
    Normal = 0,
    /// <summary>After the late-update hooks: for tweens that follow what those hooks moved.</summary>
    Late = 1,
    /// <summary>On each fixed step, after the fixed-update hooks, by the fixed step's seconds.</summary>
    Fixed = 2,
}
