namespace Vorn.Engine;

/// <summary>What a clip does when its time passes its length.</summary>
public enum ClipWrap
{
    /// <summary>Plays once: the last pose is applied and the clip stops.</summary>
    Once = 0,
    /// <summary>Starts again from the beginning.</summary>
    Loop = 1,
    /// <summary>Plays backwards to the beginning, then forwards again, and so on.</summary>
    PingPong = 2,
    /// <summary>Keeps the last pose and keeps playing (its time goes on growing).</summary>
    Hold = 3,
}
