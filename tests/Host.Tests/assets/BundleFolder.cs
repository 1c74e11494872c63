using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Vorn.Engine;
using vorn.framework;

namespace Vorn.Host.Tests.Assets;

/// <summary>
/// A headless loop whose persistent and streaming directories are temporary folders, with a memory log sink and a
/// writer of real bundle files in the engine's format. Puts the directories, the bundle manager's tables and the open
/// bundles back on dispose.
/// </summary>
internal sealed class BundleFolder : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("vorn-bundlemgr-").FullName.Replace('\\', '/');
    public readonly MemoryLogSink Log = new();
    public readonly GameRuntime Runtime;
    private readonly string oldPersistent = AppPaths.PersistentDataPath;
    private readonly string oldStreaming = AppPaths.StreamingAssetsPath;

    public BundleFolder()
    {
        AppPaths.PersistentDataPath = Root + "/persistent";
        AppPaths.StreamingAssetsPath = Root + "/streaming";
        EngineLog.AddSink(Log);
        Runtime = GameRuntime.CreateHeadless();
        Runtime.ComponentTypes.AllowAssembly(typeof(LuaGameLaunch).Assembly);
    }

    public IEnumerable<string> Errors => Log.Messages(LogLevel.Error);

    /// <summary>Writes bundle <paramref name="name"/> into the streaming (default) or persistent bundle directory, holding one text asset "note".</summary>
    public string Bundle(string name, bool persistent = false, string note = "", params string[] dependencies) =>
        Write(name, persistent, new { format = AssetBundle.Format, dependencies, assets = new object[] { new { name = "note", type = "TextAsset", entry = "note.txt" } } },
            ("note.txt", Encoding.UTF8.GetBytes(note)));

    /// <summary>Writes the main manifest bundle "Android" listing <paramref name="bundles"/> with their direct dependencies.</summary>
    public string Manifest(params (string Name, string[] Dependencies)[] bundles)
    {
        var doc = new { bundles = bundles.Select(b => new { name = b.Name, dependencies = b.Dependencies }).ToArray() };
        return Write(PathManager.platform, false,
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

    /// <summary>Steps until <paramref name="done"/>; bounded by frames, since worker threads post their results in their own time.</summary>
    public void StepUntil(Func<bool> done)
    {
        for (int frames = 0; frames < 200_000; frames++)
        {
            if (done()) return;
            Runtime.Step();
            Thread.Yield();
        }
        throw new TimeoutException("not done within 200000 frames");
    }

    public void Dispose()
    {
        try
        {
            Runtime.Dispose();
        }
        finally
        {
            EngineLog.RemoveSink(Log);
            AssetBundle.UnloadAllAssetBundles(false);
            GameAssetBundleHelper.loadedAssetBundles.Clear();
            GameAssetBundleHelper.loadingAssetBundles.Clear();
            GameAssetBundleHelper.m_dependsList = null;
            AppPaths.PersistentDataPath = oldPersistent;
            AppPaths.StreamingAssetsPath = oldStreaming;
            Directory.Delete(Root, recursive: true);
        }
    }
}
