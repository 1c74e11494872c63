namespace Vorn.Engine;

/// <summary>The loop's time state, advanced once per frame from an <see cref="IClock"/>.</summary>
public sealed class FrameClock
{
    /// <summary>Longest frame step that counts, so a stall does not flood the loop with fixed steps.</summary>
    public const float MaxStep = 1f / 3f;

    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float TimeScale { get; internal set; } = 1f;
    public float FixedDeltaTime { get; internal set; } = 0.02f;
    public double ScaledTime { get; internal set; }
    public double RealTime { get; internal set; }
    public int FrameCount { get; internal set; }
    public int TargetFrameRate { get; internal set; } = -1;
    internal bool InFixedStep { get; set; }
    internal double FixedAccumulator { get; set; }

    internal void Advance(double realStep)
    {
        RealTime += realStep;
        UnscaledDeltaTime = (float)System.Math.Min(realStep, MaxStep);
        DeltaTime = UnscaledDeltaTime * TimeScale;
        ScaledTime += DeltaTime;
        FixedAccumulator += DeltaTime;
        FrameCount++;
    }
}
