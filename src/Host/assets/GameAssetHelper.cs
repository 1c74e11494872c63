using System.Collections;
using Vorn.Engine;

namespace vorn.framework;

/// <summary>
/// Loads one asset of a given type from an asset bundle (opened through <see cref="GameAssetBundleHelper"/>) or from the
/// built-in resources, synchronously or asynchronously, and keeps a process-wide cache of what the public asynchronous
/// loads brought in (kept by the host context). The one instance only hosts the per-frame loading routines. Main thread only.
/// </summary>
/// <remarks>
/// Every typed load consults the cache first, under the name exactly as the caller gave it: a cached object is the
/// result whatever bundle is named, and one of another type than asked for is an <see cref="InvalidCastException"/>
/// raised to the caller. Failed asynchronous loads do not call back. A load that finds nothing is logged as a warning
/// naming the asset and its bundle (see <see cref="WarnMissing{T}"/>).
/// </remarks>
public class GameAssetHelper : ComponentSingleton<GameAssetHelper>
{
    /// <summary>Info-level message logged, followed by the asset name, when an asynchronous bundle load finds nothing of the wanted type.</summary>
    internal const string EmptyAssetMessage = "资源是空的......";

    /// <summary>
    /// Assets entered by <see cref="LoadPublicAssetAsync{T}"/>, under the caller's name (not normalised). Kept until
    /// <see cref="UnloadAsset"/> or the host's shutdown. The current host's cache.
    /// </summary>
    internal static Dictionary<string, Asset> loadedAssets => HostContext.Current.Assets;

    /// <summary>
    /// The asset <c>GetRealName(GetDeleteSuffix(assetName))</c> of bundle <paramref name="bundleName"/>, which is opened
    /// synchronously and stays open; absent when the bundle or the asset is missing. Not cached.
    /// </summary>
    public static T? LoadAsset<T>(string assetName, string bundleName) where T : Asset
    {
        if (assetName is null) return null;
        if (TryCached<T>(assetName, out var cached)) return cached;
        var bundle = GameAssetBundleHelper.LoadAssetBundle(bundleName);
        if (bundle is null)
        {
            WarnMissing<T>(assetName, bundleName, bundleMissing: true);
            return null;
        }
        var asset = bundle.LoadAsset(PathManager.GetRealName(PathManager.GetDeleteSuffix(assetName)), typeof(T)) as T;
        if (asset is null) WarnMissing<T>(assetName, bundleName, bundleMissing: false);
        return asset;
    }

    /// <summary>
    /// The warning of a load that found nothing (a misspelled template or picture is then plain to see): what was asked
    /// for, by name and type, and the bundle asked (absent: the built-in resources). Not for sound clips, which the audio
    /// service leaves out quietly by design, nor for sprite atlases, whose helper warns in its own words.
    /// </summary>
    internal static void WarnMissing<T>(string assetName, string? bundleName, bool bundleMissing)
    {
        if (typeof(T) == typeof(AudioClip) || typeof(T) == typeof(SpriteAtlas)) return;
        EngineLog.Warning(bundleName is null
        ? $"no {typeof(T).Name} \"{assetName}\" in the built-in resources (Resources/{PathManager.GetDeleteSuffix(assetName)})"
        : bundleMissing
            ? $"no {typeof(T).Name} \"{assetName}\": its bundle \"{bundleName}\" could not be opened"
            : $"no {typeof(T).Name} \"{assetName}\" in the bundle \"{bundleName}\"");
    }

    /// <summary>The built-in resource at <c>GetDeleteSuffix(assetName)</c> (directories kept), or absent. Not cached.</summary>
    public static T? LoadAssetRes<T>(string assetName) where T : Asset
    {
        if (assetName is null) return null;
        if (TryCached<T>(assetName, out var cached)) return cached;
        var asset = BuiltinResources.TryLoad(PathManager.GetDeleteSuffix(assetName), typeof(T)) as T;
        if (asset is null) WarnMissing<T>(assetName, null, bundleMissing: false);
        return asset;
    }

    /// <summary>
    /// Opens <paramref name="bundleName"/> in the background and loads <c>GetRealName(assetName)</c> from it over the
    /// following frames; <paramref name="callback"/> gets the asset, or is called before this returns when the cache holds
    /// the name. Not called when the bundle or the asset is missing. The result is not cached.
    /// </summary>
    public static void LoadAssetAsync<T>(string assetName, string bundleName, Action<T>? callback) where T : Asset =>
        StartBundleLoad(assetName, bundleName, callback, isPublic: false);

    /// <summary>Like <see cref="LoadAssetAsync{T}"/>, and the asset is entered in the cache under <paramref name="assetName"/>.</summary>
    public static void LoadPublicAssetAsync<T>(string assetName, string bundleName, Action<T>? callback) where T : Asset =>
        StartBundleLoad(assetName, bundleName, callback, isPublic: true);

    /// <summary>
    /// Loads the built-in resource at <c>GetDeleteSuffix(assetName)</c> in the background; <paramref name="callback"/> gets
    /// it, or is called before this returns when the cache holds the name. Not called when there is none. Not cached.
    /// </summary>
    public static void LoadAssetResAsync<T>(string assetName, Action<T>? callback) where T : Asset
    {
        if (assetName is null) return;
        if (TryCached<T>(assetName, out var cached))
        {
            callback?.Invoke(cached);
            return;
        }
        Instance.StartRoutine(DoLoadResourcesAsync(assetName, callback));
    }

    /// <summary>
    /// Forgets the cached asset <paramref name="assetName"/> and frees it: a template is destroyed at once (templates belong
    /// to no scene), any other asset is unloaded from memory. A name not cached is ignored.
    /// </summary>
    public static void UnloadAsset(string assetName)
    {
        if (assetName is null || !loadedAssets.TryGetValue(assetName, out var asset)) return;
        if (asset is ObjectTemplate template) EngineObject.DestroyImmediate(template, true);
        else BuiltinResources.UnloadAsset(asset);
        loadedAssets.Remove(assetName);
    }

    /// <summary>The cached object for <paramref name="assetName"/>, if any; one of another type is the caller's error.</summary>
    private static bool TryCached<T>(string assetName, out T asset) where T : Asset
    {
        asset = null!;
        if (!loadedAssets.TryGetValue(assetName, out var cached)) return false;
        asset = AsRequested<T>(assetName, cached);
        return true;
    }

    private static T AsRequested<T>(string assetName, Asset cached) where T : Asset =>
        cached as T ?? throw new InvalidCastException(
            $"the asset cached as \"{assetName}\" is a {cached.GetType().Name}, not the {typeof(T).Name} asked for");

    private static void StartBundleLoad<T>(string assetName, string bundleName, Action<T>? callback, bool isPublic) where T : Asset
    {
        if (assetName is null) return;
        if (TryCached<T>(assetName, out var cached))
        {
            callback?.Invoke(cached);
            return;
        }
        GameAssetBundleHelper.LoadAssetBundleAsync(bundleName, bundle =>
        {
            // Started inside the bundle callback: the bundle manager releases an asynchronously opened bundle right after
            // its callbacks, and a load already started from it still finishes.
            if (bundle is not null) Instance.StartRoutine(DoLoadAssetAsync(assetName, bundleName, callback, bundle, isPublic));
            else WarnMissing<T>(assetName, bundleName, bundleMissing: true);
        });
    }

    /// <summary>The bundle asset loading routine; its first step (starting the load) runs when it is started.</summary>
    private static IEnumerator DoLoadAssetAsync<T>(string assetName, string bundleName, Action<T>? callback, AssetBundle assetBundle, bool isPublic) where T : Asset
    {
        var request = assetBundle.LoadAssetAsync(PathManager.GetRealName(assetName));
        while (!request.IsDone) yield return null;
        if (request.Asset is not T asset)
        {
            EngineLog.Info(EmptyAssetMessage + assetName);
            WarnMissing<T>(assetName, bundleName, bundleMissing: false);
            yield break;
        }
        if (loadedAssets.TryGetValue(assetName, out var first))
        {
            // Another public load of this name finished first: everyone gets that one, and this copy is not kept.
            callback?.Invoke(AsRequested<T>(assetName, first));
            yield break;
        }
        if (isPublic) loadedAssets[assetName] = asset;
        callback?.Invoke(asset);
    }

    /// <summary>The built-in resource loading routine; ends silently when there is no such resource.</summary>
    private static IEnumerator DoLoadResourcesAsync<T>(string assetName, Action<T>? callback) where T : Asset
    {
        var request = BuiltinResources.LoadAsync(PathManager.GetDeleteSuffix(assetName), typeof(T));
        while (!request.IsDone) yield return null;
        if (request.Asset is T asset) callback?.Invoke(asset);
        else WarnMissing<T>(assetName, null, bundleMissing: false);
    }
}
