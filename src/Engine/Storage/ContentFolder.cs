using System.Text.Json;

namespace Vorn.Engine;

/// <summary>
/// A game's content folder: "scenes.json" (the scene list, first scene first, and layer names),
/// scenes as "Scenes/NAME.scene.json", built-in resources under "Resources/".
/// <code>{ "scenes": ["Dungeon"], "layers": { "8": "Room" } }</code>
/// </summary>
public sealed class ContentFolder
{
    public const string IndexFile = "scenes.json";

    // By layer number, absent where the index names none. The index is read at every start, so it is read with plain
    // loops and arrays: queries and lists over the reader's values are code the runtime compiles at their first use.
    private readonly string?[] layers;

    private ContentFolder(string root, IReadOnlyList<string> scenes, string?[] layers)
    {
        Root = root;
        SceneNames = scenes;
        this.layers = layers;
    }

    public string Root { get; }

    /// <summary>Scene names in build order; the first is where the game starts.</summary>
    public IReadOnlyList<string> SceneNames { get; }

    public string FirstScene => SceneNames[0];

    /// <summary>Reads the folder's index (its layer names are given to the runtime it is mounted in). Fails with a message naming the file and the problem.</summary>
    public static ContentFolder Open(string root)
    {
        root = Path.GetFullPath(root);
        var index = Path.Combine(root, IndexFile);
        if (!File.Exists(index)) throw new FileNotFoundException($"{index}: no such file; a content folder starts with {IndexFile}", index);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(index));
            var listed = doc.RootElement.GetProperty("scenes");
            var scenes = new string[listed.GetArrayLength()];
            int n = 0;
            foreach (var s in listed.EnumerateArray())
            {
                var scene = s.GetString() ?? "";
                if (string.IsNullOrWhiteSpace(scene)) throw new FormatException("\"scenes\" must list at least one scene name");
                scenes[n++] = scene;
            }
            if (scenes.Length == 0) throw new FormatException("\"scenes\" must list at least one scene name");
            var layers = new string?[32];
            if (doc.RootElement.TryGetProperty("layers", out var named))
                foreach (var l in named.EnumerateObject())
                {
                    int layer = int.Parse(l.Name);
                    if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "layer must be from 0 to 31");
                    layers[layer] = l.Value.GetString() ?? "";
                }
            return new ContentFolder(root, scenes, layers);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException)
        {
            throw new FormatException($"{index}: {e.Message}", e);
        }
    }

    /// <summary>The scene document's text, or absent when the folder has no such scene.</summary>
    public string? ReadScene(string name)
    {
        if (name.Contains('/') || name.Contains('\\') || name.Contains("..")) return null;
        var file = Path.Combine(Root, "Scenes", name + ".scene.json");
        return File.Exists(file) ? File.ReadAllText(file) : null;
    }

    /// <summary>Points <paramref name="runtime"/>'s data and streaming directories and its scene source at this folder, and names its layers.</summary>
    public void Mount(GameRuntime runtime)
    {
        runtime.Directories.DataPath = Root;
        runtime.Directories.StreamingAssetsPath = Root;
        runtime.Resources.ClearCache();
        for (int layer = 0; layer < layers.Length; layer++)
            if (layers[layer] is { } name) runtime.Layers.SetLayerName(layer, name);
        runtime.Scenes.Source = ReadScene;
    }
}
