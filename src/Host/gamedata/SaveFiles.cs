using Vorn.Engine;
using vorn.framework;

/// <summary>
/// Confines the save names scripts give to the save directory: a name is a relative path that stays inside it, by its
/// real location with every symbolic link followed, and the save directory itself really lies inside the persistent
/// data directory.
/// </summary>
internal static class SaveFiles
{
    /// <summary>
    /// The file of <paramref name="fileName"/> in <paramref name="directory"/> (ending in "/"), or absent, with a warning
    /// from <paramref name="owner"/> naming it, when the name holds a NUL, is absolute, climbs out, or really lies outside.
    /// </summary>
    public static string? Resolve(string directory, string fileName, string owner, out string? refusal)
    {
        refusal = Refusal(directory, fileName);
        if (refusal is null) return directory + fileName;
        EngineLog.Warning($"[{owner}] refused the save name \"{fileName.Replace("\0", "\\0", StringComparison.Ordinal)}\": {refusal}");
        return null;
    }

    private static string? Refusal(string directory, string fileName)
    {
        if (fileName.Contains('\0')) return "it holds a NUL character";
        if (Path.IsPathRooted(fileName) || fileName.StartsWith('/') || fileName.StartsWith('\\') || fileName.Length >= 2 && fileName[1] == ':')
            return "it is an absolute path; save names are relative to the save directory";
        if (!PathContainment.StaysInside(fileName)) return "it climbs out of the save directory";
        if (!PathContainment.IsReallyInside(directory, AppPaths.PersistentDataPath)) return "the save directory's real location is outside the persistent data directory";
        if (!PathContainment.IsReallyInside(directory + fileName, directory)) return "its real location is outside the save directory";
        return null;
    }
}
