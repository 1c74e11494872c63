using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace vorn.framework;

/// <summary>
/// The check that makes downloaded Lua modules safe to run: the read-and-write directory holds
/// <see cref="ManifestName"/> (a JSON object <c>{"files": {"LuaScripts/x.lua.txt": "SHA-256 in hex", ...}}</c>) and
/// <see cref="SignatureName"/> (the ECDSA P-256 / SHA-256 signature of the manifest's exact bytes, IEEE P1363 form,
/// 64 raw bytes), and the shipped read-only directory holds the game's public key <see cref="KeyName"/> (PEM). A
/// downloaded module runs only when it is listed with the digest of its bytes as stored and the signature checks out.
/// </summary>
/// <remarks>The shipped directory is trusted as it stands; the digest is of the stored (possibly enciphered) bytes.</remarks>
public static class UpdateManifest
{
    public const string ManifestName = "update_manifest.json";
    public const string SignatureName = "update_manifest.sig";
    public const string KeyName = "update_key.pem";

    /// <summary>
    /// Null when <paramref name="stored"/> may run as the downloaded file <paramref name="relativePath"/>; otherwise the
    /// reason it may not. The manifest and signature are read from <paramref name="readAndWriteDir"/>, the key from
    /// <paramref name="readOnlyDir"/> (both end in "/").
    /// </summary>
    public static string? Check(string relativePath, byte[] stored, string readAndWriteDir, string readOnlyDir) =>
        UpdateDigests.Load(readAndWriteDir, ReadShipped(readOnlyDir + KeyName)).Check(relativePath, stored);

    /// <summary>
    /// The manifest and its signature for downloaded files, for the content side that publishes updates.
    /// </summary>
    /// <param name="files">Relative path ("/" separators) → the bytes as they will be stored.</param>
    /// <param name="privateKey">The game's P-256 signing key.</param>
    public static (byte[] Manifest, byte[] Signature) Sign(IReadOnlyDictionary<string, byte[]> files, ECDsa privateKey)
    {
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(privateKey);
        var digests = files.OrderBy(f => f.Key, StringComparer.Ordinal)
            .ToDictionary(f => f.Key, f => Convert.ToHexString(SHA256.HashData(f.Value)), StringComparer.Ordinal);
        byte[] manifest = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object> { ["files"] = digests }, new JsonSerializerOptions { WriteIndented = true });
        return (manifest, privateKey.SignData(manifest, HashAlgorithmName.SHA256));
    }

    /// <summary>
    /// The bytes of a shipped file named by a plain path or a "file:" address (any number of slashes after the scheme),
    /// the two forms a read-only directory is given in; absent when it cannot be read.
    /// </summary>
    private static byte[]? ReadShipped(string address)
    {
        string path = address;
        if (address.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            string rest = address["file:".Length..].TrimStart('/');
            // "file:///C:/x" names a drive on Windows; everywhere else the path is absolute from the root.
            bool drive = rest.Length >= 2 && rest[1] == ':' && char.IsAsciiLetter(rest[0]);
            path = drive ? rest : "/" + rest;
        }
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }
}
