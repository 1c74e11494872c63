using System.Runtime.CompilerServices;

namespace Vorn.Examples.Tests;

/// <summary>Folders of the checkout, found from this source file's place in it.</summary>
public static class Repository
{
    public static string Root { get; } = FindRoot();

    public static string Examples => Path.Combine(Root, "examples");

    public static string ScriptDocs => Path.Combine(Root, "docs", "scripting");

    public static string Guide => Path.Combine(ScriptDocs, "README.md");

    /// <summary>The names of the example games: the folders of examples/ that have a scenes.json.</summary>
    public static IEnumerable<string> ExampleNames() =>
        Directory.GetDirectories(Examples).Where(d => File.Exists(Path.Combine(d, "scenes.json"))).Select(d => Path.GetFileName(d)!).Order(StringComparer.Ordinal);

    private static string FindRoot([CallerFilePath] string here = "") => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));
}
