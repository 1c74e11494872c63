using System.Text.Json;

namespace Vorn.Engine;

/// <summary>
/// Loose asset files under the application data directory's "Resources/" folder, loaded by relative path without extension.
/// What a file becomes depends on the type asked for:
/// images (.png, .jpg) give textures or whole-image sprites (a "NAME.sprite.json" beside the image sets pivot,
/// rectangle and pixels per unit); ".template.json" gives object templates; ".shader.json" lists pass files;
/// ".ttf" gives fonts; any file gives a text asset. Loaded assets are cached by path and type.
/// </summary>
public static class BuiltinResources
{
    private static readonly Dictionary<Type, Loader> loaders = new();

    /// <summary>How one asset type is read. A worker-safe loader touches no engine state, so asynchronous loads run it off the main thread.</summary>
    private sealed record Loader(string[] Extensions, Func<string, string, Asset> Load, bool WorkerSafe);
    private static readonly Dictionary<(string, Type), Asset> cache = new();

    static BuiltinResources()
    {
        string[] images = [".png", ".jpg", ".jpeg", ".bmp", ".tga"];
        Register(typeof(Texture), images, (name, file) => new Texture(name, Image.Decode(File.ReadAllBytes(file))), workerSafe: true);
        Register(typeof(Sprite), images, LoadSprite, workerSafe: true);
        // Templates resolve their own asset references through this cache, so they load on the main thread.
        Register(typeof(ObjectTemplate), [".template.json"], (name, file) => ObjectTemplate.Read(name, File.ReadAllText(file)), workerSafe: false);
        Register(typeof(Shader), [".shader.json"], LoadShader, workerSafe: true);
        Register(typeof(Font), [".ttf", ".otf"], (name, file) => new Font(name, File.ReadAllBytes(file)), workerSafe: true);
        Register(typeof(AudioClip), [".wav", ".ogg"], (name, file) => AudioClip.FromBytes(name, File.ReadAllBytes(file), Path.GetExtension(file)), workerSafe: true);
        Register(typeof(TextAsset), [".txt", ".json", ".bytes", ".lua", ".csv", ""], (name, file) => new TextAsset(name, File.ReadAllBytes(file)), workerSafe: true);
    }

    /// <summary>The folder the paths are relative to.</summary>
    public static string Root => AppPaths.DataPath + "/Resources";

    /// <summary>Teaches the loader a new asset type: which extensions to try, in order, and how to read the file.</summary>
    public static void Register(Type type, string[] extensions, Func<string, string, Asset> load, bool workerSafe) =>
        loaders[type] = new Loader(extensions, load, workerSafe);

    public static T? Load<T>(string path) where T : Asset => (T?)Load(path, typeof(T));

    /// <summary>The asset at <paramref name="path"/> (relative, no extension) as <paramref name="type"/>, or absent when there is none.</summary>
    public static Asset? Load(string path, Type type)
    {
        path = Clean(path);
        if (cache.TryGetValue((path, type), out var cached) && !cached.IsDestroyed) return cached;
        if (Locate(path, type) is not var (loader, file)) return null;
        return Remember(path, type, loader.Load(Path.GetFileName(path), file));
    }

    private static Asset Remember(string path, Type type, Asset asset)
    {
        cache[(path, type)] = asset;
        return asset;
    }

    private static string Clean(string path) => path.Replace('\\', '/').Trim('/');

    /// <summary>The loader and file for a path and wanted type; paths that climb out of the folder find nothing.</summary>
    private static (Loader, string)? Locate(string path, Type type)
    {
        if (path.Length == 0 || path.Split('/').Contains("..")) return null;
        foreach (var (loaderType, loader) in loaders)
        {
            if (!type.IsAssignableFrom(loaderType)) continue;
            foreach (var ext in loader.Extensions)
            {
                var file = Path.Combine(Root, path + ext);
                if (File.Exists(file)) return (loader, file);
            }
        }
        return null;
    }

    /// <summary>Loads on a worker thread; the operation completes on the main thread, at the start of a frame.</summary>
    public static ResourceRequest LoadAsync(string path, Type type)
    {
        var request = new ResourceRequest();
        var queue = GameRuntime.Current.MainThread;
        path = Clean(path);
        if (cache.TryGetValue((path, type), out var cached) && !cached.IsDestroyed)
        {
            queue.Post(() => request.Complete(cached));
            return request;
        }
        if (Locate(path, type) is not var (loader, file) || !loader.WorkerSafe)
        {
            queue.Post(() => request.Complete(Load(path, type)));
            return request;
        }
        Task.Run(() =>
        {
            Asset? asset = null;
            Exception? error = null;
            try { asset = loader.Load(Path.GetFileName(path), file); }
            catch (Exception e) { error = e; }
            queue.Post(() =>
            {
                if (error is not null) EngineLog.Error($"could not load resource \"{path}\": {error.Message}");
                request.Complete(asset is null ? null : Remember(path, type, asset));
            });
        });
        return request;
    }

    /// <summary>Forgets cached assets (they stay valid for whoever holds them).</summary>
    public static void ClearCache() => cache.Clear();

    private static Asset LoadSprite(string name, string file)
    {
        var texture = new Texture(name, Image.Decode(File.ReadAllBytes(file)));
        var meta = Path.ChangeExtension(file, null) + ".sprite.json";
        if (!File.Exists(meta)) return Sprite.Create(texture);
        using var doc = JsonDocument.Parse(File.ReadAllText(meta));
        var root = doc.RootElement;
        float ppu = root.TryGetProperty("pixelsPerUnit", out var p) ? p.GetSingle() : 100f;
        var pivot = root.TryGetProperty("pivot", out var pv) ? new Vector2(pv[0].GetSingle(), pv[1].GetSingle()) : new Vector2(0.5f, 0.5f);
        var rect = root.TryGetProperty("rect", out var r)
            ? new Rect(r[0].GetSingle(), r[1].GetSingle(), r[2].GetSingle(), r[3].GetSingle())
            : new Rect(0, 0, texture.Width, texture.Height);
        if (root.TryGetProperty("filter", out var f) && f.GetString() == "point") texture.FilterMode = FilterMode.Point;
        return new Sprite(name, texture, rect, pivot, ppu);
    }

    private static Asset LoadShader(string name, string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var dir = Path.GetDirectoryName(file)!;
        var passes = doc.RootElement.GetProperty("passes").EnumerateArray()
            .Select(p => File.ReadAllText(Path.Combine(dir, p.GetString() ?? throw new FormatException($"{file}: a pass names no file"))))
            .ToList();
        return new Shader(doc.RootElement.TryGetProperty("name", out var n) ? n.GetString() ?? name : name, passes);
    }
}
