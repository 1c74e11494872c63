namespace vorn.framework;

/// <summary>
/// Keeps paths that come from scripts or downloaded data inside the file store's directories. Pure text checks on
/// relative paths (so they also hold for read-only directories that are addresses rather than folders), and a
/// full-path check for the operations that take absolute paths.
/// </summary>
internal static class PathContainment
{
    private static readonly StringComparison FileNameComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>
    /// True when <paramref name="relative"/>, joined after a directory, names that directory or something below it:
    /// no ".." segment climbs above the start. "/" and "\" both count as separators, so a path cannot slip a
    /// climb past the check on either kind of system. Empty and "." segments are ignored.
    /// </summary>
    public static bool StaysInside(string relative)
    {
        int depth = 0;
        foreach (var range in relative.AsSpan().SplitAny('/', '\\'))
        {
            var segment = relative.AsSpan()[range];
            if (segment.IsEmpty || segment.SequenceEqual(".")) continue;
            if (segment.SequenceEqual(".."))
            {
                if (depth == 0) return false;
                depth--;
            }
            else depth++;
        }
        return true;
    }

    /// <summary>
    /// True when the absolute <paramref name="fullPath"/>, with "." and ".." resolved, lies inside <paramref name="directory"/>
    /// (or is it). An empty directory contains nothing; a path that cannot be resolved lies nowhere.
    /// </summary>
    public static bool IsInside(string fullPath, string directory)
    {
        if (directory.Length == 0 || !Path.IsPathFullyQualified(fullPath)) return false;
        try
        {
            string path = Normalize(Path.GetFullPath(fullPath));
            string root = Normalize(Path.GetFullPath(directory));
            if (!root.EndsWith('/')) root += "/";
            return (path + "/").StartsWith(root, FileNameComparison);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    private static string Normalize(string path) => path.Replace('\\', '/');
}
