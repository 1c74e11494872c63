namespace Vorn.Engine;

/// <summary>
/// The three directories of the current runtime (<see cref="GameRuntime.Directories"/>), as absolute paths with "/"
/// separators and no trailing separator: persistent data (per user and game, read and write), streaming content (the
/// content build output, read only) and application data (holds the built-in Resources/ folder). Read only: whoever makes
/// the runtime gives them in <see cref="RuntimeOptions"/>, and content mounting points the last two at the content.
/// Reading one with no runtime current fails.
/// </summary>
public static class AppPaths
{
    private static GameDirectories Directories => GameRuntime.Current.Directories;

    /// <summary>Game name used for the default persistent directory.</summary>
    public static string GameName => Directories.GameName;

    /// <summary>
    /// The per-user, per-game read-write directory (preferences, saves, the log): the one the Player was given with
    /// --data-dir, else the user's local data folder plus "vorn/vorn". It exists once read.
    /// </summary>
    public static string PersistentDataPath => Directories.PersistentDataPath;

    /// <summary>The content build output the game runs from, read only.</summary>
    public static string StreamingAssetsPath => Directories.StreamingAssetsPath;

    /// <summary>The application data directory, which holds the built-in Resources/ folder (in the Player, the content folder).</summary>
    public static string DataPath => Directories.DataPath;
}
