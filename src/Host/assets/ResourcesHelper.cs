using Vorn.Engine;

namespace vorn.framework;

/// <summary>
/// What scripts call to load assets: object templates and their instances, textures, sprites, clips, fonts and skeleton
/// data, from bundles (through <see cref="GameAssetHelper"/>) or from the built-in resources (the "Res" variants); plus
/// existence tests, shader warm-up, materials and memory release. Failures give absent or false results; asynchronous
/// loads that fail do not call back. Main thread only.
/// </summary>
public class ResourcesHelper
{
    /// <summary>
    /// Whether the scripts load from bundles or from the built-in resources; the scripts read and set it, the host never
    /// reads it. Default true; kept by the host context.
    /// </summary>
    public static bool useAssetBundle
    {
        get => HostContext.Current.UseAssetBundle;
        set => HostContext.Current.UseAssetBundle = value;
    }

    /// <summary>Extension of an object template file among the built-in resources.</summary>
    private const string TemplateExtension = ".template.json";

    /// <summary>Name of the bundle holding the shader variant collections.</summary>
    private const string ShaderBundle = "shaders";

    /// <summary>Path of the built-in shader variant collection.</summary>
    private const string ShaderCollectionResource = "Shaders/Allshaders";

    /// <summary>Pixels per world unit of sprites made by <see cref="LoadSprite"/>.</summary>
    private const float SpritePixelsPerUnit = 100f;

    /// <summary>A new instance of the bundle template <paramref name="assetName"/> under <paramref name="parentIns"/> (absent: the scene root), or absent.</summary>
    public static SceneObject? LoadGameObject(string assetName, string bundleName, SceneObject? parentIns) =>
        CreateInstance(GameAssetHelper.LoadAsset<ObjectTemplate>(assetName, bundleName), parentIns);

    /// <summary>A new instance of the built-in template <paramref name="assetName"/> under <paramref name="parentIns"/>, or absent.</summary>
    public static SceneObject? LoadGameObjectRes(string assetName, SceneObject? parentIns) =>
        CreateInstance(GameAssetHelper.LoadAssetRes<ObjectTemplate>(assetName), parentIns);

    /// <summary>Loads the bundle template in the background and hands a new instance under <paramref name="parentIns"/> to <paramref name="callBack"/>.</summary>
    public static void LoadGameObjectAsync(string assetName, string bundleName, SceneObject? parentIns, Action<SceneObject>? callBack) =>
        GameAssetHelper.LoadAssetAsync<ObjectTemplate>(assetName, bundleName, template => DeliverInstance(template, parentIns, callBack));

    /// <summary>Loads the built-in template in the background and hands a new instance under <paramref name="parentIns"/> to <paramref name="callBack"/>.</summary>
    public static void LoadGameObjectResAsync(string assetName, SceneObject? parentIns, Action<SceneObject>? callBack) =>
        GameAssetHelper.LoadAssetResAsync<ObjectTemplate>(assetName, template => DeliverInstance(template, parentIns, callBack));

    /// <summary>
    /// Loads the bundle template in the background, caches it under <paramref name="assetName"/> and hands the template's
    /// own root object (not an instance) to <paramref name="callBack"/>; <see cref="CreateInstance(SceneObject, SceneObject)"/> makes copies of it.
    /// </summary>
    public static void LoadPublicAssetAsync(string assetName, string bundleName, Action<SceneObject>? callBack) =>
        GameAssetHelper.LoadPublicAssetAsync<ObjectTemplate>(assetName, bundleName, template =>
        {
            if (EngineObject.IsAlive(template) && EngineObject.IsAlive(template.Root)) callBack?.Invoke(template.Root);
        });

    /// <summary>
    /// A copy of <paramref name="obj"/> moved under <paramref name="parentIns"/> (the scene root when absent or destroyed)
    /// with local position (0, 0, 0) and local scale (1, 1, 1); its world orientation stays the original's. Absent when
    /// <paramref name="obj"/> is absent or destroyed.
    /// </summary>
    public static SceneObject? CreateInstance(SceneObject? obj, SceneObject? parentIns)
    {
        if (!EngineObject.IsAlive(obj)) return null;
        var instance = SceneObject.Instantiate(obj!);
        var parent = EngineObject.IsAlive(parentIns) ? parentIns!.Transform : null;
        instance.Transform.SetParent(parent, worldPositionStays: true);
        instance.Transform.LocalScale = Vector3.one;
        instance.Transform.LocalPosition = Vector3.zero;
        return instance;
    }

    /// <summary>A copy of <paramref name="obj"/>'s root, as <see cref="CreateInstance(SceneObject, SceneObject)"/> makes it; absent for an absent or destroyed template.</summary>
    public static SceneObject? CreateInstance(ObjectTemplate? obj, SceneObject? parentIns) =>
        EngineObject.IsAlive(obj) ? CreateInstance(obj!.Root, parentIns) : null;

    /// <summary>Destroys <paramref name="inst"/> at the end of the frame; does nothing outside play mode or for an absent object.</summary>
    public static void DestroyInstance(SceneObject? inst)
    {
        if (!Application.IsPlaying || inst is null) return;
        EngineObject.Destroy(inst);
    }

    /// <summary>Forgets and frees the cached asset <paramref name="assetName"/>, as <see cref="GameAssetHelper.UnloadAsset"/>.</summary>
    public static void UnLoadGameObject(string assetName) => GameAssetHelper.UnloadAsset(assetName);

    /// <summary>The bundle texture, or absent (also when it was destroyed).</summary>
    public static Texture? LoadTexture2D(string assetName, string bundleName) =>
        Alive(GameAssetHelper.LoadAsset<Texture>(assetName, bundleName));

    /// <summary>
    /// A new sprite of the whole bundle texture <paramref name="assetName"/>, named like it, pivot (0, 0), 100 pixels per
    /// unit; absent when the texture is. Each call makes a new sprite over the same texture.
    /// </summary>
    public static Sprite? LoadSprite(string assetName, string bundleName)
    {
        var texture = Alive(GameAssetHelper.LoadAsset<Texture>(assetName, bundleName));
        if (texture is null) return null;
        return new Sprite(texture.Name, texture, new Rect(0, 0, texture.Width, texture.Height), Vector2.zero, SpritePixelsPerUnit);
    }

    /// <summary>The bundle audio clip, or absent (also when it was destroyed).</summary>
    public static AudioClip? LoadAudioClip(string assetName, string bundleName) =>
        Alive(GameAssetHelper.LoadAsset<AudioClip>(assetName, bundleName));

    /// <summary>The bundle font, or absent.</summary>
    public static Font? LoadFont(string assetName, string bundleName) => GameAssetHelper.LoadAsset<Font>(assetName, bundleName);

    /// <summary>The bundle skeleton data, or absent.</summary>
    public static Skeleton? GetSk(string assetName, string bundleName) => GameAssetHelper.LoadAsset<Skeleton>(assetName, bundleName);

    /// <summary>Whether bundle <paramref name="bundleName"/> (opened synchronously; it stays open) has an asset named <c>GetRealName(objName)</c>.</summary>
    public static bool hasGameObject(string objName, string bundleName)
    {
        if (objName is null) return false;
        var bundle = GetAssetBundle(bundleName);
        return bundle is not null && bundle.Contains(PathManager.GetRealName(objName));
    }

    /// <summary>
    /// Whether the built-in resources hold a template file at <paramref name="objName"/> (relative, no extension, case as
    /// given). <paramref name="bundleName"/> is not used. A name that leads out of the resources folder (a climb, a NUL, a
    /// link) holds nothing.
    /// </summary>
    public static bool hasGameObjectFromRes(string objName, string bundleName)
    {
        if (objName is null || objName.Contains('\0') || !PathContainment.StaysInside(objName)) return false;
        string path = PathManager.Path_Resources + objName + TemplateExtension;
        return PathContainment.IsReallyInside(path, PathManager.Path_Resources) && File.Exists(path);
    }

    /// <summary>Warms up the first shader variant collection of the bundle "shaders" (opened synchronously; it stays open), if there is one.</summary>
    public static void WarmupAllShaders()
    {
        var bundle = GetAssetBundle(ShaderBundle);
        if (bundle is null) return;
        var collections = bundle.LoadAllAssets(typeof(ShaderVariantCollection));
        if (collections.Length > 0) ((ShaderVariantCollection)collections[0]).WarmUp();
    }

    /// <summary>Warms up the built-in shader variant collection "Shaders/Allshaders", if there is one.</summary>
    public static void WarmupAllShadersRes()
    {
        if (BuiltinResources.TryLoad(ShaderCollectionResource, typeof(ShaderVariantCollection)) is ShaderVariantCollection collection)
            collection.WarmUp();
    }

    /// <summary>
    /// A new material on the shader the engine finds under <paramref name="shader_name"/>. When none has that name, a
    /// warning naming it is logged and the material uses the engine's default shader.
    /// </summary>
    public static Material CreateMaterial(string shader_name)
    {
        var shader = shader_name is null ? null : Shader.Find(shader_name);
        if (shader is null)
        {
            EngineLog.Warning($"CreateMaterial: no shader is named \"{shader_name}\"; the material uses the default shader");
            shader = Shader.Default;
        }
        return new Material(shader);
    }

    /// <summary>
    /// Starts the release of every loaded asset nothing refers to (not waited for), then runs ten full collections of the
    /// .NET heap in a row; blocks the frame while they run.
    /// </summary>
    public static void UnLoadMemeroy()
    {
        BuiltinResources.UnloadUnusedAssets();
        for (int i = 0; i < 10; i++) GC.Collect();
    }

    /// <summary>Bytes in use on the .NET garbage-collected heap, measured right after one full collection.</summary>
    public static float GetMonoUsedSize()
    {
        GC.Collect();
        return GC.GetTotalMemory(false);
    }

    /// <summary>The bundle opened synchronously (it stays open), as <see cref="GameAssetBundleHelper.LoadAssetBundle"/>.</summary>
    private static AssetBundle? GetAssetBundle(string bundleName) => GameAssetBundleHelper.LoadAssetBundle(bundleName);

    private static void DeliverInstance(ObjectTemplate template, SceneObject? parentIns, Action<SceneObject>? callBack)
    {
        var instance = CreateInstance(template, parentIns);
        if (EngineObject.IsAlive(instance)) callBack?.Invoke(instance!);
    }

    private static T? Alive<T>(T? asset) where T : EngineObject => EngineObject.IsAlive(asset) ? asset : null;
}
