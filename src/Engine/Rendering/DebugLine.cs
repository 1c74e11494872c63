namespace Vorn.Engine;

/// <summary>A recorded debug line in world space.</summary>
public readonly struct DebugLine
{
    public DebugLine(Vector3 start, Vector3 end, Color color, double expiresAt)
    {
        Start = start;
        End = end;
        Color = color;
        ExpiresAt = expiresAt;
    }

    public Vector3 Start { get; }
    public Vector3 End { get; }
    public Color Color { get; }

    /// <summary>Real time since the loop started, in seconds, after which the line is dropped (it is still drawn in the frame that reaches it).</summary>
    public double ExpiresAt { get; }
}
