using System.Text.Json;

namespace Vorn.Engine;

/// <summary>One runtime's built-in resources: the loaders by asset type and the cache of what they loaded (see <see cref="BuiltinResources"/>).</summary>
internal sealed class BuiltinResourceCache : IDisposable
{
    private readonly Dictionary<Type, Loader> loaders = new();
    private readonly GameDirectories directories;
    private readonly OpenBundles bundles;
    private readonly ShaderRegistry shaders;
    private readonly MainThreadQueue mainThread;

    /// <summary>
    /// How one asset type is read: <see cref="Load"/> makes the file's one asset, <see cref="LoadMany"/> (when there is one)
    /// every asset of the type the file holds. A worker-safe loader touches no engine state, so asynchronous loads run it
    /// off the main thread.
    /// </summary>
    private sealed record Loader(string[] Extensions, Func<string, string, Asset> Load, bool WorkerSafe,
        Func<string, string, IReadOnlyList<Asset>>? LoadMany = null);

    private readonly Dictionary<(string, Type), AssetHold> cache = new();

    public BuiltinResourceCache(GameDirectories directories, OpenBundles bundles, ShaderRegistry shaders, MainThreadQueue mainThread)
    {
        this.directories = directories;
        this.bundles = bundles;
        this.shaders = shaders;
        this.mainThread = mainThread;
        string[] images = [".png", ".jpg", ".jpeg", ".bmp", ".tga"];
        Register(typeof(Texture), images, (name, file) => new Texture(name, Image.Decode(File.ReadAllBytes(file))), workerSafe: true);
        loaders[typeof(Sprite)] = new Loader(images, LoadSprite, true, LoadSprites);
        Register(typeof(SpriteAtlas), [".atlas.json"], LoadAtlas, workerSafe: true);
        // Collections name other built-in resources, which come through the cache: main thread.
        Register(typeof(ShaderVariantCollection), [".shadervariants.json"], LoadVariants, workerSafe: false);
        Register(typeof(Skeleton), [".skeleton.json"],
            (name, file) => Skeleton.Read(name, File.ReadAllText(file)), workerSafe: true);
        // Templates resolve their own asset references through this cache, so they load on the main thread.
        Register(typeof(ObjectTemplate), [".template.json"], (name, file) => ObjectTemplate.Read(name, File.ReadAllText(file)), workerSafe: false);
        Register(typeof(Shader), [".shader.json"], LoadShader, workerSafe: true);
        Register(typeof(MotionClip), [".clip.json"], (name, file) => MotionClip.Read(name, File.ReadAllText(file)), workerSafe: true);
        // Controllers name clips, which come through the cache: main thread.
        Register(typeof(StateController), [".controller.json"], LoadController, workerSafe: false);
        Register(typeof(Font), [".ttf", ".otf"], (name, file) => new Font(name, File.ReadAllBytes(file)), workerSafe: true);
        Register(typeof(AudioClip), [".wav", ".ogg"], (name, file) => AudioClip.FromBytes(name, File.ReadAllBytes(file), Path.GetExtension(file)), workerSafe: true);
        Register(typeof(TextAsset), [".txt", ".json", ".bytes", ".lua", ".csv", ""], (name, file) => new TextAsset(name, File.ReadAllBytes(file)), workerSafe: true);
    }

    /// <summary>The folder the paths are relative to.</summary>
    public string Root => directories.DataPath + "/Resources";

    /// <summary>Teaches the loader a new asset type: which extensions to try, in order, and how to read the file.</summary>
    public void Register(Type type, string[] extensions, Func<string, string, Asset> load, bool workerSafe) =>
        loaders[type] = new Loader(extensions, load, workerSafe);

    public T? Load<T>(string path) where T : Asset => (T?)Load(path, typeof(T));

    /// <summary>
    /// The asset at <paramref name="path"/> (relative, no extension) as <paramref name="type"/>, or absent when there is none;
    /// absent with an error logged when the file does not read.
    /// </summary>
    public Asset? Load(string path, Type type)
    {
        path = Clean(path);
        if (Cached(path, type) is { } cached) return cached;
        if (Locate(path, type) is not var (loader, file)) return null;
        Asset asset;
        try { asset = loader.Load(Path.GetFileName(path), file); }
        catch (Exception e)
        {
            EngineLog.Error(Failure(path, e));
            return null;
        }
        return Remember(path, type, asset);
    }

    public T[] LoadAll<T>(string path) where T : Asset => LoadAll(path, typeof(T)).Cast<T>().ToArray();

    /// <summary>
    /// Every asset of <paramref name="type"/> (or derived) that the file at <paramref name="path"/> gives: for sprites, all
    /// the sprites of a sprite sheet, sharing one texture, or the one sprite of a plain image; for other types the one asset,
    /// as <see cref="Load"/> gives it. Empty when there is none. Sprites of a sheet are read anew on every call.
    /// </summary>
    public Asset[] LoadAll(string path, Type type)
    {
        path = Clean(path);
        var found = new List<Asset>();
        foreach (var (loaderType, loader) in loaders.ToArray())
        {
            if (!type.IsAssignableFrom(loaderType) || Locate(path, loader) is not { } file) continue;
            if (loader.LoadMany is null)
            {
                if (Load(path, loaderType) is { } one) found.Add(one);
                continue;
            }
            try
            {
                foreach (var a in loader.LoadMany(Path.GetFileName(path), file))
                {
                    a.IsStored = true;
                    found.Add(a);
                }
            }
            catch (Exception e) { EngineLog.Error(Failure(path, e)); }
        }
        return found.ToArray();
    }

    private Asset? Cached(string path, Type type) =>
        cache.TryGetValue((path, type), out var hold) && hold.Take() is { IsDestroyed: false } a ? a : null;

    private Asset Remember(string path, Type type, Asset asset)
    {
        // An asynchronous load may finish after a synchronous one of the same path: the first one cached stays the one.
        if (Cached(path, type) is { } first) return first;
        asset.IsStored = true;
        // Shaders read on a worker thread were made with no runtime current; they join this one's here.
        if (asset is Shader shader) shaders.Add(shader);
        cache[(path, type)] = new AssetHold(asset);
        return asset;
    }

    /// <summary>Whether a file at <paramref name="path"/> gives <paramref name="type"/>, read or not.</summary>
    public bool Exists(string path, Type type) => Locate(Clean(path), type) is not null;

    private static string Clean(string path) => path.Replace('\\', '/').Trim('/');

    private static string Failure(string path, Exception e) => $"could not load resource \"{path}\": {e.Message}";

    /// <summary>The loader and file for a path and wanted type; paths that climb out of the folder find nothing.</summary>
    private (Loader, string)? Locate(string path, Type type)
    {
        foreach (var (loaderType, loader) in loaders)
            if (type.IsAssignableFrom(loaderType) && Locate(path, loader) is { } file) return (loader, file);
        return null;
    }

    private string? Locate(string path, Loader loader)
    {
        if (path.Length == 0 || path.Split('/').Contains("..")) return null;
        foreach (var ext in loader.Extensions)
        {
            var file = Path.Combine(Root, path + ext);
            if (File.Exists(file)) return file;
        }
        return null;
    }

    /// <summary>Loads on a worker thread; the operation completes on the main thread, at the start of a frame.</summary>
    public ResourceRequest LoadAsync(string path, Type type)
    {
        var request = new ResourceRequest();
        var queue = mainThread;
        path = Clean(path);
        if (Cached(path, type) is { } cached)
        {
            queue.Post(() => request.Complete(cached));
            return request;
        }
        if (Locate(path, type) is not var (loader, file) || !loader.WorkerSafe)
        {
            queue.Post(() => request.Complete(Load(path, type)));
            return request;
        }
        queue.RunFileWork(() =>
        {
            Asset? asset = null;
            Exception? error = null;
            try { asset = loader.Load(Path.GetFileName(path), file); }
            catch (Exception e) { error = e; }
            queue.Post(() =>
            {
                if (error is not null) EngineLog.Error(Failure(path, error));
                request.Complete(asset is null ? null : Remember(path, type, asset));
            });
        });
        return request;
    }

    /// <summary>Forgets cached assets (they stay valid for whoever holds them).</summary>
    public void ClearCache() => cache.Clear();

    public void Dispose() => ClearCache();

    /// <summary>
    /// Frees what <paramref name="asset"/> holds now (a texture's pixels and its device copy; a built-in sprite's or atlas's
    /// own texture with it) and forgets it from the built-in cache and the open bundles, so a later load reads the file
    /// again. The asset counts as destroyed afterwards.
    /// </summary>
    /// <exception cref="ArgumentException">The asset is an object template: templates are destroyed, not unloaded.</exception>
    public void UnloadAsset(Asset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (asset is ObjectTemplate)
            throw new ArgumentException($"template \"{asset.Name}\" cannot be unloaded; destroy it with DestroyImmediate(template, true)", nameof(asset));
        bool fromResources = false;
        foreach (var (key, hold) in cache.ToArray())
            if (ReferenceEquals(hold.Take(), asset)) fromResources |= cache.Remove(key);
        foreach (var bundle in bundles.All) bundle.Forget(asset);
        asset.DestroyNow();
        // Built-in sprites and atlases decode a texture of their own, which nothing else was given.
        if (!fromResources) return;
        if (asset is Sprite sprite) sprite.Texture.DestroyNow();
        else if (asset is SpriteAtlas atlas)
            foreach (var t in atlas.Sprites.Select(s => s.Texture).Distinct()) t.DestroyNow();
    }

    /// <summary>
    /// Releases every asset cached by the built-in resources or by an open bundle that nothing else references any more, and
    /// forgets it, so a later load reads it again; assets still referenced stay cached. The work happens at the start of the
    /// next frame (so references dropped later in this frame count as dropped), where the operation completes. Runs a full
    /// garbage collection, which stalls that frame.
    /// </summary>
    public AsyncOperation UnloadUnusedAssets()
    {
        var operation = new AsyncOperation();
        mainThread.Post(() =>
        {
            ReleaseUnused();
            operation.Finish();
        });
        return operation;
    }

    /// <summary>Holds every cached asset only weakly, collects, and forgets what was collected; returns how many were.</summary>
    private int ReleaseUnused()
    {
        var open = bundles.All;
        foreach (var hold in cache.Values) hold.Loosen();
        foreach (var b in open) b.LoosenHolds();
        int forgotten = 0;
        try
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
        }
        finally
        {
            // Collected textures leave their device copies behind; devices hold those weakly and free them on their sweeps.
            foreach (var (key, hold) in cache.ToArray())
                if (hold.Take() is null or { IsDestroyed: true }) { cache.Remove(key); forgotten++; }
            foreach (var b in open) forgotten += b.TightenHolds();
        }
        return forgotten;
    }

    /// <summary>A sprite sheet's first sprite, or the image's one sprite.</summary>
    private static Asset LoadSprite(string name, string file)
    {
        var sprites = LoadSprites(name, file);
        return sprites.Count > 0 ? sprites[0] : throw new FormatException($"{Path.GetFileName(file)}: the sprite sheet lists no sprites");
    }

    /// <summary>The sprites of an image: those its "NAME.sprite.json" lists under "sprites", or the one it describes, or the whole image.</summary>
    private static IReadOnlyList<Asset> LoadSprites(string name, string file)
    {
        var texture = new Texture(name, Image.Decode(File.ReadAllBytes(file)));
        var meta = Path.ChangeExtension(file, null) + ".sprite.json";
        if (!File.Exists(meta)) return [Sprite.Create(texture)];
        using var doc = JsonDocument.Parse(File.ReadAllText(meta));
        var root = doc.RootElement;
        if (root.TryGetProperty("filter", out var f) && f.GetString() == "point") texture.FilterMode = FilterMode.Point;
        if (root.TryGetProperty("sprites", out var list)) return SpriteSheet.Read(list, texture, Path.GetFileName(meta));
        float ppu = root.TryGetProperty("pixelsPerUnit", out var p) ? p.GetSingle() : 100f;
        var pivot = root.TryGetProperty("pivot", out var pv) ? new Vector2(pv[0].GetSingle(), pv[1].GetSingle()) : new Vector2(0.5f, 0.5f);
        var rect = root.TryGetProperty("rect", out var r)
            ? new Rect(r[0].GetSingle(), r[1].GetSingle(), r[2].GetSingle(), r[3].GetSingle())
            : new Rect(0, 0, texture.Width, texture.Height);
        return [new Sprite(name, texture, rect, pivot, ppu)];
    }

    private Asset LoadAtlas(string name, string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var root = doc.RootElement;
        var where = Path.GetFileName(file);
        var image = root.TryGetProperty("texture", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : throw new FormatException($"{where} names no \"texture\" image");
        var imageFile = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, image));
        var root0 = Path.GetFullPath(Root) + Path.DirectorySeparatorChar;
        if (!imageFile.StartsWith(root0, StringComparison.Ordinal)) throw new FormatException($"{where}: texture \"{image}\" lies outside the Resources folder");
        if (!File.Exists(imageFile)) throw new FormatException($"{where} names texture \"{image}\", which does not exist");
        var texture = new Texture(Path.GetFileNameWithoutExtension(imageFile), Image.Decode(File.ReadAllBytes(imageFile)));
        if (root.TryGetProperty("filter", out var f) && f.GetString() == "point") texture.FilterMode = FilterMode.Point;
        if (!root.TryGetProperty("sprites", out var list)) throw new FormatException($"{where} has no \"sprites\" list");
        return new SpriteAtlas(name, SpriteSheet.Read(list, texture, where));
    }

    private Asset LoadVariants(string name, string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var where = Path.GetFileName(file);
        if (!doc.RootElement.TryGetProperty("shaders", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new FormatException($"{where} needs a \"shaders\" array of shader paths");
        var shaders = new List<Shader>();
        foreach (var item in list.EnumerateArray())
        {
            var path = item.ValueKind == JsonValueKind.String ? item.GetString()! : throw new FormatException($"{where}: shaders are named by their path");
            shaders.Add(Load<Shader>(path) ?? Shader.FindBuiltIn(path)
                ?? throw new FormatException($"{where} names shader \"{path}\", which is not among the built-in resources"));
        }
        return new ShaderVariantCollection(name, shaders);
    }

    /// <summary>A controller whose clips are clip resources: a path beside the controller's file first, else from the folder's root.</summary>
    private Asset LoadController(string name, string file)
    {
        var folder = Path.GetRelativePath(Root, Path.GetDirectoryName(file)!).Replace('\\', '/');
        return StateController.Read(name, File.ReadAllText(file), clip =>
            (folder is "." or "" ? null : Load<MotionClip>(folder + "/" + clip)) ?? Load<MotionClip>(clip));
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
