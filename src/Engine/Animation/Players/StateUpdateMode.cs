namespace Vorn.Engine;

/// <summary>Which time a <see cref="StatePlayer"/> advances in.</summary>
public enum StateUpdateMode
{
    /// <summary>The frame's scaled time: it stops while the time scale is 0.</summary>
    Normal = 0,
    /// <summary>Real time, whatever the time scale.</summary>
    Unscaled = 1,
}
