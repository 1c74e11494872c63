namespace Vorn.Engine;

/// <summary>Waits the given seconds of real time, unaffected by <see cref="Time.TimeScale"/>, counted from when it is made.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : IWaitable
{
    private readonly double until = GameRuntime.Current.Clock.RealTime + seconds;

    public bool KeepWaiting => GameRuntime.Current.Clock.RealTime < until - 1e-6;
}
