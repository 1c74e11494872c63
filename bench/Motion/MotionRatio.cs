using System.Diagnostics;

namespace Vorn.Bench.Motion;

/// <summary>
/// "motion": the tween benchmark's two loops run in alternation many times in one process, so a busy machine slows both
/// alike; prints the fastest and the median round of each and their ratios, then the bytes a steady frame of
/// <see cref="SteadyFrameBench"/> allocates over 300 frames.
/// </summary>
[Command]
public static class MotionRatio
{
    static MotionRatio() => Commands.Add("motion", Run);

    private static void Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0]) : 300;
        var bench = new MotionBench();
        bench.Setup();
        try
        {
            for (int i = 0; i < 30; i++) { bench.SchedulerStep(); bench.PlainLoop(); }
            var tween = new List<double>();
            var plain = new List<double>();
            var frame = new List<double>();
            for (int i = 0; i < rounds; i++)
            {
                tween.Add(Time(bench.SchedulerStep));
                plain.Add(Time(bench.PlainLoop));
                frame.Add(Time(bench.FrameOfTweens));
            }
            tween.Sort(); plain.Sort(); frame.Sort();
            double Median(List<double> l) => l[l.Count / 2];
            Console.WriteLine($"100,000 tweens, {rounds} rounds each, microseconds:");
            Console.WriteLine($"  scheduler step  min {tween[0]:F0}  median {Median(tween):F0}");
            Console.WriteLine($"  whole frame     min {frame[0]:F0}  median {Median(frame):F0}");
            Console.WriteLine($"  plain loop      min {plain[0]:F0}  median {Median(plain):F0}");
            Console.WriteLine($"  ratio (step / plain): min {tween[0] / plain[0]:F2}  median {Median(tween) / Median(plain):F2}");
            Console.WriteLine($"  ratio (frame / plain): min {frame[0] / plain[0]:F2}  median {Median(frame) / Median(plain):F2}");
        }
        finally { bench.Cleanup(); }

        var steady = new SteadyFrameBench();
        steady.Setup();
        try
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 300; i++) steady.SteadyFrame();
            Console.WriteLine($"steady frame of tweens, clips, particles and a line: {GC.GetAllocatedBytesForCurrentThread() - before} bytes allocated over 300 frames");
        }
        finally { steady.Cleanup(); }
    }

    private static double Time(Action run)
    {
        long start = Stopwatch.GetTimestamp();
        run();
        return Stopwatch.GetElapsedTime(start).TotalMicroseconds;
    }
}
