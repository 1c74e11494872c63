/*
 * Runs the builder's keygen and sign commands on a throwaway update folder and judges the outcome
 * with UpdateManifest.Check, the check the host uses. The constructor writes two scripts, and
 * KeysAndSign then makes the key pair, puts the public key in the shipped folder and signs the
 * update. Tests call it first, then tamper with files, sign again or pass bad keys. State is kept
 * on disk under one temp folder per test case, which Dispose deletes.
 */
using vorn.framework;

namespace Vorn.ContentBuilder.Tests;

public sealed class UpdateSigningTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("vorn-sign-").FullName;
    private string PrivateKey => Path.Combine(root, "keys/update_private.pem");
    private string PublicKey => Path.Combine(root, "keys/update_key.pem");
    // The host's two directories: the shipped one with the public key, the downloaded update being signed.
    private string Shipped => Path.Combine(root, "shipped") + "/";
    /// <summary>
    /// The trailing slash matters, because Check and the manifest paths append a relative name by
    /// plain string concatenation.
    /// </summary>
    private string Update => Path.Combine(root, "update") + "/";

    public UpdateSigningTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "keys"));
        Directory.CreateDirectory(Shipped);
        Put("LuaScripts/Main.lua.txt", "GameMain = {}");
        Put("LuaScripts/ui/title.lua.txt", "return 2");
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    private void Put(string rel, string text)
    {
        var file = Path.Combine(Update, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>
    /// Returns null when the file passes, otherwise the reason it was refused. The bytes are read
    /// afresh on each call, so a change made by Put is seen at once.
    /// </summary>
    private string? Check(string rel) => UpdateManifest.Check(rel, File.ReadAllBytes(Update + rel), Update, Shipped);

    /// <summary>
    /// The order is fixed: signing needs the private key that keygen writes, and Check needs the
    /// public key in the shipped folder.
    /// </summary>
    private void KeysAndSign()
    {
        var keygen = SourceTree.Cli("keygen", PrivateKey, PublicKey);
        Assert.Equal((0, ""), (keygen.Code, keygen.Err));
        File.Copy(PublicKey, Shipped + UpdateManifest.KeyName);
        var sign = SourceTree.Cli("sign", "--key", PrivateKey, Update);
        Assert.Equal((0, ""), (sign.Code, sign.Err));
        // Two is the number of scripts the constructor wrote; adding one there changes this text.
        Assert.Contains("signed 2 files", sign.Out);
        // Key material stays in the files.
        Assert.DoesNotContain("BEGIN", keygen.Out + sign.Out);
    }

    [Fact]
    public void A_signed_update_passes_the_host_check_and_fails_it_after_one_byte_changes()
    {
        KeysAndSign();
        Assert.Null(Check("LuaScripts/Main.lua.txt"));
        Assert.Null(Check("LuaScripts/ui/title.lua.txt"));

        Put("LuaScripts/ui/title.lua.txt", "return 3");
        Assert.Equal("its SHA-256 digest differs from the update manifest's", Check("LuaScripts/ui/title.lua.txt"));
        Put("LuaScripts/extra.lua.txt", "os.exit()");
        Assert.Equal("the update manifest does not list it", Check("LuaScripts/extra.lua.txt"));

        var manifest = File.ReadAllBytes(Update + UpdateManifest.ManifestName);
        // Flips the lowest bit of the second-to-last byte, leaving the manifest's length
        // unchanged. This comes last because Main.lua.txt, untouched and accepted above, is now
        // refused for the signature alone.
        manifest[^2] ^= 1;
        File.WriteAllBytes(Update + UpdateManifest.ManifestName, manifest);
        Assert.Equal("the update manifest's signature does not check out", Check("LuaScripts/Main.lua.txt"));
    }

    [Fact]
    public void Signing_again_after_a_change_lists_the_new_bytes()
    {
        KeysAndSign();
        // Without the second signing this edit would fail on its digest, as the test above shows.
        Put("LuaScripts/ui/title.lua.txt", "return 3");
        Assert.Equal(0, SourceTree.Cli("sign", "--key", PrivateKey, Update).Code);
        Assert.Null(Check("LuaScripts/ui/title.lua.txt"));
    }

    [Fact]
    public void The_private_key_is_readable_by_its_owner_only_and_never_overwritten()
    {
        KeysAndSign();
        // File.GetUnixFileMode is not supported on Windows, so the permission check is left out
        // there.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PrivateKey));
        }
        Assert.Contains("BEGIN PRIVATE KEY", File.ReadAllText(PrivateKey));
        Assert.Contains("BEGIN PUBLIC KEY", File.ReadAllText(PublicKey));

        var before = File.ReadAllText(PrivateKey);
        // The private key path is taken but the public one is new, so the run must stop before
        // writing either file: the old key keeps its text and other.pem never appears.
        var line = SourceTree.ErrorLine(SourceTree.Cli("keygen", PrivateKey, Path.Combine(root, "keys/other.pem")));
        Assert.Contains($"{PrivateKey}: exists already", line);
        Assert.Equal(before, File.ReadAllText(PrivateKey));
        Assert.False(File.Exists(Path.Combine(root, "keys/other.pem")));
    }

    [Fact]
    public void Signing_needs_a_private_p256_key_and_an_update_with_scripts()
    {
        KeysAndSign();
        var withPublic = SourceTree.ErrorLine(SourceTree.Cli("sign", "--key", PublicKey, Update));
        Assert.Contains($"{PublicKey}: is not an ECDSA P-256 private key in PEM form", withPublic);

        // A well-formed private key in PEM form whose curve is the one thing wrong, so the error
        // must be about the curve and not the format.
        using (var p384 = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP384))
            File.WriteAllText(Path.Combine(root, "keys/p384.pem"), p384.ExportPkcs8PrivateKeyPem());
        var wrongCurve = SourceTree.ErrorLine(SourceTree.Cli("sign", "--key", Path.Combine(root, "keys/p384.pem"), Update));
        Assert.Contains("is not a P-256 key", wrongCurve);
        // The error may name the key file but must not quote its PEM text.
        Assert.DoesNotContain("PRIVATE", wrongCurve);

        var empty = Directory.CreateDirectory(Path.Combine(root, "empty")).FullName;
        Assert.Contains($"{empty}: has no LuaScripts folder", SourceTree.ErrorLine(SourceTree.Cli("sign", "--key", PrivateKey, empty)));
        // A failed signing leaves the earlier signed manifest as it was, still valid.
        Assert.Null(Check("LuaScripts/Main.lua.txt"));
    }
}
