namespace Vorn.ScriptDocs;

/// <summary>The generated pages of a folder, told from hand-written ones by their first line.</summary>
public static class ReferenceFolder
{
    public static bool IsGenerated(string path)
    {
        using var reader = new StreamReader(path);
        return reader.ReadLine() == ScriptReference.Marker;
    }

    /// <summary>The file names of the generated pages now in <paramref name="folder"/>.</summary>
    public static IEnumerable<string> GeneratedPages(string folder) =>
        Directory.GetFiles(folder, "*.md").Where(IsGenerated).Select(p => Path.GetFileName(p)!).Order(StringComparer.Ordinal);
}
