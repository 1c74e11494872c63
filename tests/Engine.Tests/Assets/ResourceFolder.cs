namespace Vorn.Engine.Tests.Assets;

/// <summary>
/// A runtime (see <see cref="TestRuntime"/>) whose temporary application data directory has the Resources/ folder the
/// built-in resources read, and whose documents may name this assembly's components. Disposing it disposes the runtime
/// and removes the folder.
/// </summary>
internal sealed class ResourceFolder : IDisposable
{
    private readonly TestRuntime runtime = new(components: typeof(ResourceFolder).Assembly);

    public ResourceFolder() => Directory.CreateDirectory(Path.Combine(Dir, "Resources"));

    public GameRuntime Runtime => runtime.Runtime;

    /// <summary>Every entry the runtime logged.</summary>
    public MemoryLogSink Log => runtime.Log;

    public string Dir => runtime.Data;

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

    public void Dispose() => runtime.Dispose();
}
