namespace Vorn.Engine;

/// <summary>Appends entries to a text file (one line each, severity first), flushing after every entry so a crash loses nothing.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(in LogEntry entry)
    {
        lock (writer)
        {
            writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {entry.Level.ToString().ToUpperInvariant()} {entry.Message}");
            if (entry.StackTrace.Length > 0) writer.WriteLine(entry.StackTrace);
        }
    }

    public void Dispose() { lock (writer) writer.Dispose(); }
}
