namespace Vorn.Examples.Tests;

/// <summary>What one Player run left: its exit code, its error output and the log entries it wrote.</summary>
public sealed record RunResult(int Code, string Error, IReadOnlyList<LogEntry> Log)
{
    /// <summary>The messages of the info entries, in order.</summary>
    public IReadOnlyList<string> Info => Log.Where(e => e.Level == "INFO").Select(e => e.Message).ToList();

    /// <summary>The info messages the game's scripts wrote: without the Player's and the host's own lines.</summary>
    public IReadOnlyList<string> GameLines => Info.Where(m => !OwnLines.Any(p => m.StartsWith(p, StringComparison.Ordinal))).ToList();

    private static readonly string[] OwnLines = ["vorn:", "CodeWatchTime:", "screenshot saved to "];
}
