using System.Diagnostics;

namespace Vorn.Engine.Tests.Core;

/// <summary>
/// Paths that are not regular files, for the readers that must refuse them: a named pipe and a folder in a temporary
/// folder (removed when disposed), and a device. Unix only (<see cref="Supported"/>): the pipe is made with mkfifo.
/// </summary>
internal sealed class UnusualFiles : IDisposable
{
    public static bool Supported => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    public string Dir { get; } = Directory.CreateTempSubdirectory("vorn-unusual-").FullName;

    public UnusualFiles()
    {
        Directory.CreateDirectory(Path.Combine(Dir, "folder"));
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", Path.Combine(Dir, "pipe")) { UseShellExecute = false })!;
        mkfifo.WaitForExit();
        if (mkfifo.ExitCode != 0) throw new InvalidOperationException($"mkfifo failed with {mkfifo.ExitCode}");
    }

    /// <summary>The cases by what the reader's error calls them.</summary>
    public static TheoryData<string> Kinds => new() { "a named pipe", "a directory", "a device" };

    public string PathOf(string kind) => kind switch
    {
        "a named pipe" => Path.Combine(Dir, "pipe"),
        "a directory" => Path.Combine(Dir, "folder"),
        "a device" => "/dev/null",
        _ => throw new ArgumentException(kind, nameof(kind)),
    };

    /// <summary>
    /// Opens the pipe for reading and writing and closes it again: a reader stuck opening it goes on to an empty read.
    /// Opening both ways never waits, so this is safe when nobody is stuck.
    /// </summary>
    public void Unblock()
    {
        using var _ = new FileStream(PathOf("a named pipe"), FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, 1);
    }

    /// <summary>
    /// Unblocks the pipe once <paramref name="cap"/> has passed, so a reader that wrongly waits on it fails its test
    /// instead of hanging it. Not a measure of anything: a correct reader never opens the pipe.
    /// </summary>
    public Timer UnblockAfter(TimeSpan cap) => new(_ => Unblock(), null, cap, Timeout.InfiniteTimeSpan);

    public void Dispose()
    {
        Unblock();
        Directory.Delete(Dir, recursive: true);
    }
}
