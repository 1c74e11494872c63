namespace Vorn.Engine;

/// <summary>An asynchronous load from a bundle; <see cref="Asset"/> is set, or stays absent, once it is done.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    public Asset? Asset { get; private set; }

    /// <summary>The loaded asset in a one-item list, or empty.</summary>
    public IReadOnlyList<Asset> AllAssets => Asset is null ? [] : [Asset];

    internal void Complete(Asset? asset)
    {
        Asset = asset;
        Finish();
    }
}
