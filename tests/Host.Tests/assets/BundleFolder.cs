using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vorn.Engine;
using Vorn.TestSupport.Host;
using vorn.framework;

namespace Vorn.Host.Tests.Assets;

/// <summary>
/// The shared host fixture (a headless loop over temporary persistent and streaming directories, and a host context) with
/// a writer of real bundle files in the engine's format.
/// </summary>
internal sealed class BundleFolder : IDisposable
{
    public readonly HostFixture Fixture = new();

    public string Root => Fixture.Root;

    public MemoryLogSink Log => Fixture.Log;

    public GameRuntime Runtime => Fixture.Runtime;

    public IEnumerable<string> Errors => Log.Messages(LogLevel.Error);

    /// <summary>Writes bundle <paramref name="name"/> into the streaming (default) or persistent bundle directory, holding one text asset "note".</summary>
    public string Bundle(string name, bool persistent = false, string note = "", params string[] dependencies) =>
        Write(name, persistent, new { format = AssetBundle.Format, dependencies, assets = new object[] { new { name = "note", type = "TextAsset", entry = "note.txt" } } },
            ("note.txt", Encoding.UTF8.GetBytes(note)));

    /// <summary>Writes the main manifest bundle "Android" listing <paramref name="bundles"/> with their direct dependencies.</summary>
    public string Manifest(params (string Name, string[] Dependencies)[] bundles) => Manifest(false, bundles);

    /// <summary>Writes the main manifest bundle into the streaming or (<paramref name="persistent"/>) the persistent bundle directory.</summary>
    public string Manifest(bool persistent, params (string Name, string[] Dependencies)[] bundles)
    {
        var doc = new { bundles = bundles.Select(b => new { name = b.Name, dependencies = b.Dependencies }).ToArray() };
        return Write(PathManager.platform, persistent,
            new { format = AssetBundle.Format, assets = new object[] { new { name = AssetBundleManifest.AssetName, type = "AssetBundleManifest", entry = "manifest.json" } } },
            ("manifest.json", JsonSerializer.SerializeToUtf8Bytes(doc)));
    }

    public string Write(string name, bool persistent, object index, params (string Entry, byte[] Data)[] entries) =>
        WriteFile((persistent ? PathManager.Path_Persistent_Bundle : PathManager.Path_Streaming_Bundle) + name, index, entries);

    /// <summary>Writes a bundle file in the engine's format (a zip with the index entry), replacing one that is there.</summary>
    public static string WriteFile(string file, object index, params (string Entry, byte[] Data)[] entries)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.Delete(file);
        using var zip = ZipFile.Open(file, ZipArchiveMode.Create);
        Add(zip, AssetBundle.IndexEntry, JsonSerializer.SerializeToUtf8Bytes(index));
        foreach (var (entry, data) in entries) Add(zip, entry, data);
        return file;
    }

    private static void Add(ZipArchive zip, string entry, byte[] data)
    {
        using var s = zip.CreateEntry(entry).Open();
        s.Write(data);
    }

    /// <summary>The game's update signing key; its public half is shipped by <see cref="SignDownloads"/>.</summary>
    public readonly ECDsa UpdateKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>Ships the public key and writes a signed update manifest listing these persistent bundles as they are stored now.</summary>
    public void SignDownloads(params string[] bundleNames)
    {
        File.WriteAllText(Fixture.Streaming + UpdateManifest.KeyName, UpdateKey.ExportSubjectPublicKeyInfoPem());
        var files = bundleNames.ToDictionary(n => "AssetBundles/Android/" + n, n => File.ReadAllBytes(PathManager.Path_Persistent_Bundle + n));
        var (manifest, signature) = UpdateManifest.Sign(files, UpdateKey);
        File.WriteAllBytes(Fixture.Persistent + UpdateManifest.ManifestName, manifest);
        File.WriteAllBytes(Fixture.Persistent + UpdateManifest.SignatureName, signature);
    }

    /// <summary>Steps until <paramref name="done"/>; see <see cref="HostFixture.StepUntil"/>.</summary>
    public void StepUntil(Func<bool> done) => Fixture.StepUntil(done);

    public void Dispose()
    {
        try { Fixture.Dispose(); }
        finally { UpdateKey.Dispose(); }
    }
}
