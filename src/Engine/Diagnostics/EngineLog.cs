namespace Vorn.Engine;

/// <summary>
/// The engine's log: entries go, unchanged, to the sinks of the current runtime (<see cref="GameRuntime.Log"/>, where
/// whoever makes the runtime adds them). With no current runtime they go to standard error. No call here throws into its
/// caller; a sink that throws is removed (see <see cref="LogSinks"/>).
/// </summary>
public static class EngineLog
{
    /// <summary>Adds a sink to the current runtime's log (<see cref="GameRuntime.Log"/>); fails with no runtime current.</summary>
    public static void AddSink(ILogSink sink) => GameRuntime.Current.Log.Add(sink);

    /// <summary>Removes a sink from the current runtime's log; false when it was not there. Fails with no runtime current.</summary>
    public static bool RemoveSink(ILogSink sink) => GameRuntime.Current.Log.Remove(sink);

    public static void Info(string message) => Write(new LogEntry(LogLevel.Info, message ?? ""));
    public static void Warning(string message) => Write(new LogEntry(LogLevel.Warning, message ?? ""));
    public static void Error(string message) => Write(new LogEntry(LogLevel.Error, message ?? ""));

    /// <summary>An error entry with the exception's message and stack trace; the context object, if any, is named.</summary>
    public static void Exception(Exception e, EngineObject? context)
    {
        string message;
        try
        {
            var where = context is null ? "" : $" (in {context})";
            message = $"{e?.GetType().Name}: {e?.Message}{where}";
        }
        // Naming the context runs its ToString, which game code may have broken.
        catch (System.Exception) { message = $"{e?.GetType().Name}: {e?.Message}"; }
        Write(new LogEntry(LogLevel.Error, message, e?.StackTrace ?? ""));
    }

    public static void Write(in LogEntry entry)
    {
        if (GameRuntime.TryCurrent is { } runtime) runtime.Log.Write(entry);
        else ConsoleLogSink.WriteEntry(entry);
    }
}
