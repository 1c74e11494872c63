using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Vorn.Engine;

namespace Vorn.Bench.Assets;

/// <summary>
/// Reading generated manifests with <see cref="AssetBundleManifest.Read"/> and asking for the first bundle's full
/// dependency list: a chain of 20,000 bundles (each needs the next), and 3,000 bundles each naming the next 50 around
/// (every bundle needs every other; about 1.2 MB). Goal: each opens in well under a second, in memory proportional to
/// the document. <see cref="EveryList"/> asks for every bundle's full list, which is as large as the lists themselves.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
public class ManifestBench
{
    private byte[] json = [];

    [Params("chain of 20000", "3000 dense")]
    public string Shape { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        var (count, fan, around) = Shape.StartsWith("chain") ? (20_000, 1, false) : (3_000, 50, true);
        var bundles = Enumerable.Range(0, count).Select(i => new
        {
            name = $"b{i}",
            dependencies = Enumerable.Range(i + 1, fan).Where(j => around || j < count).Select(j => $"b{j % count}").ToArray(),
        });
        json = JsonSerializer.SerializeToUtf8Bytes(new { bundles });
        if (Open() != count - 1) throw new InvalidOperationException("the first bundle does not need all the others");
    }

    [Benchmark(Description = "open, first full list")]
    public int Open() => AssetBundleManifest.Read("m", json).GetAllDependencies("b0").Length;

    [Benchmark(Description = "open, every full list")]
    public long EveryList()
    {
        var manifest = AssetBundleManifest.Read("m", json);
        long names = 0;
        foreach (var b in manifest.GetAllAssetBundles()) names += manifest.GetAllDependencies(b).Length;
        return names;
    }
}
