namespace Vorn.Engine;

/// <summary>Waits the given seconds of scaled time, counted from when it is made.</summary>
public sealed class WaitForSeconds(float seconds) : IWaitable
{
    private readonly double until = Time.TimeSinceStart + seconds;
    public bool KeepWaiting => GameRuntime.Current.Clock.ScaledTime < until - 1e-6;
}

/// <summary>Waits the given seconds of real time, counted from when it is made.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : IWaitable
{
    private readonly double until = GameRuntime.Current.Clock.RealTime + seconds;
    public bool KeepWaiting => GameRuntime.Current.Clock.RealTime < until - 1e-6;
}

/// <summary>Waits until the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : IWaitable
{
    public bool KeepWaiting => !condition();
}

/// <summary>Waits while the condition holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : IWaitable
{
    public bool KeepWaiting => condition();
}
