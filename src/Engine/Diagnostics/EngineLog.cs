namespace Vorn.Engine;

/// <summary>The engine's log: entries go to every registered sink, unchanged.</summary>
public static class EngineLog
{
    private static readonly object gate = new();
    private static ILogSink[] sinks = Array.Empty<ILogSink>();

    public static void AddSink(ILogSink sink) { lock (gate) sinks = sinks.Append(sink).ToArray(); }
    public static void RemoveSink(ILogSink sink) { lock (gate) sinks = sinks.Where(s => s != sink).ToArray(); }

    public static void Info(string message) => Write(new LogEntry(LogLevel.Info, message));
    public static void Warning(string message) => Write(new LogEntry(LogLevel.Warning, message));
    public static void Error(string message) => Write(new LogEntry(LogLevel.Error, message));

    /// <summary>An error entry with the exception's message and stack trace; the context object, if any, is named.</summary>
    public static void Exception(Exception e, EngineObject? context)
    {
        var where = context is null ? "" : $" (in {context})";
        Write(new LogEntry(LogLevel.Error, $"{e.GetType().Name}: {e.Message}{where}", e.StackTrace ?? ""));
    }

    public static void Write(in LogEntry entry)
    {
        foreach (var s in sinks) s.Write(entry);
    }
}
