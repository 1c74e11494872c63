using Vorn.Engine;

namespace vorn.framework;

/// <summary>
/// Finds sprites by name for the UI. Atlases come from their own bundles, "atlas_" plus the atlas name lower-cased, and
/// are kept in a pool by the name the caller gave; some are registered to be loaded always. Loose sprites of sprite
/// sheets among the built-in resources are kept apart, by sprite name. The pool never destroys an atlas nor closes a
/// bundle. The tables belong to the current host context. Main thread only.
/// </summary>
/// <remarks>
/// Every atlas load path ends by opening the atlas bundle synchronously and, when that works, dropping the atlas from the
/// pool (<see cref="UpdateBundleRefCount"/>); so an atlas found pooled by <see cref="LoadSpriteAtlas"/> leaves the pool on
/// that call, and the next load takes it again from the open bundle. There is no count.
/// </remarks>
public class SpriteAtlasHelper
{
    /// <summary>Warning logged after a sprite name that the atlas does not hold.</summary>
    internal const string SpriteMissing = " Sprite 没有找到 ";

    /// <summary>Warning logged after an atlas name that gave no atlas.</summary>
    internal const string AtlasMissing = " Atlas 没有找到 ";

    private const string AtlasBundlePrefix = "atlas_";

    /// <summary>
    /// Loaded atlases by the name exactly as passed; an entry may hold absent (a failed load). Kept in the order the
    /// atlases entered, which is the order <see cref="GetSpriteEx"/> asks them in.
    /// </summary>
    internal static OrderedDictionary<string, SpriteAtlas?> spriteAtlaPools => HostContext.Current.Atlases.Atlases;

    /// <summary>Names registered for <see cref="LoadAlways"/>, in registration order, duplicates kept.</summary>
    internal static List<string> alwaysAsset => HostContext.Current.Atlases.Always;

    /// <summary>Loose sprites of sprite sheets, by sprite name.</summary>
    internal static Dictionary<string, Sprite> multipleSprites => HostContext.Current.Atlases.MultipleSprites;

    /// <summary>
    /// The sprite <paramref name="spriteName"/> of atlas <paramref name="atlasName"/>, loading and pooling the atlas when it
    /// is not pooled. Absent, with a warning naming the sprite or the atlas, when either is missing; never raises.
    /// </summary>
    public static Sprite? GetSprite(string spriteName, string atlasName)
    {
        try
        {
            if (!spriteAtlaPools.TryGetValue(atlasName, out var atlas))
            {
                atlas = LoadSpriteAtlas(atlasName);
                if (atlas is not null) spriteAtlaPools[atlasName] = atlas;
            }
            if (atlas is null)
            {
                EngineLog.Warning(atlasName + AtlasMissing);
                return null;
            }
            var sprite = atlas.GetSprite(spriteName);
            if (sprite is not null) return sprite;
            EngineLog.Warning(spriteName + SpriteMissing);
            return null;
        }
        catch (Exception)
        {
            // The UI asks for sprites every time it builds; a bad name or atlas must only leave the image empty.
            return null;
        }
    }

    /// <summary>The first sprite named <paramref name="spriteName"/> that a pooled atlas holds, asking them in pool order; loads and logs nothing.</summary>
    public static Sprite? GetSpriteEx(string spriteName)
    {
        if (spriteName is null) return null;
        foreach (var (_, atlas) in spriteAtlaPools)
        {
            if (atlas is null) continue;
            if (atlas.GetSprite(spriteName) is { } sprite) return sprite;
        }
        return null;
    }

    /// <summary>
    /// The atlas <paramref name="atlasName"/>: the pooled one, or else loaded synchronously from its bundle and pooled (an
    /// absent result is pooled too). Then the atlas bundle is opened and the atlas dropped from the pool when that works.
    /// </summary>
    public static SpriteAtlas? LoadSpriteAtlas(string atlasName)
    {
        if (atlasName is null) return null;
        if (spriteAtlaPools.TryGetValue(atlasName, out var pooled))
        {
            UpdateBundleRefCount(atlasName);
            return pooled;
        }
        var atlas = GameAssetHelper.LoadAsset<SpriteAtlas>(atlasName, GetAtlasBundleName(atlasName));
        UpdateBundleRefCount(atlasName);
        addPool(atlasName, atlas);
        return atlas;
    }

    /// <summary>
    /// Hands atlas <paramref name="atlasName"/> to <paramref name="localFinish"/>: the pooled one at once, or else loaded in
    /// the background from bundle <paramref name="atlasBundleName"/> (as given, not derived). A loaded atlas is pooled only
    /// when there is a callback. When the bundle or the asset is missing the callback is never called.
    /// </summary>
    public static void LoadSpriteAtlasAnsyc(string atlasName, string atlasBundleName, Action<SpriteAtlas?>? localFinish)
    {
        if (atlasName is null) return;
        if (spriteAtlaPools.TryGetValue(atlasName, out var pooled))
        {
            UpdateBundleRefCount(atlasName);
            localFinish?.Invoke(pooled);
            return;
        }
        GameAssetHelper.LoadAssetAsync<SpriteAtlas>(atlasName, atlasBundleName, atlas =>
        {
            if (atlas is null)
            {
                localFinish?.Invoke(null);
                return;
            }
            UpdateBundleRefCount(atlasName);
            if (localFinish is null) return;
            addPool(atlasName, atlas);
            localFinish(atlas);
        });
    }

    /// <summary>Adds <paramref name="atlasName"/> to the atlases <see cref="LoadAlways"/> loads; a name may be added more than once.</summary>
    public static void Register(string atlasName) => alwaysAsset.Add(atlasName);

    /// <summary>Loads every registered atlas, in registration order, once per registration.</summary>
    public static void LoadAlways()
    {
        foreach (var name in alwaysAsset.ToArray()) LoadSpriteAtlas(name);
    }

    /// <summary>Drops atlas <paramref name="atlasName"/> from the pool when its bundle opens; registered atlases are never dropped this way.</summary>
    public static void Clear(string atlasName)
    {
        if (atlasName is not null && !alwaysAsset.Contains(atlasName)) UpdateBundleRefCount(atlasName);
    }

    /// <summary>Empties the registrations and the pool; bundles stay open and the loose sprites stay.</summary>
    public static void reset()
    {
        alwaysAsset.Clear();
        spriteAtlaPools.Clear();
    }

    /// <summary>Pools <paramref name="atlas"/> (even absent) under <paramref name="atlasName"/> unless the name is pooled already.</summary>
    public static void addPool(string atlasName, SpriteAtlas? atlas)
    {
        if (atlasName is not null) spriteAtlaPools.TryAdd(atlasName, atlas);
    }

    /// <summary>Keeps every sprite of the built-in sprite sheet at <paramref name="name"/> under its own name, replacing earlier ones.</summary>
    public static void LoadMultipleSprite(string name)
    {
        foreach (var sprite in LoadMultipleSpriteUseRes(name)) multipleSprites[sprite.Name] = sprite;
    }

    /// <summary>The loose sprite <paramref name="spriteName"/> kept by <see cref="LoadMultipleSprite"/>, or absent.</summary>
    public static Sprite? GetMultipleSprite(string spriteName) =>
        spriteName is not null && multipleSprites.TryGetValue(spriteName, out var sprite) ? sprite : null;

    /// <summary>Every sprite of the built-in sprite sheet at <paramref name="pathName"/> (none when there is no such sheet); nothing is kept.</summary>
    public static List<Sprite> LoadMultipleSpriteUseRes(string pathName)
    {
        if (pathName is null) return new List<Sprite>();
        return BuiltinResources.LoadAll(pathName, typeof(Sprite)).OfType<Sprite>().ToList();
    }

    /// <summary>Opens bundle <paramref name="bundleName"/> in the background and, when it opens, appends all its sprites, in the bundle's order, to <paramref name="sprites"/>.</summary>
    public static void LoadMultipleSpritesUseBundle(string bundleName, List<Sprite> sprites) =>
        GameAssetBundleHelper.LoadAssetBundleAsync(bundleName, bundle =>
        {
            if (bundle is not null) sprites.AddRange(bundle.LoadAllAssets(typeof(Sprite)).OfType<Sprite>());
        });

    /// <summary>
    /// All sprites of bundle <paramref name="bundleName"/> when it is open already; absent otherwise (the open then started
    /// brings nothing back to the caller).
    /// </summary>
    public static List<Sprite>? LoadMultipleSpriteUseBundle(string bundleName)
    {
        List<Sprite>? taken = null;
        GameAssetBundleHelper.LoadAssetBundleAsync(bundleName, bundle =>
        {
            if (bundle is not null) taken = bundle.LoadAllAssets(typeof(Sprite)).OfType<Sprite>().ToList();
        });
        // Set only when the bundle was open already and the callback ran within the call; a later arrival is dropped.
        return taken;
    }

    /// <summary>Like <see cref="LoadMultipleSpriteUseBundle"/>, with an empty list instead of absent.</summary>
    public static List<Sprite> LoadMultipleSpritesUseBundle2(string bundleName) => LoadMultipleSpriteUseBundle(bundleName) ?? new List<Sprite>();

    private static string GetAtlasBundleName(string atlasName) => AtlasBundlePrefix + atlasName.ToLowerInvariant();

    /// <summary>Opens the atlas bundle synchronously (it stays open) and, when that works, drops the atlas from the pool.</summary>
    private static void UpdateBundleRefCount(string atlasName)
    {
        if (GameAssetBundleHelper.LoadAssetBundle(GetAtlasBundleName(atlasName)) is not null) spriteAtlaPools.Remove(atlasName);
    }
}
