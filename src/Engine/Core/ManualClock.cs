namespace Vorn.Engine;

/// <summary>A clock for tests: each frame advances exactly <see cref="FrameTime"/> seconds; nothing waits.</summary>
public sealed class ManualClock : IClock
{
    private double frameTime;

    public ManualClock(double frameTime = 1.0 / 60) { FrameTime = frameTime; }

    /// <summary>Seconds that the next frame lasts (default 1/60, 0 or more); change it between steps to vary the pace.</summary>
    public double FrameTime
    {
        get => frameTime;
        set => frameTime = double.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "frame time must be a finite number of seconds, 0 or more");
    }

    /// <summary>Seconds handed out so far.</summary>
    public double Now { get; private set; }

    public double NextFrame(int targetFrameRate)
    {
        Now += FrameTime;
        return FrameTime;
    }
}
