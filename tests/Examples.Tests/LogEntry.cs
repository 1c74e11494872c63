namespace Vorn.Examples.Tests;

/// <summary>One entry of a run's log.txt: its level ("INFO", "WARNING", "ERROR") and message, with any lines that follow it.</summary>
public sealed record LogEntry(string Level, string Message)
{
    public override string ToString() => $"{Level} {Message}";
}
