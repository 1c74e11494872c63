/*
 * Checks the manifest that lists bundles and their dependencies: direct lists as written, full
 * lists worked out through cycles and repeats, size limits, and manifests that do not read. Some
 * tests load it as an asset from a bundle file, and the others hand JSON bytes straight to Read,
 * which needs no runtime. One test measures the memory used by opening, since full lists are meant
 * to be worked out when asked for and then kept.
 */
namespace Vorn.Engine.Tests.Bundles;

public sealed class AssetBundleManifestTests : IDisposable
{
    private readonly BundleFiles files = new();

    public void Dispose() => files.Dispose();

    /// <summary>
    /// Holds the awkward cases together: "atlas_main" depends on itself, "ping" and "pong" on each
    /// other, "menu" names "ui" twice, and "elsewhere" is depended on but not listed.
    /// </summary>
    private const string Manifest = """
        { "bundles": [
          { "name": "ui", "dependencies": ["atlas_main", "shaders"] },
          { "name": "atlas_main", "dependencies": ["shaders", "atlas_main"] },
          { "name": "shaders", "dependencies": [] },
          { "name": "ping", "dependencies": ["pong"] },
          { "name": "pong", "dependencies": ["ping", "ui"] },
          { "name": "menu", "dependencies": ["ui", "elsewhere", "ui"] } ] }
        """;

    /// <summary>
    /// The order is by distance. For "menu" the direct names come first, "ui" and "elsewhere" with
    /// the repeat dropped, then what "ui" needs; following "ui" to its end first would put
    /// "elsewhere" last. For "ping", the way back from "pong" is skipped because a bundle never
    /// lists itself.
    /// </summary>
    [Theory]
    [InlineData("ui", "atlas_main,shaders")]
    [InlineData("atlas_main", "shaders")]
    [InlineData("shaders", "")]
    [InlineData("ping", "pong,ui,atlas_main,shaders")]
    [InlineData("pong", "ping,ui,atlas_main,shaders")]
    [InlineData("menu", "ui,elsewhere,atlas_main,shaders")]
    [InlineData("elsewhere", "")]
    [InlineData("unknown", "")]
    public void All_dependencies_are_direct_then_indirect_once_each_never_the_bundle_itself(string bundle, string expected)
    {
        using var rt = GameRuntime.CreateHeadless();
        var path = files.Write("Android", new { assets = new[] { new { name = AssetBundleManifest.AssetName, type = "AssetBundleManifest", entry = "manifest.json" } } },
            ("manifest.json", BundleFiles.Utf8(Manifest)));
        var manifest = AssetBundle.LoadFromFile(path)!.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Equal(["ui", "atlas_main", "shaders", "ping", "pong", "menu"], manifest.GetAllAssetBundles());
        Assert.Equal(expected, string.Join(",", manifest.GetAllDependencies(bundle)));
        // Asked again, from the kept result: the same names, in a new array the caller may change.
        var again = manifest.GetAllDependencies(bundle);
        Assert.Equal(expected, string.Join(",", again));
        // Empty results are left out of this check, as an array without elements has nothing a
        // caller could change.
        if (again.Length > 0) Assert.NotSame(again, manifest.GetAllDependencies(bundle));
    }

    [Fact]
    public void Direct_dependencies_are_given_as_listed()
    {
        var manifest = AssetBundleManifest.Read("m", BundleFiles.Utf8(Manifest));
        // The direct list is not tidied: the bundle's own name and the repeated "ui" stay, unlike
        // in the full lists.
        Assert.Equal(["shaders", "atlas_main"], manifest.GetDirectDependencies("atlas_main"));
        Assert.Equal(["ui", "elsewhere", "ui"], manifest.GetDirectDependencies("menu"));
        Assert.Empty(manifest.GetDirectDependencies("elsewhere"));
    }

    /// <summary>
    /// Bundles b0 to b(count - 1), each depending on the next <paramref name="fan"/>; with <paramref name="around"/> the
    /// last ones depend on the first ones, so every bundle needs every other.
    /// </summary>
    private static byte[] Generate(int count, int fan, bool around)
    {
        // With count 1000 and fan 20, b999 would reach for b1000 to b1019; around turns these into
        // b0 to b19, and without it they are dropped. In a chain the last bundle therefore has no
        // dependencies.
        var bundles = Enumerable.Range(0, count).Select(i => new
        {
            name = $"b{i}",
            dependencies = Enumerable.Range(i + 1, fan).Where(j => around || j < count).Select(j => $"b{j % count}").ToArray(),
        });
        return System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new { bundles });
    }

    public static TheoryData<string, int, int> Generated => new()
    {
        { "a chain", 5_000, 1 },
        { "a dense manifest", 1_000, 20 },
    };

    [Theory]
    [MemberData(nameof(Generated))]
    public void Long_chains_and_dense_manifests_open_without_working_out_every_list(string kind, int count, int fan)
    {
        bool around = kind == "a dense manifest";
        var json = Generate(count, fan, around);
        // The counter covers this thread only and is read after the JSON is built, so the
        // difference is what Read itself allocates here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var manifest = AssetBundleManifest.Read("m", json);
        long opened = GC.GetAllocatedBytesForCurrentThread() - before;

        // Working out every full list at once would hold count * count / 2 names (a chain) or count * count (dense).
        Assert.True(opened < 16 * json.Length + 1024 * 1024, $"opening a manifest of {json.Length} bytes allocated {opened} bytes");
        Assert.Equal(count, manifest.GetAllAssetBundles().Length);
        Assert.Equal(Enumerable.Range(1, count - 1).Select(i => $"b{i}"), manifest.GetAllDependencies("b0"));
        // For the chain this is b2501 to b4999, all that b2500 needs. In the dense manifest the
        // list then goes on from b0, so only the first count / 2 - 1 names are compared.
        Assert.Equal(Enumerable.Range(count / 2 + 1, count / 2 - 1).Select(i => $"b{i}"), manifest.GetAllDependencies($"b{count / 2}").Take(count / 2 - 1));
        var last = manifest.GetAllDependencies($"b{count - 1}");
        Assert.Equal(around ? Enumerable.Range(0, count - 1).Select(i => $"b{i}") : [], last);
    }

    /// <summary>
    /// Each row breaks one limit only. The first two texts stay under 100 bytes, and the long one
    /// has a single bundle with a single dependency, so the message cannot come from another limit.
    /// </summary>
    public static TheoryData<string, string> TooLarge => new()
    {
        { """{ "bundles": [ { "name": "a" }, { "name": "b" }, { "name": "c" }, { "name": "d" } ] }""", "manifest \"m\" lists 4 bundles, more than the bundle count limit of 3" },
        { """{ "bundles": [ { "name": "a", "dependencies": ["b", "c", "d"] } ] }""", "manifest \"m\": bundle \"a\" lists 3 dependencies, more than the dependency limit of 2" },
        { """{ "bundles": [ { "name": "a", "dependencies": ["and a name long enough to pass 100 bytes of manifest, which is the lowered limit"] } ] }""",
            "manifest \"m\" is 136 bytes, more than the manifest limit of 100 bytes" },
    };

    [Theory]
    [MemberData(nameof(TooLarge))]
    public void A_manifest_past_a_limit_does_not_read(string json, string said)
    {
        var limits = new ContentLimits { BundleCount = 3, DependencyCount = 2, ManifestSize = 100 };
        Assert.Equal(said, Assert.Throws<FormatException>(() => AssetBundleManifest.Read("m", BundleFiles.Utf8(json), limits)).Message);
    }

    [Fact]
    public void A_manifest_bundle_without_the_manifest_or_with_a_bundle_listed_twice_gives_none()
    {
        var log = new MemoryLogSink();
        using var rt = GameRuntime.CreateHeadless().LoggingTo(log);
        var empty = AssetBundle.LoadFromFile(files.Write("Android", new { assets = Array.Empty<object>() }))!;
        // A bundle without the asset gives null and logs nothing; the single error checked at the
        // end belongs to the second bundle.
        Assert.Null(empty.LoadAsset<AssetBundleManifest>("AssetBundleManifest"));
        var twice = AssetBundle.LoadFromFile(files.Write("Twice", new { assets = new[] { new { name = "AssetBundleManifest", type = "AssetBundleManifest", entry = "m.json" } } },
            ("m.json", BundleFiles.Utf8("""{ "bundles": [ { "name": "a" }, { "name": "a" } ] }"""))))!;
        // The name is in lower case on purpose: the "listed twice" error can only arise if the
        // asset was found and read, so lookup ignores case.
        Assert.Null(twice.LoadAsset<AssetBundleManifest>("assetbundlemanifest"));
        Assert.Contains("listed twice", Assert.Single(log.Messages(LogLevel.Error)));
    }
}
