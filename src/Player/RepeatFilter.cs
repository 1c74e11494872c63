using Vorn.Engine;

namespace Vorn.Player;

/// <summary>
/// A log sink in front of another that writes an entry repeated over and over (the same error every frame) once, then,
/// every <see cref="Interval"/> while it goes on, one line "... repeated N times: FIRST LINE". Only repeats that follow
/// each other within <see cref="Gap"/> are folded: the same line again after a pause (a module's start-up line after a
/// reload, a retried download) is written as it comes. An entry not seen for two intervals is forgotten. Flushing (and disposing) writes the counts still open. A write the sink behind it
/// fails fails here too, so the runtime's log drops the filter under the sink's <see cref="ILogSink.Name"/>.
/// </summary>
/// <remarks>Safe from any thread, like the sinks it fronts. The counts are checked when entries arrive and when flushed, never by a timer of its own.</remarks>
public sealed class RepeatFilter : ILogSink, IDisposable
{
    /// <summary>How often a repeat count is written while the entry goes on repeating.</summary>
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(3);

    /// <summary>The longest pause between two sightings of an entry that still counts as one run of repeats.</summary>
    public static readonly TimeSpan Gap = TimeSpan.FromSeconds(1);

    /// <summary>The most distinct entries remembered; beyond, the one seen longest ago is forgotten.</summary>
    public const int Remembered = 64;

    private sealed class Repeat
    {
        public LogEntry Entry;
        public long Count;
        public DateTimeOffset Reported;
        public DateTimeOffset LastSeen;
    }

    // Entries are remembered in a set of classes rather than a dictionary keyed by the entry itself: the runtime's code
    // for reference keys is compiled ahead, where one for the entry's struct would be compiled at the first line logged.
    private sealed class SameEntry : IEqualityComparer<Repeat>
    {
        public bool Equals(Repeat? a, Repeat? b) =>
            a!.Entry.Level == b!.Entry.Level && a.Entry.Message == b.Entry.Message && a.Entry.StackTrace == b.Entry.StackTrace;

        public int GetHashCode(Repeat r) => ((int)r.Entry.Level * 397) ^ r.Entry.Message.GetHashCode() ^ (r.Entry.StackTrace.GetHashCode() * 31);
    }

    private readonly ILogSink target;
    private readonly TimeProvider time;
    private readonly HashSet<Repeat> recent = new(new SameEntry());
    // What a written entry is looked up with (under the gate), so that a repeat allocates nothing.
    private readonly Repeat probe = new();
    private readonly object gate = new();

    /// <param name="target">Where entries go.</param>
    /// <param name="time">The clock of the intervals; default the system's.</param>
    public RepeatFilter(ILogSink target, TimeProvider? time = null)
    {
        this.target = target ?? throw new ArgumentNullException(nameof(target));
        this.time = time ?? TimeProvider.System;
    }

    /// <summary>The name of the sink behind the filter.</summary>
    public string Name => target.Name;

    public void Write(in LogEntry entry)
    {
        lock (gate)
        {
            var now = time.GetUtcNow();
            WriteDue(now, all: false);
            probe.Entry = entry;
            if (recent.TryGetValue(probe, out var repeat))
            {
                bool running = now - repeat.LastSeen <= Gap;
                repeat.LastSeen = now;
                if (running)
                {
                    repeat.Count++;
                    return;
                }
                WriteCount(repeat);
                repeat.Reported = now;
                target.Write(entry);
                return;
            }
            if (recent.Count >= Remembered) Forget(recent.MinBy(r => r.LastSeen)!);
            recent.Add(new Repeat { Entry = entry, Reported = now, LastSeen = now });
            target.Write(entry);
        }
    }

    /// <summary>Writes every count not written yet.</summary>
    public void Flush()
    {
        lock (gate) WriteDue(time.GetUtcNow(), all: true);
    }

    private void WriteDue(DateTimeOffset now, bool all)
    {
        foreach (var repeat in recent.ToArray())
        {
            if (repeat.Count > 0 && (all || now - repeat.Reported >= Interval))
            {
                WriteCount(repeat);
                repeat.Reported = now;
            }
            if (repeat.Count == 0 && now - repeat.LastSeen >= 2 * Interval) recent.Remove(repeat);
        }
    }

    private void Forget(Repeat repeat)
    {
        WriteCount(repeat);
        recent.Remove(repeat);
    }

    private void WriteCount(Repeat repeat)
    {
        if (repeat.Count == 0) return;
        target.Write(new LogEntry(repeat.Entry.Level, $"... repeated {repeat.Count} times: {FirstLine(repeat.Entry.Message)}"));
        repeat.Count = 0;
    }

    private static string FirstLine(string message)
    {
        int end = message.IndexOf('\n');
        var line = end < 0 ? message : message[..end];
        return line.Length <= 120 ? line : line[..117] + "...";
    }

    /// <summary>Writes the counts still open, as far as the sink behind takes them; never throws (a sink that failed stays failed).</summary>
    public void Dispose()
    {
        try { Flush(); }
        catch (Exception) { }
    }
}
