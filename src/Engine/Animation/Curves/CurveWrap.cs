namespace Vorn.Engine;

/// <summary>What a <see cref="Curve"/> gives before its first key or after its last.</summary>
public enum CurveWrap
{
    /// <summary>The nearest end key's value.</summary>
    Clamp = 0,
    /// <summary>The keyed stretch repeated.</summary>
    Loop = 1,
    /// <summary>The keyed stretch played forwards, then backwards, and so on.</summary>
    PingPong = 2,
}
