namespace Vorn.Engine;

/// <summary>Frame times of the running loop. All values in seconds unless named otherwise.</summary>
public static class Time
{
    private static FrameClock C => GameRuntime.Current.Clock;

    /// <summary>This frame's step, scaled by <see cref="TimeScale"/>; during fixed steps, the fixed step.</summary>
    public static float DeltaTime => C.InFixedStep ? C.FixedDeltaTime : C.DeltaTime;

    /// <summary>This frame's step in real time, unaffected by <see cref="TimeScale"/>.</summary>
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;

    /// <summary>Multiplier of scaled time: 0 freezes it, 1 is real time. Must be finite and not negative.</summary>
    public static float TimeScale
    {
        get => C.TimeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be a finite number of 0 or more");
            C.TimeScale = value;
        }
    }

    /// <summary>Length of one fixed step (default 0.02). Must be positive.</summary>
    public static float FixedDeltaTime
    {
        get => C.FixedDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value <= 0) throw new ArgumentOutOfRangeException(nameof(value), "fixed step must be a positive number of seconds");
            C.FixedDeltaTime = value;
        }
    }

    /// <summary>Scaled time since the loop started.</summary>
    public static float TimeSinceStart => (float)C.ScaledTime;

    /// <summary>Real time since the loop started.</summary>
    public static float RealTimeSinceStartup => (float)C.RealTime;

    /// <summary>Frames begun so far; 1 during the first frame.</summary>
    public static int FrameCount => C.FrameCount;

    /// <summary>Frames per second the loop aims at on a real clock; 0 or less: as fast as possible.</summary>
    public static int TargetFrameRate { get => C.TargetFrameRate; set => C.TargetFrameRate = value; }
}
