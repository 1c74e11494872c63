namespace Vorn.Engine;

/// <summary>
/// The three directories of the current runtime (<see cref="GameRuntime.Directories"/>; the process defaults while none
/// is current), as absolute paths with "/" separators and no trailing separator: persistent data (per user and game, read
/// and write), streaming content (the content build output, read only) and application data (holds the built-in
/// Resources/ folder).
/// </summary>
/// <remarks>
/// The setters are a bridge for callers that set directories before they make their runtime: each sets the current
/// runtime's directory and the process default that runtimes made later without that option start from. New code passes
/// the directories in <see cref="RuntimeOptions"/>.
/// </remarks>
public static class AppPaths
{
    private static GameDirectories Directories => GameRuntime.TryCurrent?.Directories ?? ProcessDefaults.Directories;

    /// <summary>Game name used for the default persistent directory.</summary>
    public static string GameName
    {
        get => Directories.GameName;
        set
        {
            ProcessDefaults.Directories.GameName = value;
            if (GameRuntime.TryCurrent is { } runtime) runtime.Directories.GameName = value;
        }
    }

    /// <summary>Defaults to the user's data directory plus "vorn/" plus <see cref="GameName"/>; created when read.</summary>
    public static string PersistentDataPath
    {
        get => Directories.PersistentDataPath;
        set
        {
            ProcessDefaults.Directories.PersistentDataPath = value;
            if (GameRuntime.TryCurrent is { } runtime) runtime.Directories.PersistentDataPath = value;
        }
    }

    public static string StreamingAssetsPath
    {
        get => Directories.StreamingAssetsPath;
        set
        {
            ProcessDefaults.Directories.StreamingAssetsPath = value;
            if (GameRuntime.TryCurrent is { } runtime) runtime.Directories.StreamingAssetsPath = value;
        }
    }

    public static string DataPath
    {
        get => Directories.DataPath;
        set
        {
            ProcessDefaults.Directories.DataPath = value;
            if (GameRuntime.TryCurrent is { } runtime) runtime.Directories.DataPath = value;
        }
    }
}
