using System.Collections;
using Vorn.Engine;

namespace vorn.framework;

/// <summary>
/// The wall-clock time-out watch a request routine waits on: done when the watched operation is, or when
/// <c>_timeoutMS</c> milliseconds of wall-clock time have passed since it was made, whichever it sees first.
/// A routine polls it once per frame; a finished operation always wins over the clock.
/// </summary>
/// <remarks>
/// The clock is the runtime's <see cref="GameRuntime.TimeProvider"/> (the system's by default), not the game clock or the
/// engine's frame time: pausing the game or slowing its time scale does not stop it. Elapsed time is measured on the
/// provider's monotonic timestamps, so neither a daylight-saving change nor a set system clock shortens or stretches a
/// wait, and reading them is cheap, which counts when a thousand watches are polled every frame. <c>_beginTime</c> records
/// the start in local time. As an enumerator its current value is always absent and it moves on while it keeps waiting,
/// so it can be yielded wherever a per-frame wait is expected.
/// </remarks>
public class TimeoutAsyncOperation : IWaitable, IEnumerator
{
    private readonly TimeProvider time;
    private DateTime _beginTime;
    private long beginStamp;
    private readonly int _timeoutMS;
    private AsyncOperation? asyncOperation;

    /// <summary>
    /// Watches <paramref name="asyncOpr"/> (may be absent: then only the clock ends the wait) for <paramref name="timeoutMS"/>
    /// milliseconds of the current runtime's wall clock (the system's when no runtime is current).
    /// </summary>
    public TimeoutAsyncOperation(AsyncOperation? asyncOpr, int timeoutMS)
        : this(asyncOpr, timeoutMS, GameRuntime.TryCurrent?.TimeProvider ?? TimeProvider.System) { }

    /// <summary>Watches <paramref name="asyncOpr"/> for <paramref name="timeoutMS"/> milliseconds of <paramref name="time"/>.</summary>
    public TimeoutAsyncOperation(AsyncOperation? asyncOpr, int timeoutMS, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(time);
        this.time = time;
        asyncOperation = asyncOpr;
        _timeoutMS = timeoutMS;
        Restart();
    }

    /// <summary>True once the limit was reached before the operation finished; written only by <see cref="IsDone"/>.</summary>
    public bool isTimeout { get; private set; }

    /// <summary>Done when the operation has finished (not a time-out) or the limit has passed (a time-out).</summary>
    public bool IsDone()
    {
        if (asyncOperation is not null && asyncOperation.IsDone)
        {
            isTimeout = false;
            return true;
        }
        double elapsed = time.GetElapsedTime(beginStamp).TotalMilliseconds;
        if (elapsed >= _timeoutMS)
        {
            isTimeout = true;
            return true;
        }
        return false;
    }

    /// <summary>The negation of <see cref="IsDone"/>, asked once per frame.</summary>
    public bool KeepWaiting => !IsDone();

    public object? Current => null;

    public bool MoveNext() => KeepWaiting;

    /// <summary>Forgets the operation, clears <see cref="isTimeout"/> and restarts the clock.</summary>
    public void Reset()
    {
        asyncOperation = null;
        isTimeout = false;
        Restart();
    }

    private void Restart()
    {
        beginStamp = time.GetTimestamp();
        _beginTime = time.GetLocalNow().DateTime;
    }
}
