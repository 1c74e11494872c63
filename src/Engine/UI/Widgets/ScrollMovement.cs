namespace Vorn.Engine;

/// <summary>What a scroll area does when its content is moved past its edges.</summary>
public enum ScrollMovement
{
    /// <summary>Nothing: the content may go anywhere.</summary>
    Unrestricted,
    /// <summary>It may be pulled past an edge with growing resistance and springs back when let go.</summary>
    Elastic,
    /// <summary>It stops at the edges.</summary>
    Clamped,
}
