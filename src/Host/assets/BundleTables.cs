using Vorn.Engine;

namespace vorn.framework;

/// <summary>
/// The asset bundle manager's tables, owned by a host context (see <see cref="GameAssetBundleHelper"/> for their meaning).
/// Main thread only.
/// </summary>
internal sealed class BundleTables
{
    /// <summary>Every open bundle, under the path <see cref="PathManager.GetBundlePath"/> gave for its name.</summary>
    public readonly Dictionary<string, AssetBundle> Loaded = new();

    /// <summary>Asynchronous opens in flight, by path, with the callbacks waiting on each in request order.</summary>
    public readonly Dictionary<string, List<Action<AssetBundle?>?>> Loading = new();

    /// <summary>Each listed bundle's dependencies, direct and indirect; absent until the main manifest is read.</summary>
    public Dictionary<string, List<string>>? DependsList;

    /// <summary>
    /// The main manifest, kept when its lists were too many names in all to copy into <see cref="DependsList"/> at once:
    /// the rest of the table is then filled as bundles are asked for.
    /// </summary>
    public AssetBundleManifest? LazyManifest;

    /// <summary>What the update manifest said of a downloaded bundle file, kept while the file and the manifest are unchanged.</summary>
    public sealed record Verdict(UpdateDigests Digests, long Length, DateTime Written, string? Refusal);

    /// <summary>The verdicts on downloaded bundle files, by full path.</summary>
    public readonly Dictionary<string, Verdict> Verdicts = new();

    /// <summary>Drops the waiting callbacks (which may be Lua functions) without calling them.</summary>
    public void DropCallbacks() => Loading.Clear();

    /// <summary>Releases every bundle the manager opened (the assets taken from them stay) and forgets the tables.</summary>
    public void Release()
    {
        Loading.Clear();
        var open = Loaded.Values.ToArray();
        Loaded.Clear();
        DependsList = null;
        LazyManifest = null;
        Verdicts.Clear();
        foreach (var bundle in open) bundle.Unload(false);
    }
}
