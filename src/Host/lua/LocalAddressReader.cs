using Vorn.Engine;

namespace vorn.framework;

/// <summary>
/// The file store's blocking web read of a local address: a "file:" URL ("file:///" or "file:////" before an absolute
/// path) or a plain path, read through the engine's <see cref="WebRequest"/> and waited for on the calling thread.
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
        using var request = WebRequest.Get(address);
        request.SendAndWait();
        // Only a successful read counts: an error response's body is not the file.
        return request.Result == WebResult.Success ? request.Bytes ?? [] : null;
    }
}
