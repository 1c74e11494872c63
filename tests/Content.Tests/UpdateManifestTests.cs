/*
 * Checks the gate that decides whether a downloaded script may run, by comparing its bytes with a
 * signed list of SHA-256 digests. The constructor lays out a valid state in a temporary folder:
 * the public key in the shipped directory, the manifest and its signature in the downloaded one. A
 * test then calls UpdateManifest.Check, where null means the file may run and a string gives the
 * reason for refusal. Refusal cases start from that valid state and spoil one thing, so the reason
 * can only come from that change.
 */
using System.Security.Cryptography;
using System.Text;
using vorn.framework;

namespace Vorn.Content.Tests;

public sealed class UpdateManifestTests : IDisposable
{
    /// <summary>
    /// Module is the name under which the manifest lists the file, and Stored holds the bytes
    /// offered to Check; the two must agree with what the constructor publishes.
    /// </summary>
    private const string Module = "LuaScripts/ui/title.lua.txt";
    private static readonly byte[] Stored = "return 2"u8.ToArray();

    /// <summary>
    /// xUnit makes a new instance for each test case, so a case that deletes or overwrites files
    /// here can't disturb another.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("vorn-manifest-").FullName;
    private readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    // The host's two directories, with the "/" it always ends them with.
    private string Shipped => Path.Combine(root, "shipped") + "/";
    /// <summary>
    /// The closing "/" matters because file names are appended with plain + below.
    /// </summary>
    private string Downloaded => Path.Combine(root, "downloaded") + "/";

    public UpdateManifestTests()
    {
        Directory.CreateDirectory(Shipped);
        Directory.CreateDirectory(Downloaded);
        // Only the public half is written out; the private half stays in the key field for
        // signing.
        File.WriteAllText(Shipped + UpdateManifest.KeyName, key.ExportSubjectPublicKeyInfoPem());
        Publish(new Dictionary<string, byte[]> { [Module] = Stored, ["LuaScripts/Main.lua.txt"] = "GameMain = {}"u8.ToArray() });
    }

    public void Dispose()
    {
        key.Dispose();
        Directory.Delete(root, recursive: true);
    }

    private void Publish(IReadOnlyDictionary<string, byte[]> files)
    {
        // The signature covers the manifest's exact bytes, so both are written as returned; one
        // added space is enough to break the pair.
        var (manifest, signature) = UpdateManifest.Sign(files, key);
        File.WriteAllBytes(Downloaded + UpdateManifest.ManifestName, manifest);
        File.WriteAllBytes(Downloaded + UpdateManifest.SignatureName, signature);
    }

    // A signed manifest of any bytes, so a document that is not a file list still passes the signature check.
    private void PublishRaw(string manifest)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(manifest);
        File.WriteAllBytes(Downloaded + UpdateManifest.ManifestName, bytes);
        // For a P-256 key SignData gives 64 bytes, two 32-byte numbers, which is why the refusal
        // case with an all-zero signature also uses 64 bytes.
        File.WriteAllBytes(Downloaded + UpdateManifest.SignatureName, key.SignData(bytes, HashAlgorithmName.SHA256));
    }

    [Fact]
    public void Signing_the_same_files_gives_the_same_manifest_whatever_order_they_come_in()
    {
        var forward = new Dictionary<string, byte[]> { ["a.lua.txt"] = [1], ["b.lua.txt"] = [2] };
        var backward = new Dictionary<string, byte[]> { ["b.lua.txt"] = [2], ["a.lua.txt"] = [1] };

        // Only the manifests are compared: ECDSA signatures may differ between two signings of the
        // same bytes.
        Assert.Equal(UpdateManifest.Sign(forward, key).Manifest, UpdateManifest.Sign(backward, key).Manifest);
    }

    [Theory]
    [InlineData("")]          // the plain path the host gives
    [InlineData("file://")]   // a file address: any number of slashes after the scheme
    [InlineData("file:///")]
    public void A_listed_file_with_its_signed_digest_may_run_whatever_form_the_shipped_directory_has(string prefix)
    {
        // Where the temporary path begins with "/", the second prefix gives three slashes after
        // "file:" and the third gives four.
        Assert.Null(UpdateManifest.Check(Module, Stored, Downloaded, prefix + Shipped));
    }

    /// <summary>
    /// The rows are static and so have no test instance; each action receives one and changes its
    /// files after the constructor has published the valid state.
    /// </summary>
    public static TheoryData<string, Action<UpdateManifestTests>> Refusals => new()
    {
        { "the game ships no update key (update_key.pem)", t => File.Delete(t.Shipped + UpdateManifest.KeyName) },
        { "no signed update manifest (update_manifest.json and update_manifest.sig)", t => File.Delete(t.Downloaded + UpdateManifest.SignatureName) },
        { "no signed update manifest (update_manifest.json and update_manifest.sig)", t => File.Delete(t.Downloaded + UpdateManifest.ManifestName) },
        { "the update manifest's signature does not check out", t => File.AppendAllText(t.Downloaded + UpdateManifest.ManifestName, " ") },
        { "the update manifest's signature does not check out", t => File.WriteAllBytes(t.Downloaded + UpdateManifest.SignatureName, new byte[64]) },
        { "the update manifest's signature does not check out", t => File.WriteAllText(t.Shipped + UpdateManifest.KeyName, ECDsa.Create(ECCurve.NamedCurves.nistP256).ExportSubjectPublicKeyInfoPem()) },
        { "the update key is not a P-256 key", t => File.WriteAllText(t.Shipped + UpdateManifest.KeyName, ECDsa.Create(ECCurve.NamedCurves.nistP384).ExportSubjectPublicKeyInfoPem()) },
        { "the update key cannot be read", t => File.WriteAllText(t.Shipped + UpdateManifest.KeyName, "not a key") },
        { "the update manifest does not list it", t => t.Publish(new Dictionary<string, byte[]> { ["LuaScripts/Main.lua.txt"] = [1] }) },
        { "the update manifest does not list it", t => t.PublishRaw("not json") },
        { "the update manifest does not list it", t => t.PublishRaw($$"""{ "files": { "{{Module}}": 12 } }""") },
        { "the update manifest does not list it", t => t.PublishRaw($$"""[ "{{Module}}" ]""") },
        { "its SHA-256 digest differs from the update manifest's", t => t.Publish(new Dictionary<string, byte[]> { [Module] = "return 3"u8.ToArray() }) },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_file_is_refused_with_the_reason(string reason, Action<UpdateManifestTests> spoil)
    {
        spoil(this);

        // Only the start of the message is compared, so a reason may go on with further detail.
        Assert.StartsWith(reason, UpdateManifest.Check(Module, Stored, Downloaded, Shipped));
    }

    [Fact]
    public void Digests_are_compared_without_regard_to_case()
    {
        // The manifest is written by hand to fix the digest's spelling as lower-case hex, and is
        // signed so that the check gets as far as comparing digests.
        PublishRaw($$"""{ "files": { "{{Module}}": "{{Convert.ToHexStringLower(SHA256.HashData(Stored))}}" } }""");

        Assert.Null(UpdateManifest.Check(Module, Stored, Downloaded, Shipped));
    }
}
