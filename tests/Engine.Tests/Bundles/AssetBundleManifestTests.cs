namespace Vorn.Engine.Tests.Bundles;

public sealed class AssetBundleManifestTests : IDisposable
{
    private readonly BundleFiles files = new();

    public void Dispose() => files.Dispose();

    private const string Manifest = """
        { "bundles": [
          { "name": "ui", "dependencies": ["atlas_main", "shaders"] },
          { "name": "atlas_main", "dependencies": ["shaders", "atlas_main"] },
          { "name": "shaders", "dependencies": [] },
          { "name": "ping", "dependencies": ["pong"] },
          { "name": "pong", "dependencies": ["ping", "ui"] } ] }
        """;

    [Theory]
    [InlineData("ui", "atlas_main,shaders")]
    [InlineData("atlas_main", "shaders")]
    [InlineData("shaders", "")]
    [InlineData("ping", "pong,ui,atlas_main,shaders")]
    [InlineData("pong", "ping,ui,atlas_main,shaders")]
    [InlineData("unknown", "")]
    public void All_dependencies_are_direct_then_indirect_once_each_never_the_bundle_itself(string bundle, string expected)
    {
        using var rt = GameRuntime.CreateHeadless();
        var path = files.Write("Android", new { assets = new[] { new { name = AssetBundleManifest.AssetName, type = "AssetBundleManifest", entry = "manifest.json" } } },
            ("manifest.json", BundleFiles.Utf8(Manifest)));
        var manifest = AssetBundle.LoadFromFile(path)!.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Equal(["ui", "atlas_main", "shaders", "ping", "pong"], manifest.GetAllAssetBundles());
        Assert.Equal(expected, string.Join(",", manifest.GetAllDependencies(bundle)));
    }

    [Fact]
    public void A_manifest_bundle_without_the_manifest_or_with_a_bundle_listed_twice_gives_none()
    {
        var log = new MemoryLogSink();
        using var rt = GameRuntime.CreateHeadless().LoggingTo(log);
        var empty = AssetBundle.LoadFromFile(files.Write("Android", new { assets = Array.Empty<object>() }))!;
        Assert.Null(empty.LoadAsset<AssetBundleManifest>("AssetBundleManifest"));
        var twice = AssetBundle.LoadFromFile(files.Write("Twice", new { assets = new[] { new { name = "AssetBundleManifest", type = "AssetBundleManifest", entry = "m.json" } } },
            ("m.json", BundleFiles.Utf8("""{ "bundles": [ { "name": "a" }, { "name": "a" } ] }"""))))!;
        Assert.Null(twice.LoadAsset<AssetBundleManifest>("assetbundlemanifest"));
        Assert.Contains("listed twice", Assert.Single(log.Messages(LogLevel.Error)));
    }
}
