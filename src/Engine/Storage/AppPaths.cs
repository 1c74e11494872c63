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

    /// <inheritdoc cref="GameDirectories.PersistentDataPath"/>
    public static string PersistentDataPath => Directories.PersistentDataPath;

    /// <inheritdoc cref="GameDirectories.StreamingAssetsPath"/>
    public static string StreamingAssetsPath => Directories.StreamingAssetsPath;

    /// <inheritdoc cref="GameDirectories.DataPath"/>
    public static string DataPath => Directories.DataPath;
}
