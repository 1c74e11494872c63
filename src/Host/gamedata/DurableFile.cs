using System.Runtime.InteropServices;
using vorn.framework;

/// <summary>
/// Replaces a file so that a crash or power loss at any moment leaves either the previous content or the new content whole
/// under the target name, never neither: write a temporary file in the same directory, force it to the disk, rename it over
/// the target (atomic on one file system), then force the directory entry to the disk.
/// </summary>
internal static partial class DurableFile
{
    /// <summary>Content is written in pieces of this many bytes, so a test can fail between two of them.</summary>
    internal const int ChunkSize = 64 * 1024;

    /// <summary>
    /// Test seam: called after each step with the step reached. An exception thrown here stands for a crash at that point;
    /// it propagates to the caller after the temporary file, if it is still there, is removed. Null in normal runs. Kept
    /// by the current host context, so a test's hook never reaches another's saves.
    /// </summary>
    internal static Action<DurableWriteStep>? AfterStep
    {
        get => HostContext.Current.DurableWriteHook;
        set => HostContext.Current.DurableWriteHook = value;
    }

    /// <summary>
    /// Writes <paramref name="content"/> to <paramref name="target"/> through <paramref name="temp"/>, which must be in the
    /// same directory and is replaced if it exists. The directory must exist. On failure the target is as it was and the
    /// temporary file is removed (best effort); the exception propagates.
    /// </summary>
    public static void Write(string target, string temp, ReadOnlySpan<byte> content)
    {
        bool renamed = false;
        try
        {
            // Buffer size 0: every Write goes straight to the operating system, so nothing waits in the stream.
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                Reached(DurableWriteStep.TempCreated);
                for (int at = 0; at < content.Length; at += ChunkSize)
                {
                    stream.Write(content.Slice(at, Math.Min(ChunkSize, content.Length - at)));
                    Reached(DurableWriteStep.ChunkWritten);
                }
                stream.Flush(flushToDisk: true);
                Reached(DurableWriteStep.TempFlushed);
            }
            Reached(DurableWriteStep.TempClosed);
            File.Move(temp, target, overwrite: true);
            renamed = true;
            Reached(DurableWriteStep.Renamed);
            FlushDirectory(Path.GetDirectoryName(Path.GetFullPath(target))!);
            Reached(DurableWriteStep.DirectoryFlushed);
        }
        catch when (!renamed)
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    private static void Reached(DurableWriteStep step) => AfterStep?.Invoke(step);

    /// <summary>
    /// Forces the directory's entries (the rename) to the disk. Linux only: .NET cannot open a directory as a stream, so this
    /// goes through the C library. Other systems are skipped. A file system that cannot sync directories (EINVAL) is accepted.
    /// </summary>
    private static void FlushDirectory(string directory)
    {
        if (!OperatingSystem.IsLinux()) return;
        int fd = open(directory, O_RDONLY | DirectoryFlag());
        if (fd < 0) throw Failure("open", directory);
        try
        {
            if (fsync(fd) != 0 && Marshal.GetLastPInvokeError() != EINVAL) throw Failure("fsync", directory);
        }
        finally
        {
            close(fd);
        }
    }

    private static IOException Failure(string call, string directory)
    {
        int errno = Marshal.GetLastPInvokeError();
        return new IOException($"cannot flush directory \"{directory}\" to the disk: {call} failed: {Marshal.GetPInvokeErrorMessage(errno)} (errno {errno})");
    }

    private const int O_RDONLY = 0;
    private const int EINVAL = 22;

    // O_DIRECTORY is 0x4000 on ARM and 0x10000 on x86 and most others.
    private static int DirectoryFlag() => RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 ? 0x4000 : 0x10000;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int close(int fd);
}
