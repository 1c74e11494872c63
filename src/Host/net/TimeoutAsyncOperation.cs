using System.Collections;
using Vorn.Engine;

namespace vorn.framework;

/// <summary>
/// The wall-clock time-out watch a request routine waits on: done when the watched operation is, or when
/// <c>_timeoutMS</c> milliseconds of the system clock have passed since it was made, whichever it sees first.
/// A routine polls it once per frame; a finished operation always wins over the clock.
/// </summary>
/// <remarks>
/// The clock is the system's wall clock, not the game clock or the engine's frame time: pausing the game or slowing its
/// time scale does not stop it. <c>_beginTime</c> records the start in local time; the elapsed time is measured in UTC,
/// so a daylight-saving change does not shorten or stretch a wait. As an enumerator its current value is always absent and it moves on while
/// it keeps waiting, so it can be yielded wherever a per-frame wait is expected.
/// </remarks>
public class TimeoutAsyncOperation : IWaitable, IEnumerator
{
    private DateTime _beginTime;
    // The same moment on the UTC clock, which elapsed time is measured on: local time jumps an hour when daylight saving
    // starts or ends, and reading it is slower, which counts when a thousand watches are polled every frame.
    private DateTime beginUtc;
    private readonly int _timeoutMS;
    private AsyncOperation? asyncOperation;

    /// <summary>Watches <paramref name="asyncOpr"/> (may be absent: then only the clock ends the wait) for <paramref name="timeoutMS"/> milliseconds.</summary>
    public TimeoutAsyncOperation(AsyncOperation? asyncOpr, int timeoutMS)
    {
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
        double elapsed = (DateTime.UtcNow - beginUtc).TotalMilliseconds;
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
        beginUtc = DateTime.UtcNow;
        _beginTime = beginUtc.ToLocalTime();
    }
}
