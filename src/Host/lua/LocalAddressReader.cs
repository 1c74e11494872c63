using Vorn.Engine;

namespace vorn.framework;

/// <summary>
/// The file store's blocking read of a local address: a "file:" URL ("file:///" or "file:////" before an absolute path) or a
/// plain path, read on the calling thread; an "http:" or "https:" address goes through the engine's <see cref="WebRequest"/>
/// and is waited for.
/// </summary>
internal static class LocalAddressReader
{
    /// <summary>What a bounded read found: the bytes (absent when there are none to read), or that there were too many.</summary>
    public readonly record struct Bounded(byte[]? Bytes, bool TooLarge);

    /// <summary>
    /// The bytes at <paramref name="address"/> (an empty file gives an empty array), or absent when the address is absent
    /// or empty or the read does not succeed (missing file, folder, unreadable file). A local file larger than the
    /// engine's local file limit (<see cref="ContentLimits.LocalFileSize"/>) is not read: one error names it. Never
    /// raises; blocks until done.
    /// </summary>
    public static byte[]? Read(string? address)
    {
        long limit = LocalFileLimit;
        var read = Read(address, limit);
        if (read.TooLarge) EngineLog.Error($"{address} is larger than the local file limit ({limit} bytes); it is not read");
        return read.Bytes;
    }

    /// <summary>
    /// <see cref="Read(string?)"/> of at most <paramref name="maxBytes"/>: a local file that is longer is not read at all
    /// (its length is asked first, so nothing is allocated for it), and <see cref="Bounded.TooLarge"/> says so. A web
    /// address is bounded by the engine's own limit on response bodies and checked after.
    /// </summary>
    public static Bounded Read(string? address, long maxBytes)
    {
        if (string.IsNullOrEmpty(address)) return default;
        if (!IsHttpAddress(address)) return ReadFile(LocalPath(address), maxBytes);
        using var request = WebRequest.Get(address);
        request.SendAndWait();
        // Only a successful read counts: an error response's body is not the file.
        if (request.Result != WebResult.Success) return default;
        byte[] bytes = request.Bytes ?? [];
        return bytes.Length > maxBytes ? new Bounded(null, true) : new Bounded(bytes, false);
    }

    /// <summary>The engine's limit on local file reads, of the current runtime (the engine's default without one).</summary>
    public static long LocalFileLimit => GameRuntime.TryCurrent?.Limits.LocalFileSize ?? new ContentLimits().LocalFileSize;

    /// <summary>True for an "http:" or "https:" address.</summary>
    public static bool IsHttpAddress(string address) =>
        address.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || address.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>The file path of a "file:" address (any number of slashes after the scheme; no percent-decoding) or of a plain path.</summary>
    public static string LocalPath(string address)
    {
        if (!address.StartsWith("file:", StringComparison.OrdinalIgnoreCase)) return address;
        var rest = address["file:".Length..].TrimStart('/');
        if (rest.Length == 0) return "";
        // "file:///C:/x" names a drive on Windows; everywhere else the path is absolute from the root.
        bool drive = rest.Length >= 2 && rest[1] == ':' && char.IsAsciiLetter(rest[0]);
        return drive ? rest : "/" + rest;
    }

    // Module loading reads many small files in a row on the main thread: a hop to a pool thread and back for each would
    // cost more than the read, and stall when the pool is busy.
    private static Bounded ReadFile(string path, long maxBytes)
    {
        if (path.Length == 0 || path.Contains('\0')) return default;
        try
        {
            if (!File.Exists(path)) return default;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
            long length = stream.Length;
            if (length > maxBytes || length > Array.MaxLength) return new Bounded(null, true);
            var bytes = new byte[length];
            int read = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            if (read < bytes.Length) Array.Resize(ref bytes, read);
            return new Bounded(bytes, false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return default;
        }
    }
}
