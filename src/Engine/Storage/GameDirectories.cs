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

    /// <summary>The directories <paramref name="options"/> gives; those it leaves out read their defaults.</summary>
    internal GameDirectories(RuntimeOptions options)
    {
        persistent = options.PersistentDataPath is { } p ? Normalize(p) : null;
        streaming = options.StreamingAssetsPath is { } s ? Normalize(s) : null;
        data = options.DataPath is { } d ? Normalize(d) : null;
        gameName = options.GameName ?? gameName;
    }

    /// <summary>
    /// The per-user folder of a game called <paramref name="gameName"/>: the user's local data folder plus "vorn/" plus the
    /// name, normalized. Computing it creates nothing.
    /// </summary>
    public static string DefaultPersistentDataPath(string gameName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(gameName);
        var user = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return Normalize(Path.Combine(user, "vorn", gameName));
    }

    /// <summary>Game name used for the default persistent directory; default "vorn".</summary>
    public string GameName
    {
        get => gameName;
        set => gameName = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Defaults to <see cref="DefaultPersistentDataPath"/> of <see cref="GameName"/>. A directory that was given (in the
    /// options or set here) is made when read, so it exists for whatever writes there; the default is never made by
    /// reading, so a runtime made without one (a test's, a tool's) does not make the user's folder (the Player gives it
    /// and makes it at boot).
    /// </summary>
    /// <exception cref="IOException">The given directory cannot be made (a file is in its place, say).</exception>
    public string PersistentDataPath
    {
        get
        {
            if (persistent is not { } given) return DefaultPersistentDataPath(GameName);
            Directory.CreateDirectory(given);
            return given;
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

    /// <summary>The three directories as they stand, without creating the persistent one: where local reads may look.</summary>
    internal string[] Roots() =>
    [
        persistent ?? Normalize(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "vorn", GameName)),
        StreamingAssetsPath,
        DataPath,
    ];

    private static string Normalize(string path) => Path.GetFullPath(path).Replace('\\', '/').TrimEnd('/');
}
