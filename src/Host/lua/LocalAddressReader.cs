namespace vorn.framework;

/// <summary>
/// The blocking read of a local address that the file store uses for the read-only directory:
/// a "file://" URL ("file:///" or "file:////" before an absolute path) or a plain path. Main thread; blocks until the read is done.
/// </summary>
/// <remarks>
/// Stands in for the engine's own blocking web read of a local address; when the engine offers one, the file store
/// should call that instead. The address is taken as written, without percent-decoding, because the host builds its
/// addresses by joining a directory and a relative path.
/// </remarks>
internal static class LocalAddressReader
{
    /// <summary>
    /// The bytes of the file at <paramref name="address"/> (an empty file gives an empty array), or absent when the
    /// address is absent or empty, names no readable file, or is a URL of another scheme than "file". Never raises.
    /// </summary>
    public static byte[]? Read(string? address)
    {
        string? path = ToPath(address);
        if (path is null) return null;
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The file-system path of <paramref name="address"/>, or absent when it is not a local address.</summary>
    internal static string? ToPath(string? address)
    {
        if (string.IsNullOrEmpty(address)) return null;
        int scheme = address.IndexOf(':');
        if (scheme < 1 || !address.AsSpan(scheme).StartsWith("://") || !IsScheme(address.AsSpan(0, scheme))) return address;
        if (!address.AsSpan(0, scheme).Equals("file", StringComparison.OrdinalIgnoreCase)) return null;
        string rest = address[5..].TrimStart('/');
        if (rest.Length == 0) return null;
        // "file:///C:/x" names a drive path on Windows; everywhere else the path is absolute from the root.
        if (OperatingSystem.IsWindows() && rest.Length >= 2 && rest[1] == ':' && char.IsAsciiLetter(rest[0])) return rest;
        return "/" + rest;
    }

    // A URL scheme: a letter, then letters, digits, "+", "-" or ".". A one-letter scheme is a Windows drive, not a URL.
    private static bool IsScheme(ReadOnlySpan<char> text)
    {
        if (text.Length < 2 || !char.IsAsciiLetter(text[0])) return false;
        foreach (char c in text)
            if (!char.IsAsciiLetterOrDigit(c) && c != '+' && c != '-' && c != '.') return false;
        return true;
    }
}
