using System.Diagnostics;
using System.Text.Json;

namespace Vorn.Player;

/// <summary>
/// The figures <c>--stats FILE</c> writes at exit, as JSON:
/// <code>
/// { "frames": 300, "warmUpFrames": 10, "steadyFrames": 290,
///   "bytesAllocatedPerFrame": 1520.3,
///   "collections": { "gen0": 2, "gen1": 0, "gen2": 0 },
///   "frameTimeMs": { "median": 0.42, "p95": 0.9, "max": 3.1 },
///   "firstFrameMs": 611.8, "firstUpdateMs": 702.4, "firstUpdateFrame": 4 }
/// </code>
/// <c>frames</c>: frames run. The steady frames are those after the first <c>warmUpFrames</c> (start-up, first calls;
/// <see cref="WarmUpFrames"/> unless <c>--warm-up N</c> says otherwise); <c>bytesAllocatedPerFrame</c> (on the main thread, during the frame) and <c>frameTimeMs</c> (wall-clock time of
/// one frame: median, 95th percentile, maximum) are taken over them, and are null when there are none.
/// <c>collections</c>: garbage collections of each generation during the run. <c>firstFrameMs</c> and
/// <c>firstUpdateMs</c>: milliseconds from the process's start to the end of the first frame and of the first frame that
/// called the game's <c>GameMain.update</c> (null when none did); <c>firstUpdateFrame</c>: that frame's number
/// (<c>Time.FrameCount</c> during it), or null.
/// </summary>
internal sealed class RunStats
{
    /// <summary>Frames left out of the steady figures unless the run says otherwise.</summary>
    public const int WarmUpFrames = 10;

    private readonly int warmUpFrames;

    private readonly DateTime processStart;
    private readonly int[] collectionsAtStart = new int[3];
    private readonly List<double> frameMs = new(1024);
    private long steadyBytes;
    private long frameStart;
    private long bytesAtFrameStart;
    private double? firstFrameMs;
    private double? firstUpdateMs;
    private int? firstUpdateFrame;

    /// <param name="warmUpFrames">Frames left out of the steady figures, 0 or more.</param>
    public RunStats(int warmUpFrames = WarmUpFrames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(warmUpFrames);
        this.warmUpFrames = warmUpFrames;
        using var process = Process.GetCurrentProcess();
        processStart = process.StartTime.ToUniversalTime();
        for (int g = 0; g < collectionsAtStart.Length; g++) collectionsAtStart[g] = GC.CollectionCount(g);
    }

    public int Frames { get; private set; }

    /// <summary>Call just before a frame.</summary>
    public void BeforeFrame()
    {
        bytesAtFrameStart = GC.GetAllocatedBytesForCurrentThread();
        frameStart = Stopwatch.GetTimestamp();
    }

    /// <summary>Call just after frame <paramref name="frame"/>; <paramref name="calledUpdate"/>: whether it called <c>GameMain.update</c>.</summary>
    public void AfterFrame(int frame, bool calledUpdate)
    {
        var elapsed = Stopwatch.GetElapsedTime(frameStart);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesAtFrameStart;
        Frames++;
        firstFrameMs ??= SinceProcessStart();
        if (calledUpdate && firstUpdateMs is null)
        {
            firstUpdateMs = SinceProcessStart();
            firstUpdateFrame = frame;
        }
        if (Frames <= warmUpFrames) return;
        steadyBytes += bytes;
        frameMs.Add(elapsed.TotalMilliseconds);
    }

    private double SinceProcessStart() => (DateTime.UtcNow - processStart).TotalMilliseconds;

    /// <summary>Writes the figures to <paramref name="path"/> (see the type for the format).</summary>
    public void Write(string path)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            int steady = frameMs.Count;
            w.WriteStartObject();
            w.WriteNumber("frames", Frames);
            w.WriteNumber("warmUpFrames", Math.Min(Frames, warmUpFrames));
            w.WriteNumber("steadyFrames", steady);
            if (steady > 0) w.WriteNumber("bytesAllocatedPerFrame", Math.Round((double)steadyBytes / steady, 1));
            else w.WriteNull("bytesAllocatedPerFrame");
            w.WriteStartObject("collections");
            for (int g = 0; g < collectionsAtStart.Length; g++) w.WriteNumber($"gen{g}", GC.CollectionCount(g) - collectionsAtStart[g]);
            w.WriteEndObject();
            if (steady > 0)
            {
                var sorted = frameMs.ToArray();
                Array.Sort(sorted);
                w.WriteStartObject("frameTimeMs");
                w.WriteNumber("median", Round(Median(sorted)));
                w.WriteNumber("p95", Round(Percentile(sorted, 0.95)));
                w.WriteNumber("max", Round(sorted[^1]));
                w.WriteEndObject();
            }
            else w.WriteNull("frameTimeMs");
            Number(w, "firstFrameMs", firstFrameMs);
            Number(w, "firstUpdateMs", firstUpdateMs);
            if (firstUpdateFrame is int f) w.WriteNumber("firstUpdateFrame", f);
            else w.WriteNull("firstUpdateFrame");
            w.WriteEndObject();
        }
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, stream.ToArray());
    }

    private static void Number(Utf8JsonWriter w, string name, double? value)
    {
        if (value is double v) w.WriteNumber(name, Round(v));
        else w.WriteNull(name);
    }

    private static double Round(double ms) => Math.Round(ms, 3);

    private static double Median(double[] sorted)
    {
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    /// <summary>The nearest-rank percentile: the smallest value with at least <paramref name="p"/> of the values at or below it.</summary>
    private static double Percentile(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}
