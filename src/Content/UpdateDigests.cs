using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace vorn.framework;

/// <summary>
/// The signed update manifest of one boot (see <see cref="UpdateManifest"/> for the files and their format), read and
/// checked once: the game's public key from the read-only directory, the manifest and its signature from the
/// read-and-write directory. What it vouches for is kept as digests by path, so each downloaded module afterwards costs
/// one hash of its bytes.
/// </summary>
internal sealed class UpdateDigests
{
    // Null when the manifest checked out; else why no download may run.
    private readonly string? refusal;
    private readonly Dictionary<string, string> digests;

    private UpdateDigests(string? refusal, Dictionary<string, string>? digests)
    {
        this.refusal = refusal;
        this.digests = digests ?? new Dictionary<string, string>(StringComparer.Ordinal);
    }

    /// <summary>
    /// Reads and checks the manifest of <paramref name="readAndWriteDir"/> (ending in "/") against <paramref name="pem"/>,
    /// the shipped key's bytes (absent when the game ships none).
    /// </summary>
    public static UpdateDigests Load(string readAndWriteDir, byte[]? pem)
    {
        if (pem is null) return Refused("the game ships no update key (" + UpdateManifest.KeyName + ")");
        byte[] manifest, signature;
        try
        {
            manifest = File.ReadAllBytes(readAndWriteDir + UpdateManifest.ManifestName);
            signature = File.ReadAllBytes(readAndWriteDir + UpdateManifest.SignatureName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refused("no signed update manifest (" + UpdateManifest.ManifestName + " and " + UpdateManifest.SignatureName + ")");
        }
        try
        {
            using var key = ECDsa.Create();
            key.ImportFromPem(Encoding.UTF8.GetString(pem));
            if (key.KeySize != 256) return Refused("the update key is not a P-256 key");
            if (!key.VerifyData(manifest, signature, HashAlgorithmName.SHA256)) return Refused("the update manifest's signature does not check out");
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            return Refused("the update key cannot be read: " + e.Message);
        }
        return new UpdateDigests(null, ListedDigests(manifest));
    }

    /// <summary>Null when <paramref name="stored"/> may run as the downloaded file <paramref name="relativePath"/>; otherwise the reason it may not.</summary>
    public string? Check(string relativePath, byte[] stored)
    {
        if (refusal is not null) return refusal;
        if (!digests.TryGetValue(relativePath, out var listed)) return "the update manifest does not list it";
        string actual = Convert.ToHexString(SHA256.HashData(stored));
        return string.Equals(listed, actual, StringComparison.OrdinalIgnoreCase) ? null : "its SHA-256 digest differs from the update manifest's";
    }

    private static UpdateDigests Refused(string reason) => new(reason, null);

    // A signed manifest that is not the expected object lists nothing, so every download is refused as unlisted.
    private static Dictionary<string, string>? ListedDigests(byte[] manifest)
    {
        try
        {
            using var document = JsonDocument.Parse(manifest);
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("files", out var files) || files.ValueKind != JsonValueKind.Object) return null;
            var listed = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var entry in files.EnumerateObject())
            {
                // The last entry of a repeated name is the one that counts, as a lookup of the document finds it.
                if (entry.Value.ValueKind == JsonValueKind.String) listed[entry.Name] = entry.Value.GetString()!;
                else listed.Remove(entry.Name);
            }
            return listed;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
