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
    public static string? Check(string relativePath, byte[] stored, string readAndWriteDir, string readOnlyDir)
    {
        byte[]? pem = ReadShipped(readOnlyDir + KeyName);
        if (pem is null) return "the game ships no update key (" + KeyName + ")";
        byte[] manifest, signature;
        try
        {
            manifest = File.ReadAllBytes(readAndWriteDir + ManifestName);
            signature = File.ReadAllBytes(readAndWriteDir + SignatureName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "no signed update manifest (" + ManifestName + " and " + SignatureName + ")";
        }
        try
        {
            using var key = ECDsa.Create();
            key.ImportFromPem(Encoding.UTF8.GetString(pem));
            if (key.KeySize != 256) return "the update key is not a P-256 key";
            if (!key.VerifyData(manifest, signature, HashAlgorithmName.SHA256)) return "the update manifest's signature does not check out";
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            return "the update key cannot be read: " + e.Message;
        }
        string? listed = ListedDigest(manifest, relativePath);
        if (listed is null) return "the update manifest does not list it";
        string actual = Convert.ToHexString(SHA256.HashData(stored));
        return string.Equals(listed, actual, StringComparison.OrdinalIgnoreCase) ? null : "its SHA-256 digest differs from the update manifest's";
    }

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

    private static string? ListedDigest(byte[] manifest, string relativePath)
    {
        try
        {
            using var document = JsonDocument.Parse(manifest);
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("files", out var files) || files.ValueKind != JsonValueKind.Object
                || !files.TryGetProperty(relativePath, out var digest) || digest.ValueKind != JsonValueKind.String) return null;
            return digest.GetString();
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
