namespace Vorn.Engine;

/// <summary>
/// The sinks one runtime's log entries go to. Writing never throws: a sink that throws (a full disk, a closed stream) is
/// removed, with one line on standard error saying so, and the others still get the entry.
/// </summary>
/// <remarks>Safe from any thread: writers read a snapshot array, and adding or removing replaces it.</remarks>
public sealed class LogSinks
{
    private readonly object gate = new();
    private ILogSink[] sinks = [];

    internal LogSinks() { }

    /// <summary>The sinks now, in the order they were added.</summary>
    public IReadOnlyList<ILogSink> All => Snapshot;

    /// <summary>True when there is no sink.</summary>
    public bool IsEmpty => Volatile.Read(ref sinks).Length == 0;

    private ILogSink[] Snapshot => Volatile.Read(ref sinks);

    /// <summary>Adds <paramref name="sink"/> at the end; a sink already present is not added twice.</summary>
    public void Add(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (gate)
            if (Array.IndexOf(sinks, sink) < 0) Volatile.Write(ref sinks, [.. sinks, sink]);
    }

    /// <summary>Removes <paramref name="sink"/>; true when it was there.</summary>
    public bool Remove(ILogSink sink)
    {
        lock (gate)
        {
            if (Array.IndexOf(sinks, sink) < 0) return false;
            Volatile.Write(ref sinks, sinks.Where(s => s != sink).ToArray());
            return true;
        }
    }

    /// <summary>Gives <paramref name="entry"/> to every sink; never throws.</summary>
    public void Write(in LogEntry entry)
    {
        foreach (var s in Snapshot)
        {
            try { s.Write(entry); }
            catch (Exception e) { Drop(s, e); }
        }
    }

    /// <summary>
    /// Gives <paramref name="entry"/> to <paramref name="sink"/> alone, when it is still one of these sinks (for what only
    /// one sink should keep, such as a whole stack trace for the log file); a throw removes it as <see cref="Write"/> does.
    /// Never throws.
    /// </summary>
    public void WriteTo(ILogSink sink, in LogEntry entry)
    {
        if (Array.IndexOf(Snapshot, sink) < 0) return;
        try { sink.Write(entry); }
        catch (Exception e) { Drop(sink, e); }
    }

    private void Drop(ILogSink sink, Exception e)
    {
        if (!Remove(sink)) return;
        string name;
        // The name is the sink's own code, which may fail as its writing did.
        try { name = sink.Name; }
        catch (Exception) { name = sink.GetType().Name; }
        ConsoleLogSink.WriteLine($"error: log sink {name} failed ({e.GetType().Name}: {e.Message}) and was removed; later entries do not reach it");
    }
}
