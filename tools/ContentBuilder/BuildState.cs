using System.Text.Json;

namespace Vorn.ContentBuilder;

/// <summary>
/// What the last build made: for each output (relative path), a fingerprint of its inputs (paths, sizes and change
/// times, and the settings that shape it). Kept in <see cref="FileName"/> inside the output folder.
/// </summary>
public sealed class BuildState
{
    public const string FileName = ".content-build.json";

    public Dictionary<string, string> Outputs { get; set; } = new(StringComparer.Ordinal);

    public static BuildState Read(string outDir)
    {
        var file = Path.Combine(outDir, FileName);
        if (!File.Exists(file)) return new BuildState();
        try { return JsonSerializer.Deserialize<BuildState>(File.ReadAllText(file)) ?? new BuildState(); }
        catch (JsonException) { return new BuildState(); }
    }

    public void Write(string outDir) =>
        File.WriteAllText(Path.Combine(outDir, FileName), JsonSerializer.Serialize(this, new JsonSerializerOptions { WriteIndented = true }));
}
