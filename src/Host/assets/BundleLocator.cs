using Vorn.Engine;

namespace vorn.framework;

/// <summary>
/// Where a bundle named by a script or by the main manifest may be opened from: only inside "AssetBundles/Android/" of
/// the persistent (downloaded) or the streaming (shipped) directory, by its real location with every symbolic link
/// followed; and a downloaded copy only when the signed update manifest vouches for it, exactly as for downloaded
/// modules (<see cref="UpdateManifest"/>; the listed path is "AssetBundles/Android/" + name). Main thread only.
/// </summary>
internal static class BundleLocator
{
    /// <summary>The bundles' folder relative to either data directory, as the update manifest lists it.</summary>
    public const string RelativeFolder = "AssetBundles/" + PathManager.platform + "/";

    /// <summary>
    /// The file to open for <paramref name="fileName"/>: the persistent copy when it exists, stays inside its folder and
    /// is vouched for, else the streaming path (untested). White space is trimmed from the ends of each whole path when
    /// <paramref name="trim"/>. Absent, with a warning, for a name with a NUL, one that climbs out of the folder, or one
    /// whose shipped location really lies outside it.
    /// </summary>
    public static string? Locate(string fileName, bool trim)
    {
        string persistent = Trimmed(PathManager.Path_Persistent_Bundle + fileName, trim);
        string streaming = Trimmed(PathManager.Path_Streaming_Bundle + fileName, trim);
        string name = streaming[PathManager.Path_Streaming_Bundle.Length..];
        if (name.Contains('\0'))
        {
            EngineLog.Warning($"[PathManager] refused the bundle name \"{Shown(name)}\": it holds a NUL character");
            return null;
        }
        if (!PathContainment.StaysInside(name))
        {
            EngineLog.Warning($"[PathManager] refused the bundle name \"{name}\": it climbs out of {RelativeFolder}");
            return null;
        }
        if (File.Exists(persistent) && Downloaded(persistent, name)) return persistent;
        if (!PathContainment.IsReallyInside(streaming, PathManager.Path_Streaming_Bundle))
        {
            EngineLog.Warning($"[PathManager] refused the bundle name \"{name}\": its real location is outside {RelativeFolder}");
            return null;
        }
        return streaming;
    }

    /// <summary>True when the existing persistent copy may be used; otherwise false with a warning (once per state of the file).</summary>
    private static bool Downloaded(string path, string name)
    {
        if (!PathContainment.IsReallyInside(path, PathManager.Path_Persistent_Bundle))
        {
            Refuse(path, name, "its real location is outside " + RelativeFolder, null, 0, default);
            return false;
        }
        var digests = LuaFileHelper.Inst.Updates;
        long length;
        DateTime written;
        try
        {
            var info = new FileInfo(path);
            length = info.Length;
            written = info.LastWriteTimeUtc;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        var verdicts = HostContext.Current.Bundles.Verdicts;
        if (verdicts.TryGetValue(path, out var known) && known.Digests == digests && known.Length == length && known.Written == written)
            return known.Refusal is null;
        long limit = GameRuntime.TryCurrent?.Limits.BundleFileSize ?? new ContentLimits().BundleFileSize;
        var read = LocalAddressReader.Read(path, limit);
        string? refusal = read.TooLarge ? "it is larger than the bundle file limit (" + limit + " bytes)"
            : read.Bytes is not { } stored ? "it cannot be read"
            : digests.Check(RelativeFolder + name, stored);
        if (refusal is not null)
        {
            Refuse(path, name, refusal, digests, length, written);
            return false;
        }
        verdicts[path] = new BundleTables.Verdict(digests, length, written, null);
        return true;
    }

    private static void Refuse(string path, string name, string refusal, UpdateDigests? digests, long length, DateTime written)
    {
        var verdicts = HostContext.Current.Bundles.Verdicts;
        if (digests is not null) verdicts[path] = new BundleTables.Verdict(digests, length, written, refusal);
        EngineLog.Warning($"[PathManager] refused the downloaded bundle {RelativeFolder}{name}: {refusal}; the shipped copy is used if there is one");
    }

    private static string Trimmed(string path, bool trim) => trim ? PathManager.SetBundleName(path) : path;

    private static string Shown(string text) => text.Replace("\0", "\\0", StringComparison.Ordinal);
}
