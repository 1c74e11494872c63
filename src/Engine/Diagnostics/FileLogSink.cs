namespace Vorn.Engine;

/// <summary>
/// Appends entries to a text file (one line each, severity first), written through to the file with every entry so a crash
/// loses nothing. A write that fails (a full disk) throws, so the runtime's <see cref="LogSinks"/> drops the sink; closing
/// never throws.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;
    private bool disposed;

    /// <summary>Opens <paramref name="path"/> for appending, making its folder; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot.</summary>
    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // No buffer of the stream's own: each flushed line reaches the file, and a failed one is not retried at close.
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0)) { AutoFlush = true };
    }

    public void Write(in LogEntry entry)
    {
        lock (writer)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            // Four parts at most and no interpolation over the time or the level: either would be code the runtime compiles
            // at the first line of every run.
            writer.WriteLine(string.Concat(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff"), " ", LevelName(entry.Level), " " + entry.Message));
            if (entry.StackTrace.Length > 0) writer.WriteLine(entry.StackTrace);
        }
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARNING",
        LogLevel.Error => "ERROR",
        _ => level.ToString().ToUpperInvariant(),
    };

    /// <summary>Closes the file; what a failed write left unwritten is given up.</summary>
    public void Dispose()
    {
        lock (writer)
        {
            if (disposed) return;
            disposed = true;
            try { writer.Dispose(); }
            // The writer still held the failed line and tried it once more; it closes the file all the same.
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
