/*
 * Collects entries in arrival order until cleared; the list doubles as the lock for reads and
 * writes.
 */
namespace Vorn.Engine;

/// <summary>Keeps entries in memory, for tests and the on-screen overlay.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> entries = new();

    /// <summary>
    /// Copies under the lock, so callers can enumerate while other threads write.
    /// </summary>
    public IReadOnlyList<LogEntry> Entries { get { lock (entries) return entries.ToArray(); } }

    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public void Clear() { lock (entries) entries.Clear(); }

    public void Write(in LogEntry entry) { lock (entries) entries.Add(entry); }
}
