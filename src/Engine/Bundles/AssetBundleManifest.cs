using System.Text.Json;
using Vorn.Content;

namespace Vorn.Engine;

/// <summary>
/// The list of a build's bundles and what each depends on, kept as the asset "AssetBundleManifest" of the manifest bundle.
/// Its entry is JSON, bundles in build order, each with its direct dependencies:
/// <code>{ "bundles": [ { "name": "ui", "dependencies": ["atlas_main", "shaders"] }, { "name": "atlas_main", "dependencies": [] } ] }</code>
/// </summary>
public sealed class AssetBundleManifest : Asset
{
    /// <summary>The name under which the manifest bundle holds it.</summary>
    public const string AssetName = BundleNames.ManifestAsset;

    private readonly List<string> bundles;
    private readonly Dictionary<string, string[]> direct;
    private readonly Dictionary<string, string[]> all = new(StringComparer.Ordinal);

    /// <param name="dependencies">Bundle names in build order with each one's direct dependencies.</param>
    /// <exception cref="ArgumentException">A bundle is listed twice.</exception>
    public AssetBundleManifest(string name, IEnumerable<KeyValuePair<string, string[]>> dependencies) : base(name)
    {
        bundles = new List<string>();
        direct = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (bundle, deps) in dependencies)
        {
            if (!direct.TryAdd(bundle, deps.ToArray())) throw new ArgumentException($"bundle \"{bundle}\" is listed twice", nameof(dependencies));
            bundles.Add(bundle);
        }
        foreach (var b in bundles) all[b] = Close(b);
    }

    /// <summary>Reads the manifest document (see the type's summary).</summary>
    /// <exception cref="FormatException">The document is not such a manifest.</exception>
    public static AssetBundleManifest Read(string name, byte[] json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var list = doc.RootElement.GetProperty("bundles").EnumerateArray().Select(b => new KeyValuePair<string, string[]>(
                b.GetProperty("name").GetString() ?? throw new FormatException("a bundle has no name"),
                b.TryGetProperty("dependencies", out var d) ? d.EnumerateArray().Select(x => x.GetString() ?? "").ToArray() : [])).ToList();
            return new AssetBundleManifest(name, list);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or ArgumentException)
        {
            throw new FormatException($"manifest \"{name}\": {e.Message}", e);
        }
    }

    /// <summary>Every bundle of the build, in build order.</summary>
    public string[] GetAllAssetBundles() => bundles.ToArray();

    /// <summary>The bundles <paramref name="bundleName"/> names itself; empty for an unknown bundle.</summary>
    public string[] GetDirectDependencies(string bundleName) =>
        direct.TryGetValue(bundleName, out var d) ? d.ToArray() : [];

    /// <summary>
    /// Every bundle <paramref name="bundleName"/> needs, direct and indirect: its direct dependencies first, then theirs,
    /// each once, never the bundle itself (cycles end). Empty for an unknown bundle.
    /// </summary>
    public string[] GetAllDependencies(string bundleName) =>
        all.TryGetValue(bundleName, out var d) ? d.ToArray() : [];

    private string[] Close(string bundle)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundle };
        var queue = new Queue<string>(direct[bundle]);
        while (queue.Count > 0)
        {
            var next = queue.Dequeue();
            if (!seen.Add(next)) continue;
            result.Add(next);
            if (direct.TryGetValue(next, out var more)) foreach (var m in more) queue.Enqueue(m);
        }
        return result.ToArray();
    }
}
