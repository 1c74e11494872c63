namespace Vorn.Engine;

/// <summary>One log entry: severity, message text, and a stack trace for exceptions (empty otherwise).</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string StackTrace = "");
