using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Vorn.Engine;

/// <summary>
/// Reading outside data within a limit: streams read whole up to a byte count (sizes declared by the data are only
/// hints), and local files read only when they are regular files, so a named pipe or a device never blocks or floods
/// the reader.
/// </summary>
internal static partial class BoundedRead
{
    /// <summary>
    /// The rest of <paramref name="source"/>, or absent when it holds more than <paramref name="max"/> bytes (then at
    /// most <paramref name="max"/> were read). <paramref name="expected"/> sizes the first buffer, capped by the limit.
    /// </summary>
    public static byte[]? Read(Stream source, long expected, long max)
    {
        max = Math.Min(max, Array.MaxLength);
        var buffer = new byte[Math.Clamp(expected, 0, max)];
        int filled = 0;
        Span<byte> probe = stackalloc byte[1];
        while (true)
        {
            if (filled == buffer.Length)
            {
                // Full: one more byte tells whether the data end here, without growing a buffer that was the right size.
                if (source.Read(probe) == 0) return buffer;
                if (filled == max) return null;
                buffer = Grow(buffer, max);
                buffer[filled++] = probe[0];
                continue;
            }
            int n = source.Read(buffer, filled, buffer.Length - filled);
            if (n == 0) return filled == buffer.Length ? buffer : buffer[..filled];
            filled += n;
        }
    }

    /// <summary>Like <see cref="Read"/>, for a stream that arrives over the network.</summary>
    public static async Task<byte[]?> ReadAsync(Stream source, long expected, long max, CancellationToken token)
    {
        max = Math.Min(max, Array.MaxLength);
        var buffer = new byte[Math.Clamp(expected, 0, max)];
        int filled = 0;
        var probe = new byte[1];
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (await source.ReadAsync(probe, token).ConfigureAwait(false) == 0) return buffer;
                if (filled == max) return null;
                buffer = Grow(buffer, max);
                buffer[filled++] = probe[0];
                continue;
            }
            int n = await source.ReadAsync(buffer.AsMemory(filled), token).ConfigureAwait(false);
            if (n == 0) return filled == buffer.Length ? buffer : buffer[..filled];
            filled += n;
        }
    }

    /// <summary>
    /// The first buffer of data whose length is not known. Small: most such bodies are a game server's short replies,
    /// sent in chunks, and a larger first buffer would be most of what each of them costs.
    /// </summary>
    internal const int FirstGrowth = 1024;

    private static byte[] Grow(byte[] buffer, long max)
    {
        var next = new byte[Math.Min(max, Math.Max(FirstGrowth, buffer.Length * 2L))];
        buffer.CopyTo(next, 0);
        return next;
    }

    /// <summary>
    /// The bytes of the regular file at <paramref name="path"/>, at most <paramref name="max"/>. Throws an
    /// <see cref="IOException"/> whose message says why not (to follow the path in the caller's message): no such
    /// file, not a regular file (a directory, named pipe, device or socket), or larger than the limit named
    /// <paramref name="limitName"/>.
    /// </summary>
    public static byte[] RegularFile(string path, long max, string limitName)
    {
        if (Directory.Exists(path)) throw new IOException("it is a directory, not a regular file");
        if (!File.Exists(path)) throw new FileNotFoundException("no such file");
        // Looked at before opening: opening a named pipe waits for a writer, for ever if none comes.
        if (KindByPath(path) is { } before) throw NotRegular(before);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        // And what was opened, in case the path changed in between.
        if (KindByHandle(stream.SafeFileHandle) is { } after) throw NotRegular(after);
        long length = stream.Length;
        if (length > max) throw new IOException($"it is {ContentLimits.Bytes(length)}, more than the {limitName} limit of {ContentLimits.Bytes(max)}");
        return Read(stream, length, max) ?? throw new IOException($"it holds more than the {limitName} limit of {ContentLimits.Bytes(max)}");
    }

    private static IOException NotRegular(string kind) => new($"it is {kind}, not a regular file");

    // The runtime's own POSIX layer: one status layout on every Unix, C library and processor, where the C library's
    // own stat structure differs between them. Mode holds the file type bits as POSIX numbers them.
    [StructLayout(LayoutKind.Sequential)]
    private struct FileStatus
    {
        public int Flags;
        public int Mode;
        // The fields after the mode are not read; room is left for all of them.
        public Rest Others;
    }

    [InlineArray(64)]
    private struct Rest { private long first; }

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Stat(string path, out FileStatus status);

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_FStat")]
    private static partial int FStat(SafeFileHandle handle, out FileStatus status);

    [LibraryImport("kernel32.dll")]
    private static partial uint GetFileType(SafeFileHandle handle);

    /// <summary>What the path names when it is not a regular file; absent for a regular file or when it cannot be told.</summary>
    private static string? KindByPath(string path)
    {
        if (OperatingSystem.IsWindows()) return null;
        try { return Stat(path, out var status) == 0 ? Kind(status.Mode) : null; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    private static string? KindByHandle(SafeFileHandle handle)
    {
        try
        {
            // Windows has no named pipes or devices among the files of a folder, but "\\.\" paths open them.
            if (OperatingSystem.IsWindows()) return GetFileType(handle) == 1 ? null : "a device or pipe";
            return FStat(handle, out var status) == 0 ? Kind(status.Mode) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    private static string? Kind(int mode) => (mode & 0xF000) switch
    {
        0x8000 => null,
        0x4000 => "a directory",
        0x1000 => "a named pipe",
        0x2000 or 0x6000 => "a device",
        0xC000 => "a socket",
        _ => "a special file",
    };
}
