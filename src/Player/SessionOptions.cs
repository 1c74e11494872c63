using Vorn.Engine;

namespace Vorn.Player;

/// <summary>What a <see cref="PlayerSession"/> knows of its run.</summary>
public sealed class SessionOptions
{
    /// <summary>The content folder being played (the built one, when it was built from sources).</summary>
    public required ContentFolder Content { get; init; }

    /// <summary>The scene the run started with; a restart loads it again.</summary>
    public required string Scene { get; init; }

    /// <summary>The source folder the content was built from, when it was; changes to it are rebuilt.</summary>
    public string? Sources { get; init; }

    /// <summary>The script cipher's key from the command line, for rebuilds; absent: the settings file's.</summary>
    public string? XxteaKey { get; init; }

    /// <summary>No window: a start that never reaches Main ends the run, and so does a run whose every frame failed.</summary>
    public bool Headless { get; init; }

    /// <summary>Whether the run stops after a number of frames (--frames); a headless run without it ends when a script error stops the game.</summary>
    public bool FrameLimit { get; init; }

    /// <summary>Rebuild and reload what changes in <see cref="Sources"/> while the game runs.</summary>
    public bool Watch { get; init; }

    /// <summary>Puts text on the clipboard, when the platform has one.</summary>
    public Action<string>? Clipboard { get; init; }

    /// <summary>
    /// The session of a Player run: the sources are those <paramref name="content"/> was built from (unless --no-build);
    /// the watch is on with --watch, off with --no-watch, and otherwise on in a window when there are sources; the
    /// window's clipboard is the window library's.
    /// </summary>
    public static SessionOptions For(PlayerOptions options, ContentFolder content, string scene)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(content);
        var sources = options.NoBuild ? null : SourcesOf(content.Root);
        var watch = options.Watch ?? (!options.Headless && sources is not null);
        if (watch && sources is null) EngineLog.Warning($"vorn: --watch has nothing to watch: {content.Root} was not built from a folder of sources");
        return new SessionOptions
        {
            Content = content,
            Scene = scene,
            Sources = sources,
            XxteaKey = options.XxteaKey,
            Headless = options.Headless,
            FrameLimit = options.Frames is not null,
            Watch = watch && sources is not null,
            Clipboard = options.Headless ? null : text => Raylib_cs.Raylib.SetClipboardText(text),
        };
    }

    /// <summary>The source folder <paramref name="builtDir"/> is built from (see <see cref="ContentPreparation.BuiltFolder"/>), or absent when it is not a build of one.</summary>
    public static string? SourcesOf(string builtDir)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(builtDir));
        var outDir = Path.GetDirectoryName(full);
        if (outDir is null || Path.GetFileName(outDir) != ContentPreparation.OutputFolder || Path.GetDirectoryName(outDir) is not { } parent) return null;
        var sources = Path.Combine(parent, Path.GetFileName(full));
        return ContentPreparation.HasSources(sources) ? sources : null;
    }
}
