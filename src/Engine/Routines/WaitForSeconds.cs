namespace Vorn.Engine;

/// <summary>Waits the given seconds of scaled time (see <see cref="Time.TimeScale"/>), counted from when it is made.</summary>
public sealed class WaitForSeconds(float seconds) : IWaitable
{
    // The clock's double, not the float facade: a float loses milliseconds after a few hours of play.
    private readonly double until = GameRuntime.Current.Clock.ScaledTime + seconds;

    public bool KeepWaiting => GameRuntime.Current.Clock.ScaledTime < until - 1e-6;
}
