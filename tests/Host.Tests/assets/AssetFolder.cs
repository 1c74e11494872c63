using System.Text;
using System.Text.Json;
using Vorn.Engine;
using Vorn.TestSupport.Host;
using vorn.framework;

namespace Vorn.Host.Tests.Assets;

/// <summary>
/// The shared host fixture (temporary persistent, streaming and application data directories, a headless loop with a
/// memory log sink, and a host context whose shutdown empties the asset cache, the atlas registry and the bundle
/// manager's tables), with writers of real bundle files and built-in resource files.
/// </summary>
internal sealed class AssetFolder : IDisposable
{
    public readonly HostFixture Fixture;

    /// <param name="on">The fixture to write into, when the test has one already (a Lua host's); it stays the test's to dispose.</param>
    public AssetFolder(HostFixture? on = null)
    {
        owned = on is null;
        Fixture = on ?? new HostFixture();
    }

    private readonly bool owned;

    public string Root => Fixture.Root;

    public MemoryLogSink Log => Fixture.Log;

    public GameRuntime Runtime => Fixture.Runtime;

    public IEnumerable<string> Errors => Log.Messages(LogLevel.Error);
    public IEnumerable<string> Warnings => Log.Messages(LogLevel.Warning);
    public IEnumerable<string> Infos => Log.Messages(LogLevel.Info);

    /// <summary>One asset of a bundle index; <paramref name="settings"/> are the reader's extra fields.</summary>
    public static Dictionary<string, object> Asset(string name, string type, string? entry = null, object? settings = null)
    {
        var asset = new Dictionary<string, object> { ["name"] = name, ["type"] = type };
        if (entry is not null) asset["entry"] = entry;
        if (settings is not null)
            foreach (var p in JsonSerializer.SerializeToElement(settings).EnumerateObject()) asset[p.Name] = p.Value;
        return asset;
    }

    /// <summary>Writes bundle <paramref name="name"/> into the streaming bundle directory with the given index assets and archive entries.</summary>
    public string Bundle(string name, IEnumerable<Dictionary<string, object>> assets, params (string Entry, byte[] Data)[] entries) =>
        BundleFolder.WriteFile(PathManager.Path_Streaming_Bundle + name, new { format = AssetBundle.Format, assets }, entries);

    /// <summary>A bundle holding one texture asset <paramref name="asset"/> of the given size.</summary>
    public string TextureBundle(string name, string asset, int width, int height) =>
        Bundle(name, [Asset(asset, "Texture", "t.png")], ("t.png", Png(width, height)));

    /// <summary>
    /// A bundle holding the packed texture "sheet" and the atlas <paramref name="atlas"/> of one-pixel sprites cut from it,
    /// in the given order; the sprites also stand in the bundle as sprite assets of their own.
    /// </summary>
    public string AtlasBundle(string name, string atlas, params string[] sprites)
    {
        var cuts = sprites.Select((s, i) => new { name = s, rect = new[] { i, 0, 1, 1 } }).ToArray();
        var assets = new List<Dictionary<string, object>>
        {
            Asset("sheet", "Texture", "sheet.png"),
            Asset(atlas, "SpriteAtlas", settings: new { texture = "sheet", sprites = cuts }),
        };
        assets.AddRange(cuts.Select(c => Asset(c.name, "Sprite", settings: new { texture = "sheet", c.rect })));
        return Bundle(name, assets, ("sheet.png", Png(System.Math.Max(1, sprites.Length), 1)));
    }

    /// <summary>Writes a built-in resource file at <paramref name="relative"/> (extension included) under Resources/.</summary>
    public string Resource(string relative, byte[] data)
    {
        string file = PathManager.Path_Resources + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, data);
        return file;
    }

    public string Resource(string relative, string text) => Resource(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>An opaque PNG of the given size.</summary>
    public static byte[] Png(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        return new Image(width, height, pixels).EncodePng();
    }

    /// <summary>A template document of one root object with the given local placement and one child "Child".</summary>
    public static string Template(string name, float[] position, float[] rotation, float[] scale) => JsonSerializer.Serialize(new
    {
        objects = new object[]
        {
            new
            {
                name,
                transform = new { position, rotation, scale },
                children = new object[] { new { name = "Child" } },
            },
        },
    });

    public static string Template(string name) => Template(name, [0, 0, 0], [0, 0, 0], [1, 1, 1]);

    /// <summary>A bundle holding one template asset <paramref name="asset"/>.</summary>
    public string TemplateBundle(string name, string asset, string document) =>
        Bundle(name, [Asset(asset, "ObjectTemplate", "t.template.json")], ("t.template.json", Encoding.UTF8.GetBytes(document)));

    public static bool Open(string bundleName) => GameAssetBundleHelper.loadedAssetBundles.ContainsKey(PathManager.GetBundlePath(bundleName));

    /// <summary>Steps until <paramref name="done"/>; see <see cref="HostFixture.StepUntil"/>.</summary>
    public void StepUntil(Func<bool> done) => Fixture.StepUntil(done);

    /// <summary>Steps until no bundle open is in flight and no loading routine runs any more.</summary>
    public void StepUntilSettled() =>
        StepUntil(() => GameAssetBundleHelper.loadingAssetBundles.Count == 0 && Runtime.Routines.Count == 0);

    public void Dispose()
    {
        if (owned) Fixture.Dispose();
    }
}
