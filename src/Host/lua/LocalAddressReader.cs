using Vorn.Engine;

namespace vorn.framework;

/// <summary>
/// The file store's blocking read of a local address: a "file:" URL ("file:///" or "file:////" before an absolute path) or a
/// plain path, read on the calling thread; an "http:" or "https:" address goes through the engine's <see cref="WebRequest"/>
/// and is waited for.
/// </summary>
internal static class LocalAddressReader
{
    /// <summary>
    /// The bytes at <paramref name="address"/> (an empty file gives an empty array), or absent when the address is absent
    /// or empty or the read does not succeed (missing file, folder, unreadable file). Never raises; blocks until done.
    /// </summary>
    public static byte[]? Read(string? address)
    {
        if (string.IsNullOrEmpty(address)) return null;
        if (!IsHttpAddress(address)) return ReadFile(LocalPath(address));
        using var request = WebRequest.Get(address);
        request.SendAndWait();
        // Only a successful read counts: an error response's body is not the file.
        return request.Result == WebResult.Success ? request.Bytes ?? [] : null;
    }

    // Module loading reads many small files in a row on the main thread: a hop to a pool thread and back for each would
    // cost more than the read, and stall when the pool is busy.
    private static byte[]? ReadFile(string path)
    {
        if (path.Length == 0) return null;
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    private static bool IsHttpAddress(string address) =>
        address.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || address.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>The file path of a "file:" address (any number of slashes after the scheme; no percent-decoding) or of a plain path.</summary>
    private static string LocalPath(string address)
    {
        if (!address.StartsWith("file:", StringComparison.OrdinalIgnoreCase)) return address;
        var rest = address["file:".Length..].TrimStart('/');
        if (rest.Length == 0) return "";
        // "file:///C:/x" names a drive on Windows; everywhere else the path is absolute from the root.
        bool drive = rest.Length >= 2 && rest[1] == ':' && char.IsAsciiLetter(rest[0]);
        return drive ? rest : "/" + rest;
    }
}
