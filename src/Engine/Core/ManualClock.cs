namespace Vorn.Engine;

/// <summary>A clock for tests: each frame advances exactly <see cref="FrameTime"/> seconds; nothing waits.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(double frameTime = 1.0 / 60) { FrameTime = frameTime; }

    /// <summary>Seconds that the next frame lasts; change it between steps to vary the pace.</summary>
    public double FrameTime { get; set; }

    /// <summary>Seconds handed out so far.</summary>
    public double Now { get; private set; }

    public double NextFrame(int targetFrameRate)
    {
        Now += FrameTime;
        return FrameTime;
    }
}
