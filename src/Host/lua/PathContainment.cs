namespace vorn.framework;

/// <summary>
/// Keeps paths that come from scripts or downloaded data inside the file store's directories. Text checks on relative
/// paths (so they also hold for read-only directories that are addresses rather than folders), a full-path check for
/// the operations that take absolute paths, and the real location of a path with every symbolic link followed, so a
/// link inside a data directory cannot lead a path outside it.
/// </summary>
internal static class PathContainment
{
    /// <summary>Links followed while resolving one path before it counts as a loop (the limit Linux itself uses).</summary>
    public const int MaxLinks = 40;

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
    /// (or is it). An empty directory contains nothing; a path that cannot be resolved lies nowhere. Links are not followed.
    /// </summary>
    public static bool IsInside(string fullPath, string directory)
    {
        if (directory.Length == 0 || fullPath.Contains('\0') || directory.Contains('\0') || !Path.IsPathFullyQualified(fullPath)) return false;
        try
        {
            return Contains(Normalize(Path.GetFullPath(directory)), Normalize(Path.GetFullPath(fullPath)));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    /// <summary>
    /// The real location of the absolute <paramref name="fullPath"/> ("/" separators): every symbolic link of every
    /// segment followed, each ".." taken from where the links led. Segments that do not exist are kept as they are.
    /// Absent for a relative path, a NUL, or more than <see cref="MaxLinks"/> links (a loop).
    /// </summary>
    public static string? RealPath(string fullPath)
    {
        if (fullPath.Contains('\0') || !Path.IsPathFullyQualified(fullPath)) return null;
        string root = Normalize(Path.GetPathRoot(fullPath)!);
        var pending = new Stack<string>();
        PushSegments(pending, fullPath[Path.GetPathRoot(fullPath)!.Length..]);
        var resolved = new List<string>();
        int links = 0;
        // Once a segment does not exist, nothing below it can be a link.
        bool missing = false;
        while (pending.Count > 0)
        {
            string segment = pending.Pop();
            if (segment.Length == 0 || segment == ".") continue;
            if (segment == "..")
            {
                if (resolved.Count > 0) resolved.RemoveAt(resolved.Count - 1);
                missing = false;
                continue;
            }
            string candidate = Join(root, resolved) + segment;
            string? target = missing ? null : LinkTarget(candidate, out missing);
            if (target is null)
            {
                resolved.Add(segment);
                continue;
            }
            if (++links > MaxLinks) return null;
            if (Path.IsPathFullyQualified(target))
            {
                root = Normalize(Path.GetPathRoot(target)!);
                resolved.Clear();
                target = target[Path.GetPathRoot(target)!.Length..];
            }
            else if (Path.IsPathRooted(target))
            {
                // Rooted but not qualified (Windows "\x"): from the root of the drive we are on.
                resolved.Clear();
            }
            PushSegments(pending, target);
        }
        return Join(root, resolved).TrimEnd('/') is { Length: > 0 } text ? text : root;
    }

    /// <summary>
    /// True when the real location of <paramref name="fullPath"/> lies inside (or is) the real location of one of
    /// <paramref name="directories"/>; empty directories contain nothing.
    /// </summary>
    public static bool IsReallyInside(string fullPath, params ReadOnlySpan<string?> directories)
    {
        string? real = RealPath(fullPath);
        if (real is null) return false;
        foreach (var directory in directories)
        {
            if (string.IsNullOrEmpty(directory) || RealPath(directory) is not { } root) continue;
            if (Contains(root, real)) return true;
        }
        return false;
    }

    /// <summary>True when the two absolute paths have the same real location.</summary>
    public static bool SameRealPath(string a, string b) =>
        RealPath(a) is { } ra && RealPath(b) is { } rb && string.Equals(ra.TrimEnd('/'), rb.TrimEnd('/'), FileNameComparison);

    // root and path are normalised, absolute and resolved.
    private static bool Contains(string root, string path)
    {
        if (!root.EndsWith('/')) root += "/";
        return (path.TrimEnd('/') + "/").StartsWith(root, FileNameComparison);
    }

    private static void PushSegments(Stack<string> pending, string path)
    {
        var segments = path.Split('/', '\\');
        for (int i = segments.Length - 1; i >= 0; i--) pending.Push(segments[i]);
    }

    private static string Join(string root, List<string> segments)
    {
        if (segments.Count == 0) return root.EndsWith('/') ? root : root + "/";
        return (root.EndsWith('/') ? root : root + "/") + string.Join('/', segments) + "/";
    }

    // The link's target text, or absent when the path is not a link (missing is set when it does not exist at all).
    private static string? LinkTarget(string path, out bool missing)
    {
        missing = false;
        try
        {
            FileSystemInfo info = new FileInfo(path);
            if (!info.Exists)
            {
                info = new DirectoryInfo(path);
                // A dangling link exists as neither; its target still says where it leads.
                if (!info.Exists && info.LinkTarget is null)
                {
                    missing = true;
                    return null;
                }
            }
            return info.LinkTarget;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    private static string Normalize(string path) => path.Replace('\\', '/');
}
