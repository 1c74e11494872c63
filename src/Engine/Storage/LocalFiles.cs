namespace Vorn.Engine;

/// <summary>Where a local path really is, with every symbolic link on the way followed.</summary>
internal static class LocalFiles
{
    private static readonly StringComparison Names =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>True when the real location of <paramref name="path"/> lies inside the real location of one of <paramref name="roots"/>.</summary>
    public static bool IsInside(string path, IReadOnlyList<string> roots)
    {
        string? real = RealPath(path);
        if (real is null) return false;
        foreach (var root in roots)
        {
            if (string.IsNullOrEmpty(root) || RealPath(root) is not { } r) continue;
            string prefix = r.EndsWith('/') ? r : r + "/";
            if ((real + "/").StartsWith(prefix, Names)) return true;
        }
        return false;
    }

    /// <summary>
    /// The absolute path of <paramref name="path"/> with "." and ".." resolved and each segment's link followed, so a
    /// link inside a game folder that points elsewhere is seen for where it leads; absent when it cannot be worked out.
    /// </summary>
    public static string? RealPath(string path)
    {
        try
        {
            string full = Path.GetFullPath(path).Replace('\\', '/');
            string root = Path.GetPathRoot(full)!.Replace('\\', '/');
            string done = root;
            // Links may chain and point back up; a bound stops a loop of links.
            int hops = 0;
            var rest = new Queue<string>(full[root.Length..].Split('/', StringSplitOptions.RemoveEmptyEntries));
            while (rest.TryDequeue(out var segment))
            {
                string next = Path.Combine(done, segment).Replace('\\', '/');
                var info = new FileInfo(next);
                string? target = info.Exists || Directory.Exists(next) ? info.LinkTarget : null;
                if (target is null)
                {
                    done = next;
                    continue;
                }
                if (++hops > 40) return null;
                string resolved = Path.GetFullPath(Path.IsPathRooted(target) ? target : Path.Combine(done, target)).Replace('\\', '/');
                // The link's target is walked again from its root, followed by what was left.
                var again = new Queue<string>(resolved[Path.GetPathRoot(resolved)!.Length..].Split('/', StringSplitOptions.RemoveEmptyEntries));
                foreach (var s in rest) again.Enqueue(s);
                rest = again;
                done = Path.GetPathRoot(resolved)!.Replace('\\', '/');
            }
            return done;
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return null;
        }
    }
}
