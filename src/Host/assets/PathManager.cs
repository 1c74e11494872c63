using Vorn.Engine;

/// <summary>
/// Where bundles and built-in resources live, and the name rules that turn script-given asset names into stored ones.
/// Holds no state: every directory is recomputed on each read from <see cref="AppPaths"/>. Paths use "/" only, and
/// directories end in "/".
/// </summary>
public class PathManager
{
    /// <summary>The platform folder: last part of both bundle directories, and the name of the main manifest bundle.</summary>
    public const string platform = "Android";

    private const string BundleFolder = "/AssetBundles/" + platform + "/";

    /// <summary>The built-in resources directory: the application data directory plus "/Resources/".</summary>
    public static string Path_Resources => AppPaths.DataPath + "/Resources/";

    /// <summary>The writable bundle directory (bundles delivered after installation); wins over the shipped one.</summary>
    public static string Path_Persistent_Bundle => AppPaths.PersistentDataPath + BundleFolder;

    /// <summary>The read-only bundle directory of the bundles shipped with the application.</summary>
    public static string Path_Streaming_Bundle => AppPaths.StreamingAssetsPath + BundleFolder;

    /// <summary>
    /// The file to open for bundle <paramref name="fileName"/> (no extension added, case kept): the persistent copy when
    /// a file exists there and the signed update manifest vouches for it, else the streaming path, untested. White space
    /// is trimmed from the ends of the whole path. Also the key of an opened bundle in <c>GameAssetBundleHelper</c>.
    /// Empty, with a warning, for a name that does not stay inside "AssetBundles/Android/" (see <c>BundleLocator</c>).
    /// </summary>
    public static string GetBundlePath(string fileName) => vorn.framework.BundleLocator.Locate(fileName, trim: true) ?? "";

    /// <summary>The path or name with white space removed from both ends.</summary>
    public static string SetBundleName(string bundleName) => bundleName.Trim();

    /// <summary>Like <see cref="GetBundlePath"/> without trimming: the vouched-for persistent file if it exists, else the streaming path.</summary>
    public static string GetMainfestPath(string fileName) => vorn.framework.BundleLocator.Locate(fileName, trim: false) ?? "";

    /// <summary>Drops everything from the last "(" on ("Hero(Clone)" → "Hero"); a "(" at the start, or none, leaves the name as it is.</summary>
    public static string DeleteClone(string assetName)
    {
        int open = assetName.LastIndexOf('(');
        return open > 0 ? assetName[..open] : assetName;
    }

    /// <summary>The part before the first "." (of the whole text, directories included), lower-cased.</summary>
    public static string GetDeleteSuffix(string name)
    {
        int dot = name.IndexOf('.');
        return (dot >= 0 ? name[..dot] : name).ToLowerInvariant();
    }

    /// <summary>The part after the last "/" (only "/" separates), lower-cased.</summary>
    public static string GetRealName(string name) => name[(name.LastIndexOf('/') + 1)..].ToLowerInvariant();

    /// <summary><see cref="GetRealName"/>, then <see cref="DeleteClone"/>, lower-cased: "UI/Hero(Clone)" → "hero".</summary>
    public static string GetAssetName(string assetName) => DeleteClone(GetRealName(assetName)).ToLowerInvariant();
}
