using System.Text.Json;

namespace Vorn.Engine;

/// <summary>
/// Loose asset files under the application data directory's "Resources/" folder, loaded by relative path without extension.
/// What a file becomes depends on the type asked for:
/// <list type="bullet">
/// <item>images (.png, .jpg, ...) give textures, or sprites: a whole-image sprite, or with a "NAME.sprite.json" beside the
/// image its "rect", "pivot", "pixelsPerUnit" and "filter" ("point"); a "sprites" list there (see <see cref="SpriteSheet"/>)
/// makes the image a sprite sheet, whose first sprite <see cref="Load"/> gives and whose every sprite <see cref="LoadAll"/> gives;</item>
/// <item>".atlas.json" gives sprite atlases: <c>{ "texture": "sheet.png", "filter": "point", "sprites": [...] }</c>, the image
/// relative to the atlas file;</item>
/// <item>".shadervariants.json" gives shader variant collections: <c>{ "shaders": ["Shaders/Blur", ...] }</c>, paths of
/// built-in shaders (or names of the engine's own, such as "Default");</item>
/// <item>".skeleton.json" gives skeleton data (see <see cref="Skeleton"/>); ".template.json" object templates;
/// ".shader.json" shaders (a list of pass files); ".ttf" fonts; ".wav" and ".ogg" audio clips; any file a text asset.</item>
/// </list>
/// Loaded assets are cached by path and type until <see cref="UnloadAsset"/>, <see cref="UnloadUnusedAssets"/> or
/// <see cref="ClearCache"/>. A file that does not read gives an absent result and one logged error.
/// </summary>
public static class BuiltinResources
{
    private static BuiltinResourceCache Cache => GameRuntime.Current.Resources;

    /// <summary>The folder the paths are relative to: the current runtime's application data directory plus "/Resources".</summary>
    public static string Root => GameRuntime.Current.Directories.DataPath + "/Resources";

    /// <summary>Teaches the current runtime's loader a new asset type: which extensions to try, in order, and how to read the file.</summary>
    public static void Register(Type type, string[] extensions, Func<string, string, Asset> load, bool workerSafe) =>
        Cache.Register(type, extensions, load, workerSafe);

    public static T? Load<T>(string path) where T : Asset => (T?)Load(path, typeof(T));

    /// <summary>
    /// The asset at <paramref name="path"/> (relative, no extension) as <paramref name="type"/>, or absent with a warning
    /// naming the path when there is none; absent with an error logged when the file does not read.
    /// </summary>
    public static Asset? Load(string path, Type type)
    {
        var asset = Cache.Load(path, type);
        // A misspelt path would otherwise surface only where the absent asset is used, far from its cause.
        if (asset is null && !Cache.Exists(path, type)) EngineLog.Warning($"no {type.Name} \"{path}\" in the built-in resources ({Root}/{path}.*)");
        return asset;
    }

    /// <summary>Like <see cref="Load(string, Type)"/> for an asset that may well not be there: absent without a warning.</summary>
    public static Asset? TryLoad(string path, Type type) => Cache.Load(path, type);

    public static T[] LoadAll<T>(string path) where T : Asset => LoadAll(path, typeof(T)).Cast<T>().ToArray();

    /// <summary>
    /// Every asset of <paramref name="type"/> (or derived) that the file at <paramref name="path"/> gives: for sprites, all
    /// the sprites of a sprite sheet, sharing one texture, or the one sprite of a plain image; for other types the one asset,
    /// as <see cref="Load"/> gives it. Empty when there is none. Sprites of a sheet are read anew on every call.
    /// </summary>
    public static Asset[] LoadAll(string path, Type type) => Cache.LoadAll(path, type);

    /// <summary>Loads on a worker thread; the operation completes on the main thread, at the start of a frame.</summary>
    public static ResourceRequest LoadAsync(string path, Type type) => Cache.LoadAsync(path, type);

    /// <summary>Forgets the current runtime's cached assets (they stay valid for whoever holds them); nothing without one.</summary>
    public static void ClearCache() => GameRuntime.TryCurrent?.Resources.ClearCache();

    /// <summary>
    /// Frees what <paramref name="asset"/> holds now (a texture's pixels and its device copy; a built-in sprite's or atlas's
    /// own texture with it) and forgets it from the built-in cache and the open bundles, so a later load reads the file
    /// again. The asset counts as destroyed afterwards.
    /// </summary>
    /// <exception cref="ArgumentException">The asset is an object template: templates are destroyed, not unloaded.</exception>
    public static void UnloadAsset(Asset asset) => Cache.UnloadAsset(asset);

    /// <summary>
    /// Releases every asset cached by the built-in resources or by an open bundle that nothing else references any more, and
    /// forgets it, so a later load reads it again; assets still referenced stay cached. The work happens at the start of the
    /// next frame (so references dropped later in this frame count as dropped), where the operation completes. Runs a full
    /// garbage collection, which stalls that frame.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets() => Cache.UnloadUnusedAssets();
}
