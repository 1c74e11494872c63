namespace Vorn.Engine;

/// <summary>
/// Writes entries to standard error, warnings and errors with their severity; info entries go to standard output instead
/// when <see cref="InfoToStandardOutput"/> is set.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private static readonly object gate = new();

    /// <summary>Lowest level written; info entries are left out below it.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Info entries go to standard output (a program's own news), warnings and errors still to standard error. Default false.</summary>
    public bool InfoToStandardOutput { get; init; }

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        var prefix = entry.Level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        lock (gate)
        {
            var to = InfoToStandardOutput && entry.Level == LogLevel.Info ? Console.Out : Console.Error;
            to.WriteLine(prefix + entry.Message);
            if (entry.StackTrace.Length > 0) to.WriteLine(entry.StackTrace);
        }
    }

    /// <summary>One line on standard error, for the log's own troubles; never throws, even when standard error is gone.</summary>
    internal static void WriteLine(string line)
    {
        try
        {
            lock (gate) Console.Error.WriteLine(line);
        }
        catch (Exception) { }
    }

    /// <summary>An entry on standard error the way a sink at the lowest level writes it; never throws.</summary>
    internal static void WriteEntry(in LogEntry entry)
    {
        try { new ConsoleLogSink().Write(entry); }
        catch (Exception) { }
    }
}
