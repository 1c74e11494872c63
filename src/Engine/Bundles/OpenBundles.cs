namespace Vorn.Engine;

/// <summary>The bundles one runtime has open, in the order they were opened (see <see cref="AssetBundle.GetAllLoadedAssetBundles"/>).</summary>
/// <remarks>Main thread only: bundles opened on a worker thread join on the main thread.</remarks>
internal sealed class OpenBundles : IDisposable
{
    private readonly List<AssetBundle> open = new();

    /// <summary>A snapshot of the open bundles.</summary>
    public AssetBundle[] All => open.ToArray();

    public void Add(AssetBundle bundle) => open.Add(bundle);

    public void Remove(AssetBundle bundle) => open.Remove(bundle);

    /// <summary>The open bundle named <paramref name="name"/> (its file name, exact case), or absent.</summary>
    public AssetBundle? Find(string name) => open.FirstOrDefault(b => b.Name == name);

    /// <summary>Releases every open bundle, with or without the assets taken from them.</summary>
    public void UnloadAll(bool unloadAllObjects)
    {
        foreach (var b in open.ToArray()) b.Unload(unloadAllObjects);
    }

    /// <summary>Releases the bundles still open; the assets taken from them stay valid for whoever holds them.</summary>
    public void Dispose() => UnloadAll(false);
}
