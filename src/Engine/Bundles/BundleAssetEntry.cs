using System.Text.Json;

namespace Vorn.Engine;

/// <summary>
/// One asset listed in a bundle's index: its name, its type name, the archive entry that holds its data (absent for
/// assets made only from other assets, such as atlas sprites and materials), and the whole index object, from which
/// each type's reader takes its own settings.
/// </summary>
public sealed class BundleAssetEntry
{
    internal BundleAssetEntry(int position, string name, string typeName, string? entry, string? path, JsonElement settings)
    {
        Position = position;
        Name = name;
        TypeName = typeName;
        Entry = entry;
        Path = path;
        Settings = settings;
    }

    /// <summary>Place in the index, from 0.</summary>
    public int Position { get; }

    /// <summary>The short name assets are loaded by (compared without regard to case).</summary>
    public string Name { get; }

    /// <summary>The index's type name, such as "Texture" or "ObjectTemplate".</summary>
    public string TypeName { get; }

    /// <summary>Archive entry with the asset's data, or absent.</summary>
    public string? Entry { get; }

    /// <summary>The source path the asset was built from ("ui/title.template.json"), or absent; also accepted as a name.</summary>
    public string? Path { get; }

    /// <summary>The index object of this asset (a detached copy, safe on any thread).</summary>
    public JsonElement Settings { get; }

    /// <summary>A text setting, or absent.</summary>
    public string? Text(string property) =>
        Settings.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>A number setting, or <paramref name="fallback"/> when there is none.</summary>
    public float Number(string property, float fallback) =>
        Settings.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    /// <summary>An array of numbers of exactly <paramref name="count"/> items, or absent when the setting is missing.</summary>
    /// <exception cref="FormatException">The setting is there but is not such an array.</exception>
    public float[]? Numbers(string property, int count)
    {
        if (!Settings.TryGetProperty(property, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            throw new FormatException($"\"{property}\" of asset \"{Name}\" must be an array of {count} numbers");
        return v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }

    /// <summary>Every archive entry this asset reads: its own entry and the reader's extra ones ("passes").</summary>
    internal IEnumerable<string> Entries()
    {
        if (Entry is not null) yield return Entry;
        if (Settings.TryGetProperty("passes", out var passes) && passes.ValueKind == JsonValueKind.Array)
            foreach (var p in passes.EnumerateArray())
                if (p.ValueKind == JsonValueKind.String) yield return p.GetString()!;
    }

    public override string ToString() => $"{Name} ({TypeName})";
}
