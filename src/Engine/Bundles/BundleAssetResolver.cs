namespace Vorn.Engine;

/// <summary>
/// How documents find the assets they name with a bundle: in the bundle a reader is making an asset of right now
/// (a template referring to its own bundle), else in the open bundle of that name.
/// </summary>
internal static class BundleAssetResolver
{
    public static Asset? Resolve(Type type, string bundle, string name)
    {
        var source = AssetBundle.Reading is { Name: var n } r && n == bundle ? r : AssetBundle.FindLoaded(bundle);
        return source?.LoadAsset(name, type);
    }
}
