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

    // Full lists already worked out are kept while they hold fewer names than this in all; past it a list is worked
    // out again on each call, so a manifest whose bundles all need each other costs time per call, not memory for ever.
    private const int KeptNames = 1 << 20;

    // Bundles in build order, then the names listed as dependencies that are not bundles of the list; a name's id is
    // its place here. Dependencies are kept as ids, and full lists are worked out when first asked for.
    private readonly string[] names;
    private readonly int bundleCount;
    private readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);
    private readonly int[][] direct;
    private readonly Dictionary<int, string[]> all = new();
    private readonly object gate = new();
    private int kept;
    // Marks of the walk: seen[id] == stamp when the current walk has met the id, so no set is made per walk.
    private int[]? seen;
    private int stamp;

    /// <param name="name">The manifest asset's name.</param>
    /// <param name="dependencies">Bundle names in build order with each one's direct dependencies.</param>
    /// <exception cref="ArgumentException">A bundle is listed twice.</exception>
    public AssetBundleManifest(string name, IEnumerable<KeyValuePair<string, string[]>> dependencies) : base(name)
    {
        var order = new List<string>();
        var lists = new List<string[]>();
        foreach (var (bundle, deps) in dependencies)
        {
            if (!ids.TryAdd(bundle, order.Count)) throw new ArgumentException($"bundle \"{bundle}\" is listed twice", nameof(dependencies));
            order.Add(bundle);
            lists.Add(deps);
        }
        bundleCount = order.Count;
        direct = new int[bundleCount][];
        for (int i = 0; i < bundleCount; i++)
        {
            var deps = lists[i];
            var row = new int[deps.Length];
            for (int j = 0; j < deps.Length; j++)
            {
                var dep = deps[j] ?? "";
                if (!ids.TryGetValue(dep, out row[j]))
                {
                    row[j] = order.Count;
                    ids.Add(dep, order.Count);
                    order.Add(dep);
                }
            }
            direct[i] = row;
        }
        names = order.ToArray();
    }

    /// <summary>Reads the manifest document (see the type's summary), held to the default <see cref="ContentLimits"/>.</summary>
    /// <exception cref="FormatException">The document is not such a manifest, or is larger than a limit.</exception>
    public static AssetBundleManifest Read(string name, byte[] json) => Read(name, json, new ContentLimits());

    /// <summary>Reads the manifest document, held to <paramref name="limits"/> (those of the bundle it comes from).</summary>
    /// <exception cref="FormatException">The document is not such a manifest, or is larger than a limit.</exception>
    internal static AssetBundleManifest Read(string name, byte[] json, ContentLimits limits)
    {
        if (json.Length > limits.ManifestSize)
            throw new FormatException($"manifest \"{name}\" is {ContentLimits.Bytes(json.Length)}, more than the manifest limit of {ContentLimits.Bytes(limits.ManifestSize)}");
        try
        {
            using var doc = JsonDocument.Parse(json);
            var items = doc.RootElement.GetProperty("bundles");
            if (items.GetArrayLength() > limits.BundleCount)
                throw new FormatException($"manifest \"{name}\" lists {items.GetArrayLength()} bundles, more than the bundle count limit of {limits.BundleCount}");
            var list = new List<KeyValuePair<string, string[]>>(items.GetArrayLength());
            foreach (var b in items.EnumerateArray())
            {
                var bundle = b.GetProperty("name").GetString() ?? throw new FormatException($"manifest \"{name}\": a bundle has no name");
                string[] deps = [];
                if (b.TryGetProperty("dependencies", out var d))
                {
                    if (d.GetArrayLength() > limits.DependencyCount)
                        throw new FormatException($"manifest \"{name}\": bundle \"{bundle}\" lists {d.GetArrayLength()} dependencies, more than the dependency limit of {limits.DependencyCount}");
                    deps = d.EnumerateArray().Select(x => x.GetString() ?? "").ToArray();
                }
                list.Add(new(bundle, deps));
            }
            return new AssetBundleManifest(name, list);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or ArgumentException)
        {
            throw new FormatException($"manifest \"{name}\": {e.Message}", e);
        }
    }

    /// <summary>Every bundle of the build, in build order.</summary>
    public string[] GetAllAssetBundles() => names[..bundleCount];

    /// <summary>The bundles <paramref name="bundleName"/> names itself; empty for an unknown bundle.</summary>
    public string[] GetDirectDependencies(string bundleName) =>
        ids.TryGetValue(bundleName, out var id) && id < bundleCount ? Array.ConvertAll(direct[id], d => names[d]) : [];

    /// <summary>
    /// Every bundle <paramref name="bundleName"/> needs, direct and indirect: its direct dependencies first, then theirs,
    /// each once, never the bundle itself (cycles end). Empty for an unknown bundle.
    /// </summary>
    public string[] GetAllDependencies(string bundleName)
    {
        if (!ids.TryGetValue(bundleName, out var id) || id >= bundleCount) return [];
        lock (gate)
        {
            if (!all.TryGetValue(id, out var list))
            {
                list = Close(id);
                if (kept + list.Length <= KeptNames)
                {
                    all[id] = list;
                    kept += list.Length;
                }
            }
            return list.ToArray();
        }
    }

    /// <summary>A breadth-first walk from <paramref name="start"/>: each id is met once, so the walk costs the edges it reaches.</summary>
    private string[] Close(int start)
    {
        seen ??= new int[names.Length];
        if (++stamp == int.MaxValue)
        {
            Array.Clear(seen);
            stamp = 1;
        }
        seen[start] = stamp;
        var order = new List<int>();
        Visit(direct[start], order);
        // Names that are not bundles of the list have no dependencies of their own.
        for (int head = 0; head < order.Count; head++)
            if (order[head] < bundleCount) Visit(direct[order[head]], order);
        var result = new string[order.Count];
        for (int i = 0; i < result.Length; i++) result[i] = names[order[i]];
        return result;
    }

    private void Visit(int[] deps, List<int> order)
    {
        foreach (var d in deps)
        {
            if (seen![d] == stamp) continue;
            seen[d] = stamp;
            order.Add(d);
        }
    }
}
