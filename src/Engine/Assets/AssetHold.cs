namespace Vorn.Engine;

/// <summary>
/// A cache's hold on one asset: strong, except while <see cref="BuiltinResources.UnloadUnusedAssets"/> looks for assets
/// that nothing else references; then only weak, so a full collection takes exactly the unused ones.
/// </summary>
internal sealed class AssetHold
{
    private Asset? strong;
    private readonly WeakReference<Asset> weak;

    public AssetHold(Asset asset)
    {
        strong = asset;
        weak = new WeakReference<Asset>(asset);
    }

    /// <summary>The asset, held strongly again if it was loosened; absent once it was collected.</summary>
    public Asset? Take()
    {
        if (strong is null && weak.TryGetTarget(out var a)) strong = a;
        return strong;
    }

    /// <summary>Drops the strong reference until the next <see cref="Take"/>.</summary>
    public void Loosen() => strong = null;
}
