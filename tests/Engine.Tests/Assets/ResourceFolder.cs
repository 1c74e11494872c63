namespace Vorn.Engine.Tests.Assets;

/// <summary>
/// A temporary application data directory whose Resources/ folder the built-in resources read; restores the previous
/// directory and removes the folder when disposed.
/// </summary>
internal sealed class ResourceFolder : IDisposable
{
    private readonly string oldDataPath = AppPaths.DataPath;

    public ResourceFolder()
    {
        Dir = Directory.CreateTempSubdirectory("vorn-resources-").FullName;
        Directory.CreateDirectory(Path.Combine(Dir, "Resources"));
        AppPaths.DataPath = Dir;
        BuiltinResources.ClearCache();
    }

    public string Dir { get; }

    /// <summary>Writes a file at <paramref name="relative"/> under Resources/ and returns its full path.</summary>
    public string Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public string Write(string relative, byte[] bytes)
    {
        var file = Path.Combine(Dir, "Resources", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return file;
    }

    /// <summary>A PNG of one colour.</summary>
    public string Png(string relative, int width, int height, Color color) => Write(relative, Bundles.BundleFiles.Png(width, height, color));

    public void Dispose()
    {
        AppPaths.DataPath = oldDataPath;
        BuiltinResources.ClearCache();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
