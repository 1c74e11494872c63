namespace Vorn.Engine;

/// <summary>
/// Receives log entries, from any thread. A sink that throws (a full disk, a closed stream) is dropped by the runtime's
/// <see cref="LogSinks"/>, which says so once, by <see cref="Name"/>.
/// </summary>
public interface ILogSink
{
    void Write(in LogEntry entry);

    /// <summary>What the log calls this sink when it drops it; default the type's name. A sink in front of another gives that one's.</summary>
    string Name => GetType().Name;
}
