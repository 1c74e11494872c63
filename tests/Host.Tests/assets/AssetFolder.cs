using System.Text;
using System.Text.Json;
using Vorn.Engine;
using vorn.framework;

namespace Vorn.Host.Tests.Assets;

/// <summary>
/// Temporary persistent, streaming and application data directories, with writers of real bundle files and built-in
/// resource files, and (unless a test brings its own, such as a Lua host) a headless loop with a memory log sink.
/// On dispose puts back the directories and empties the asset cache, the atlas registry, the bundle manager's tables,
/// the open bundles and the built-in resource cache.
/// </summary>
internal sealed class AssetFolder : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("vorn-assets-").FullName.Replace('\\', '/');
    public readonly MemoryLogSink Log = new();
    private readonly GameRuntime? runtime;
    private readonly string oldPersistent = AppPaths.PersistentDataPath;
    private readonly string oldStreaming = AppPaths.StreamingAssetsPath;
    private readonly string oldData = AppPaths.DataPath;

    /// <param name="withRuntime">False when the test makes its own loop after the directories are set.</param>
    public AssetFolder(bool withRuntime = true)
    {
        AppPaths.PersistentDataPath = Root + "/persistent";
        AppPaths.StreamingAssetsPath = Root + "/streaming";
        AppPaths.DataPath = Root + "/data";
        Reset();
        if (!withRuntime) return;
        EngineLog.AddSink(Log);
        runtime = GameRuntime.CreateHeadless();
    }

    public GameRuntime Runtime => runtime ?? GameRuntime.Current;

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

    /// <summary>Steps until <paramref name="done"/>; bounded by frames, since worker threads post their results in their own time.</summary>
    public void StepUntil(Func<bool> done)
    {
        for (int frames = 0; frames < 200_000; frames++)
        {
            if (done()) return;
            Runtime.Step();
            Thread.Yield();
        }
        throw new TimeoutException("not done within 200000 frames");
    }

    /// <summary>Steps until no bundle open is in flight and no loading routine runs any more.</summary>
    public void StepUntilSettled() =>
        StepUntil(() => GameAssetBundleHelper.loadingAssetBundles.Count == 0 && Runtime.Routines.Count == 0);

    private static void Reset()
    {
        AssetBundle.UnloadAllAssetBundles(false);
        GameAssetBundleHelper.loadedAssetBundles.Clear();
        GameAssetBundleHelper.loadingAssetBundles.Clear();
        GameAssetBundleHelper.m_dependsList = null;
        GameAssetHelper.loadedAssets.Clear();
        SpriteAtlasHelper.spriteAtlaPools.Clear();
        SpriteAtlasHelper.alwaysAsset.Clear();
        SpriteAtlasHelper.multipleSprites.Clear();
        ResourcesHelper.useAssetBundle = true;
        BuiltinResources.ClearCache();
    }

    public void Dispose()
    {
        try
        {
            runtime?.Dispose();
        }
        finally
        {
            EngineLog.RemoveSink(Log);
            Reset();
            AppPaths.PersistentDataPath = oldPersistent;
            AppPaths.StreamingAssetsPath = oldStreaming;
            AppPaths.DataPath = oldData;
            Directory.Delete(Root, recursive: true);
        }
    }
}
