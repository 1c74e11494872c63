namespace Vorn.Engine;

/// <summary>
/// The three directories of one runtime, as absolute paths with "/" separators and no trailing separator: persistent
/// data (per user and game, read and write), streaming content (the content build output, read only) and application data
/// (holds the built-in Resources/ folder). Setting one normalizes it; a directory never set reads its default.
/// </summary>
/// <remarks>Read from any thread: each value is one reference, replaced whole.</remarks>
public sealed class GameDirectories
{
    private volatile string? persistent;
    private volatile string? streaming;
    private volatile string? data;
    private volatile string gameName = "vorn";

    internal GameDirectories() { }

    /// <summary>A copy of <paramref name="defaults"/> with the directories <paramref name="options"/> gives put over it.</summary>
    internal GameDirectories(GameDirectories defaults, RuntimeOptions options)
    {
        persistent = options.PersistentDataPath is { } p ? Normalize(p) : defaults.persistent;
        streaming = options.StreamingAssetsPath is { } s ? Normalize(s) : defaults.streaming;
        data = options.DataPath is { } d ? Normalize(d) : defaults.data;
        gameName = options.GameName ?? defaults.gameName;
    }

    /// <summary>Takes every value of <paramref name="other"/>, defaults included, without reading a directory.</summary>
    internal void CopyFrom(GameDirectories other)
    {
        (persistent, streaming, data, gameName) = (other.persistent, other.streaming, other.data, other.gameName);
    }

    /// <summary>Game name used for the default persistent directory; default "vorn".</summary>
    public string GameName
    {
        get => gameName;
        set => gameName = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Defaults to the user's data directory plus "vorn/" plus <see cref="GameName"/>; created when read.</summary>
    public string PersistentDataPath
    {
        get
        {
            var path = persistent ?? Normalize(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "vorn", GameName));
            Directory.CreateDirectory(path);
            return path;
        }
        set => persistent = Normalize(value);
    }

    /// <summary>Defaults to "StreamingAssets" beside the program.</summary>
    public string StreamingAssetsPath
    {
        get => streaming ?? Normalize(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"));
        set => streaming = Normalize(value);
    }

    /// <summary>Defaults to the program's directory.</summary>
    public string DataPath
    {
        get => data ?? Normalize(AppContext.BaseDirectory);
        set => data = Normalize(value);
    }

    private static string Normalize(string path) => Path.GetFullPath(path).Replace('\\', '/').TrimEnd('/');
}
