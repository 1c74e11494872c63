using System.Collections;
using Vorn.Engine;

namespace vorn.framework;

/// <summary>
/// Opens and releases asset bundles found through <see cref="PathManager.GetBundlePath"/>, with the dependencies the
/// main manifest bundle lists. Names, the manifest's included, stay inside "AssetBundles/Android/" of either directory,
/// and a downloaded bundle or manifest is used only when the signed update manifest vouches for it; otherwise the shipped
/// copy is (see <see cref="BundleLocator"/>). A refused name opens nothing. A synchronous open keeps the bundle (and its dependencies) open until
/// <see cref="UnLoadAssetBundle"/>; an asynchronous open is handed to its callbacks and released right after them,
/// leaving only the dependencies it opened. There is no reference counting. Main thread only; the one instance only
/// runs the loading routines.
/// </summary>
public class GameAssetBundleHelper : ComponentSingleton<GameAssetBundleHelper>
{
    /// <summary>Every open bundle, under the path <see cref="PathManager.GetBundlePath"/> gave for its name. The current host's table.</summary>
    internal static Dictionary<string, AssetBundle> loadedAssetBundles => HostContext.Current.Bundles.Loaded;

    /// <summary>Asynchronous opens in flight, by path, with the callbacks waiting on each in request order (absent ones included). The current host's table.</summary>
    internal static Dictionary<string, List<Action<AssetBundle?>?>> loadingAssetBundles => HostContext.Current.Bundles.Loading;

    /// <summary>
    /// For each bundle the main manifest lists, all the bundles it depends on, direct and indirect, in the manifest's
    /// order. Absent until <see cref="LoadMainAssetBundleSync"/>; scripts may read and replace it. The current host's table.
    /// </summary>
    public static Dictionary<string, List<string>>? m_dependsList
    {
        get => HostContext.Current.Bundles.DependsList;
        set => HostContext.Current.Bundles.DependsList = value;
    }

    private const string MainBundle = PathManager.platform;

    /// <summary>
    /// Most names the dependency table holds in all when the manifest is read. A manifest whose lists add up to more (a
    /// long chain of 20,000 bundles lists 200 million) fills the rest of the table as each bundle is first asked for.
    /// </summary>
    internal const int EagerDependencyNames = 1_000_000;

    /// <summary>The dependencies stored for <paramref name="bundleName"/> (a copy), or empty.</summary>
    private static List<string> GetDirectDependencies(string bundleName)
    {
        if (m_dependsList is not { } table) return new List<string>();
        if (!table.TryGetValue(bundleName, out var list) && HostContext.Current.Bundles.LazyManifest is { } manifest
            && manifest.GetAllAssetBundles().Contains(bundleName))
            table[bundleName] = list = manifest.GetAllDependencies(bundleName).ToList();
        return list is not null ? new List<string>(list) : new List<string>();
    }

    /// <summary>
    /// Opens <paramref name="bundleName"/> and, after it, each of its dependencies; all stay open. Absent when the file
    /// is missing or unreadable, in which case nothing is opened. A bundle already open is handed out again.
    /// </summary>
    public static AssetBundle? LoadAssetBundle(string bundleName)
    {
        if (BundleLocator.Locate(bundleName, trim: true) is not { } path) return null;
        if (loadedAssetBundles.TryGetValue(path, out var known)) return known;
        var bundle = AssetBundle.LoadFromFile(path);
        if (bundle is null) return null;
        // Entered before the dependencies, so a cycle of dependencies ends.
        loadedAssetBundles[path] = bundle;
        foreach (var dependency in GetDirectDependencies(bundleName)) LoadAssetBundle(dependency);
        return bundle;
    }

    /// <summary>
    /// Opens <paramref name="bundleName"/> in the background and calls <paramref name="callback"/> with it, or with absent
    /// when it cannot be opened (at once for an empty name). A bundle already open is given at once and stays open;
    /// otherwise the bundle is released once every waiting callback has returned, and requests made meanwhile share
    /// the one open. Each callback is called exactly once; one that raises is logged and the others still run.
    /// </summary>
    public static void LoadAssetBundleAsync(string bundleName, Action<AssetBundle?>? callback)
    {
        if (string.IsNullOrEmpty(bundleName))
        {
            Deliver(callback, null);
            return;
        }
        if (BundleLocator.Locate(bundleName, trim: true) is not { } path)
        {
            Deliver(callback, null);
            return;
        }
        if (loadedAssetBundles.TryGetValue(path, out var known))
        {
            Deliver(callback, known);
            return;
        }
        if (loadingAssetBundles.TryGetValue(path, out var waiting))
        {
            waiting.Add(callback);
            return;
        }
        loadingAssetBundles[path] = new List<Action<AssetBundle?>?> { callback };
        Instance.StartRoutine(DoLoadAssetBundleAsync(bundleName, path));
    }

    /// <summary>
    /// Releases the open bundle <paramref name="bundleName"/>, destroying the assets taken from it when
    /// <paramref name="unloadAllLoadedObjects"/>. Its dependencies stay open; a bundle not open is ignored.
    /// </summary>
    public static void UnLoadAssetBundle(string bundleName, bool unloadAllLoadedObjects)
    {
        if (BundleLocator.Locate(bundleName, trim: true) is not { } path || !loadedAssetBundles.Remove(path, out var bundle)) return;
        bundle.Unload(unloadAllLoadedObjects);
    }

    /// <summary>
    /// Starts a new, empty dependency table and opens the main manifest bundle "Android" in the background; once its
    /// manifest is read, the table is filled, the bundle released and <paramref name="callback"/> called (never within
    /// this call). A missing bundle or manifest logs an error and <paramref name="callback"/> is never called.
    /// </summary>
    public static void LoadMainAssetBundleSync(Action? callback)
    {
        m_dependsList = new Dictionary<string, List<string>>();
        LoadAssetBundleAsync(MainBundle, bundle => LoadManifest(MainBundle, bundle, callback));
    }

    /// <summary>
    /// Reads the manifest asset of <paramref name="assetBundle"/> into the dependency table, releases the bundle
    /// <paramref name="bundleName"/> and calls <paramref name="callback"/>. Logs an error and stops, without calling
    /// back, when the bundle is absent or holds no manifest.
    /// </summary>
    /// <exception cref="ArgumentException">The dependency table already holds a bundle the manifest lists.</exception>
    public static void LoadManifest(string bundleName, AssetBundle? assetBundle, Action? callback)
    {
        if (assetBundle is null)
        {
            EngineLog.Error("[Error] assetBundle is null");
            return;
        }
        var manifest = assetBundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
        if (manifest is null)
        {
            EngineLog.Error("[Error] mainfest is null");
            return;
        }
        m_dependsList ??= new Dictionary<string, List<string>>();
        long names = 0;
        foreach (var name in manifest.GetAllAssetBundles())
        {
            var list = manifest.GetAllDependencies(name);
            names += list.Length;
            if (names > EagerDependencyNames)
            {
                HostContext.Current.Bundles.LazyManifest = manifest;
                break;
            }
            m_dependsList.Add(name, list.ToList());
        }
        UnLoadAssetBundle(bundleName, false);
        callback?.Invoke();
    }

    /// <summary>The loading routine of one in-flight entry; its first step runs inside <see cref="LoadAssetBundleAsync"/>.</summary>
    private static IEnumerator DoLoadAssetBundleAsync(string bundleName, string path)
    {
        if (!loadingAssetBundles.TryGetValue(path, out var callbacks)) yield break;
        var request = AssetBundle.LoadFromFileAsync(path);
        bool delivered = false;
        try
        {
            while (!request.IsDone) yield return null;
            delivered = true;
            Finish(bundleName, path, callbacks, request.AssetBundle);
        }
        finally
        {
            // A routine stopped before the open completed (its owner destroyed with the loop): the entry must not block
            // later requests for ever, and the bundle it would have opened is released when it arrives.
            if (!delivered)
            {
                ForgetInFlight(path, callbacks);
                if (request.IsDone) request.AssetBundle?.Unload(false);
                else request.Completed += _ => request.AssetBundle?.Unload(false);
            }
        }
    }

    private static void Finish(string bundleName, string path, List<Action<AssetBundle?>?> callbacks, AssetBundle? opened)
    {
        AssetBundle? result = opened;
        bool ours = false;
        try
        {
            if (opened is not null)
            {
                if (loadedAssetBundles.TryGetValue(path, out var known))
                {
                    // Opened synchronously while this open ran: that one is handed out and stays open; the copy is dropped.
                    opened.Unload(false);
                    result = known;
                }
                else
                {
                    loadedAssetBundles[path] = opened;
                    ours = true;
                    foreach (var dependency in GetDirectDependencies(bundleName)) LoadAssetBundle(dependency);
                }
            }
        }
        finally
        {
            // The entry leaves before delivery, so a callback asking again after a failed open starts a new open after
            // this one instead of being answered inside this delivery (a retrying callback would never end).
            ForgetInFlight(path, callbacks);
            try
            {
                for (int i = 0; i < callbacks.Count; i++) Deliver(callbacks[i], result);
            }
            finally
            {
                if (ours && loadedAssetBundles.TryGetValue(path, out var current) && current == opened) loadedAssetBundles.Remove(path);
                if (ours) opened!.Unload(false);
            }
        }
    }

    private static void ForgetInFlight(string path, List<Action<AssetBundle?>?> callbacks)
    {
        if (loadingAssetBundles.TryGetValue(path, out var entry) && entry == callbacks) loadingAssetBundles.Remove(path);
    }

    private static void Deliver(Action<AssetBundle?>? callback, AssetBundle? bundle)
    {
        if (callback is null) return;
        try
        {
            callback(bundle);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, IsInit() ? Instance : null);
        }
    }
}
