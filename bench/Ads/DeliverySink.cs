using Vorn.Engine;

namespace Vorn.Bench.Ads;

/// <summary>
/// Notes, for each event of the ad-event benchmark, the frame it was raised in and the frame and thread it was delivered
/// on (from its log line, whose placement id names the raising thread and the event's place in that thread's sequence).
/// </summary>
internal sealed class DeliverySink(int threads, int perThread) : ILogSink
{
    private const string Prefix = "Developer callback ";

    private readonly int[][] raisingAt = Table(threads, perThread);
    private readonly int[][] raisedAt = Table(threads, perThread);
    private readonly int[][] deliveredAt = Table(threads, perThread);
    private readonly int[][] deliveries = Table(threads, perThread);
    private readonly int[][] threadOf = Table(threads, perThread);
    private readonly int[] last = new int[threads];
    private readonly List<string> outOfOrder = new();
    private int steps;
    private int delivered;

    /// <summary>When false, lines are not looked at (the timed delivery phase).</summary>
    public bool Recording { get; set; } = true;

    public int Delivered => Volatile.Read(ref delivered);

    public static string Id(int thread, int index) => $"t{thread}:{index}";

    public void Reset()
    {
        foreach (var t in new[] { raisingAt, raisedAt, deliveredAt, deliveries, threadOf }) foreach (var row in t) Array.Clear(row);
        Array.Fill(last, -1);
        outOfOrder.Clear();
        delivered = 0;
    }

    /// <summary>The main thread is about to run a frame.</summary>
    public void StepStarting() => Interlocked.Increment(ref steps);

    /// <summary>A worker is about to raise event <paramref name="index"/> of its sequence.</summary>
    public void Raising(int thread, int index) => raisingAt[thread][index] = Volatile.Read(ref steps);

    /// <summary>The worker's call of the handler has returned: the event is queued (or delivered).</summary>
    public void Raised(int thread, int index) => raisedAt[thread][index] = Volatile.Read(ref steps);

    public void Write(in LogEntry entry)
    {
        if (!Recording || !entry.Message.StartsWith(Prefix, StringComparison.Ordinal)) return;
        var message = entry.Message;
        int colon = message.LastIndexOf(':');
        int t = message.LastIndexOf('t', colon);
        int w = int.Parse(message.AsSpan(t + 1, colon - t - 1));
        int i = int.Parse(message.AsSpan(colon + 1));
        deliveredAt[w][i] = Volatile.Read(ref steps);
        deliveries[w][i]++;
        threadOf[w][i] = Environment.CurrentManagedThreadId;
        if (i != last[w] + 1 && outOfOrder.Count < 5) outOfOrder.Add($"thread {w}: event {i} after {last[w]}");
        last[w] = i;
        Interlocked.Increment(ref delivered);
    }

    /// <summary>
    /// Frames between the frame an event's raise began in and its delivery, worst of the round. A worker can be held by
    /// the scheduler between noting the frame and raising, so this can exceed what the hand-over itself takes.
    /// </summary>
    public int WorstFromRaiseStart { get; private set; }

    /// <summary>Frames between the frame in which an event's raise returned and its delivery, worst of the round.</summary>
    public int WorstFrames { get; private set; }

    /// <summary>
    /// What went wrong in the round: missing or repeated events, other threads, out-of-order delivery, or delivery more
    /// than two frames after the frame in which the raise had returned (the event was queued by then).
    /// </summary>
    public List<string> Check(int mainThread)
    {
        var failures = new List<string>(outOfOrder);
        int late = 0, elsewhere = 0, wrongCount = 0, worst = 0;
        WorstFromRaiseStart = 0;
        for (int w = 0; w < raisedAt.Length; w++)
            for (int i = 0; i < raisedAt[w].Length; i++)
            {
                if (deliveries[w][i] != 1) { wrongCount++; continue; }
                if (threadOf[w][i] != mainThread) elsewhere++;
                int frames = deliveredAt[w][i] - raisedAt[w][i];
                worst = Math.Max(worst, frames);
                WorstFromRaiseStart = Math.Max(WorstFromRaiseStart, deliveredAt[w][i] - raisingAt[w][i]);
                if (frames > 2) late++;
            }
        WorstFrames = worst;
        if (wrongCount > 0) failures.Add($"{wrongCount} events not delivered exactly once");
        if (elsewhere > 0) failures.Add($"{elsewhere} events delivered off the main thread");
        if (late > 0) failures.Add($"{late} events delivered more than two frames after they were raised (worst {worst})");
        return failures;
    }

    private static int[][] Table(int rows, int columns) => Enumerable.Range(0, rows).Select(_ => new int[columns]).ToArray();
}
