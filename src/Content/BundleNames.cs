namespace Vorn.Content;

/// <summary>
/// The fixed names of a built streaming directory's bundles, written by the content builder and read by the engine's
/// bundle reader and the host: where bundles lie, what the manifest bundle is called and what a bundle archive holds.
/// </summary>
internal static class BundleNames
{
    /// <summary>The folder of the streaming directory that holds the bundles' platform folder.</summary>
    public const string BundlesFolder = "AssetBundles";

    /// <summary>
    /// The platform folder under <see cref="BundlesFolder"/>, which is also the name of the manifest bundle inside it
    /// (so no bundle of the game may have this name).
    /// </summary>
    public const string ManifestBundle = "Android";

    /// <summary>Name of the index entry inside every bundle archive (a zip file).</summary>
    public const string IndexEntry = "index.json";

    /// <summary>The index format the builder writes and the engine reads.</summary>
    public const int IndexFormat = 1;

    /// <summary>The asset name under which the manifest bundle holds the list of bundles.</summary>
    public const string ManifestAsset = "AssetBundleManifest";

    /// <summary>The entry of the manifest bundle that holds the list of bundles as JSON.</summary>
    public const string ManifestEntry = "manifest.json";
}
