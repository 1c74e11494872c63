using System.Diagnostics;

namespace Vorn.Engine;

/// <summary>Wall-clock time; sleeps to hold the target frame rate when one is set.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private double last;
    private bool started;

    public double NextFrame(int targetFrameRate)
    {
        if (!started) { started = true; last = watch.Elapsed.TotalSeconds; return 0; }
        if (targetFrameRate > 0)
        {
            double due = last + 1.0 / targetFrameRate;
            double wait = due - watch.Elapsed.TotalSeconds;
            // Sleep most of the wait; the last millisecond is spun, since sleeps overshoot.
            if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
            while (watch.Elapsed.TotalSeconds < due) Thread.SpinWait(50);
        }
        double now = watch.Elapsed.TotalSeconds;
        double step = now - last;
        last = now;
        return step;
    }
}
