using System.Diagnostics;
using Vorn.Engine;

namespace Vorn.TestSupport.Loopback;

/// <summary>Drives a frame loop until something done elsewhere (a network transfer) shows on the main thread.</summary>
public static class LoopSteps
{
    /// <summary>
    /// Steps until <paramref name="done"/> holds and returns the frames run. Transfers finish on their own time, so the
    /// number of frames measures nothing and bounds nothing; only <paramref name="maxSeconds"/> of wall-clock time, a
    /// generous guard, stops a broken test from hanging.
    /// </summary>
    public static int Until(GameRuntime runtime, Func<bool> done, int maxSeconds = 30)
    {
        var watch = Stopwatch.StartNew();
        for (int n = 1; ; n++)
        {
            runtime.Step();
            if (done()) return n;
            if (watch.Elapsed.TotalSeconds > maxSeconds)
                throw new TimeoutException($"the condition did not hold within {maxSeconds} s ({n} frames)");
        }
    }
}
