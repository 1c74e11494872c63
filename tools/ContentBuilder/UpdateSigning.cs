using System.Security.Cryptography;
using vorn.framework;

namespace Vorn.ContentBuilder;

/// <summary>
/// The publishing side of downloaded updates: the game's signing key pair, and the signed manifest that lets the host run
/// the Lua modules of an update folder (see <see cref="UpdateManifest"/>). Messages never hold key material.
/// </summary>
public static class UpdateSigning
{
    /// <summary>The folder of an update whose files the manifest lists, as the host looks them up.</summary>
    public const string ScriptsFolder = "LuaScripts";

    /// <summary>
    /// Makes an ECDSA P-256 key pair: the private key as PKCS#8 PEM in <paramref name="privateFile"/>, created readable and
    /// writable by its owner only (on systems with Unix permissions); the public key as SubjectPublicKeyInfo PEM in
    /// <paramref name="publicFile"/>, the file a game ships as <see cref="UpdateManifest.KeyName"/>.
    /// </summary>
    /// <exception cref="BuildError">Either file exists already (a signing key is never overwritten), or cannot be written.</exception>
    public static void GenerateKeys(string privateFile, string publicFile)
    {
        if (Path.GetFullPath(privateFile) == Path.GetFullPath(publicFile)) throw new BuildError(privateFile, "the private and public key need two different files");
        foreach (var file in new[] { privateFile, publicFile })
            if (File.Exists(file) || Directory.Exists(file)) throw new BuildError(file, "exists already; keys are never overwritten (a lost signing key cannot sign updates for games already shipped)");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var writer = new StreamWriter(privateFile, options)) writer.Write(key.ExportPkcs8PrivateKeyPem());
            File.WriteAllText(publicFile, key.ExportSubjectPublicKeyInfoPem());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildError(privateFile, $"could not write the key files ({e.Message})");
        }
    }

    /// <summary>
    /// Writes <c>DIR/update_manifest.json</c>, listing every file under <c>DIR/LuaScripts</c> by its path relative to DIR
    /// ("/" separators) with the SHA-256 digest of its bytes, and <c>DIR/update_manifest.sig</c>, the signature of the
    /// manifest's exact bytes made with the private key in <paramref name="privateKeyFile"/>. Returns the number of files listed.
    /// </summary>
    /// <exception cref="BuildError">No such folder, no LuaScripts in it, or the key file is not a P-256 private key in PEM form.</exception>
    public static int Sign(string privateKeyFile, string updateDir)
    {
        var dir = Path.GetFullPath(updateDir);
        var scripts = Path.Combine(dir, ScriptsFolder);
        if (!Directory.Exists(scripts)) throw new BuildError(dir, $"has no {ScriptsFolder} folder to sign");
        using var key = ReadPrivateKey(privateKeyFile);
        var files = Directory.EnumerateFiles(scripts, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(dir, f).Replace('\\', '/'), File.ReadAllBytes, StringComparer.Ordinal);
        var (manifest, signature) = UpdateManifest.Sign(files, key);
        Replace(Path.Combine(dir, UpdateManifest.ManifestName), manifest);
        Replace(Path.Combine(dir, UpdateManifest.SignatureName), signature);
        return files.Count;
    }

    private static ECDsa ReadPrivateKey(string file)
    {
        string pem;
        try { pem = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new BuildError(file, $"cannot read the key ({e.Message})"); }
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            if (key.KeySize != 256) throw new BuildError(file, "is not a P-256 key");
            // A public key imports as well, but cannot sign.
            _ = key.ExportParameters(includePrivateParameters: true);
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new BuildError(file, "is not an ECDSA P-256 private key in PEM form");
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    private static void Replace(string file, byte[] bytes)
    {
        var temp = file + ".part";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, file, overwrite: true);
    }
}
