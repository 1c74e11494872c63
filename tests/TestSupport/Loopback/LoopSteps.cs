using Vorn.Engine;

namespace Vorn.TestSupport.Loopback;

/// <summary>Drives a frame loop until something done elsewhere (a network transfer) shows on the main thread.</summary>
public static class LoopSteps
{
    /// <summary>
    /// Steps until <paramref name="done"/> holds and returns the frames run. The caps only stop a broken test from
    /// hanging: transfers finish on their own time, so the number of frames is not a measure of anything.
    /// </summary>
    public static int Until(GameRuntime runtime, Func<bool> done, int maxFrames = 5_000_000, int maxSeconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(maxSeconds);
        for (int n = 1; n <= maxFrames; n++)
        {
            runtime.Step();
            if (done()) return n;
            if ((n & 255) == 0 && DateTime.UtcNow > deadline) break;
        }
        throw new TimeoutException($"the condition did not hold within {maxFrames} frames or {maxSeconds} s");
    }
}
