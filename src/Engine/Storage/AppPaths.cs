namespace Vorn.Engine;

/// <summary>
/// The three directories of a game, as absolute paths with "/" separators and no trailing separator:
/// persistent data (per user and game, read and write), streaming content (the content build output, read only)
/// and application data (holds the built-in Resources/ folder).
/// </summary>
public static class AppPaths
{
    private static string? persistent;
    private static string? streaming;
    private static string? data;

    /// <summary>Game name used for the default persistent directory.</summary>
    public static string GameName { get; set; } = "vorn";

    /// <summary>Defaults to the user's data directory plus "vorn/" plus <see cref="GameName"/>; created when first read.</summary>
    public static string PersistentDataPath
    {
        get
        {
            var path = persistent ?? Normalize(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "vorn", GameName));
            Directory.CreateDirectory(path);
            return path;
        }
        set => persistent = Normalize(value);
    }

    public static string StreamingAssetsPath
    {
        get => streaming ?? Normalize(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"));
        set => streaming = Normalize(value);
    }

    public static string DataPath
    {
        get => data ?? Normalize(AppContext.BaseDirectory);
        set => data = Normalize(value);
    }

    private static string Normalize(string path) => Path.GetFullPath(path).Replace('\\', '/').TrimEnd('/');
}
