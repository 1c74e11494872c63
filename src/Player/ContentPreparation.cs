using Vorn.ContentBuilder;

namespace Vorn.Player;

/// <summary>
/// Turns the content folder the Player was given into the one it runs: a folder of game sources (it has a "Lua" or a
/// "Bundles" folder) is built into <c>out/NAME</c> beside it (NAME: the folder's own name) and that is run; any other
/// folder is a built streaming directory and runs as it is. The build is incremental, so an up-to-date build costs little.
/// </summary>
public static class ContentPreparation
{
    /// <summary>Folders that only sources have; the build turns them into LuaScripts/ and AssetBundles/.</summary>
    public static readonly IReadOnlyList<string> SourceFolders = ["Lua", "Bundles"];

    /// <summary>The folder, in the sources' parent, that holds the built content.</summary>
    public const string OutputFolder = "out";

    public static bool HasSources(string contentDir) => SourceFolders.Any(f => Directory.Exists(Path.Combine(contentDir, f)));

    /// <summary>Where the sources in <paramref name="sourceDir"/> are built: <c>PARENT/out/NAME</c>.</summary>
    /// <exception cref="BuildError">The folder has no parent to build beside (a file system root).</exception>
    public static string BuiltFolder(string sourceDir)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(sourceDir));
        var parent = Path.GetDirectoryName(full);
        var name = Path.GetFileName(full);
        if (parent is null || name.Length == 0) throw new BuildError(full, "has no parent folder to build its content beside");
        return Path.Combine(parent, OutputFolder, name);
    }

    /// <summary>
    /// The folder to run for <paramref name="contentDir"/>: the built folder after building the sources into it, with the
    /// builder's progress lines written to <paramref name="progress"/>; or <paramref name="contentDir"/> itself when it
    /// holds no sources. <paramref name="xxteaKey"/>, when given, enciphers the scripts instead of the settings' key.
    /// </summary>
    /// <exception cref="BuildError">A bad source; the message is the builder's one line without its "error: ".</exception>
    /// <exception cref="IOException">The built folder cannot be written.</exception>
    public static string Prepare(string contentDir, string? xxteaKey, TextWriter progress)
    {
        if (!HasSources(contentDir)) return contentDir;
        var built = BuiltFolder(contentDir);
        new ContentBuild(contentDir, built, progress, xxteaKey).Run();
        return built;
    }
}
