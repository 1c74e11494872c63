using Vorn.Engine;

namespace vorn.framework;

/// <summary>
/// Spreads loading and unloading over frames: at most <c>maxLoadObjCount</c> loads run at once (default 10) and the rest
/// wait in order; running loads are checked for completion once every <c>checkTime</c> seconds of real time (default 0.1),
/// at most once per frame; each unload waits out the item's own delay, with at most <c>maxUnLoadObjCount</c> delays
/// (default 1) counting down at once; one-shot callbacks run when all loading, or all unloading, is over.
/// </summary>
/// <remarks>
/// Nothing is validated: a limit of 0 or less queues every new item for good, and items must not be absent.
/// An exception from an item or a callback leaves the step where it was raised. Main thread only; time is the
/// engine's unscaled frame time, so slowing the game's clock does not stall the work.
/// </remarks>
public class LoaderUpdate
{
    internal readonly List<LoadObjectBase> loadingObjs = new();
    internal readonly List<LoadObjectBase> readyloadObjes = new();
    internal readonly List<LoadObjectBase> unloadingObjs = new();
    internal readonly List<LoadObjectBase> unloadReadyloadObjs = new();
    internal Action? m_callback;
    internal Action? m_loadFinishCallback;
    internal int maxLoadObjCount = 10;
    internal int maxUnLoadObjCount = 1;
    internal float checkTime = 0.1f;
    internal float cur_checkTime;
    internal int unload_log_num;

    /// <summary>The shared instance: the current host context's scheduler, which lives as long as the context.</summary>
    public static LoaderUpdate Inst => HostContext.Current.Loader;

    /// <summary>
    /// Forgets every queued item and both callbacks without running anything, for the host's shutdown: items and callbacks
    /// may hold Lua functions.
    /// </summary>
    internal void DropCallbacks()
    {
        m_callback = null;
        m_loadFinishCallback = null;
        loadingObjs.Clear();
        readyloadObjes.Clear();
        unloadingObjs.Clear();
        unloadReadyloadObjs.Clear();
    }

    /// <summary>One frame of work: completion checks and queued load starts, then unload delays.</summary>
    public void Update()
    {
        LoadingUpdate();
        UnLoadingUpdate();
    }

    /// <summary>Accepts an item for loading unless it is loading or loaded; cancels a pending unload of it. The load starts now when a slot is free, else the item waits.</summary>
    public void AddLoadObject(LoadObjectBase loadObj)
    {
        if (loadObj.isLoading || loadObj.isLoadDone) return;
        loadObj.isUnLoading = false;
        loadObj.isLoading = true;
        if (loadingObjs.Count < maxLoadObjCount) AddToLoadingList(loadObj);
        else readyloadObjes.Add(loadObj);
    }

    /// <summary>Starts the item's load at once and tracks it, with no check of flags or limits.</summary>
    public void AddToLoadingList(LoadObjectBase loadObj)
    {
        if (loadObj.isAsync) loadObj.LoadAsync();
        else loadObj.LoadSync();
        loadingObjs.Add(loadObj);
    }

    /// <summary>Accepts an item for unloading unless it is loading or already pending; with no delay it unloads now and enters no list.</summary>
    public void AddUnLoadObject(LoadObjectBase loadObj)
    {
        if (loadObj.isLoading || loadObj.isUnLoading) return;
        loadObj.isUnLoading = true;
        if (loadObj.unLoadDelayTime <= 0)
        {
            loadObj.isUnLoading = false;
            loadObj.isUnLoadDone = true;
            loadObj.UnLoadAsset();
            return;
        }
        unload_log_num++;
        if (unloadingObjs.Count < maxUnLoadObjCount) unloadingObjs.Add(loadObj);
        else unloadReadyloadObjs.Add(loadObj);
    }

    /// <summary>Cancels a pending unload; the item leaves its list at a later frame.</summary>
    public void RemoveUnLoadObject(LoadObjectBase loadObj)
    {
        if (!loadObj.isUnLoadDone && loadObj.isUnLoading) loadObj.isUnLoading = false;
    }

    /// <summary>Sets the remaining delay of every pending unload, active ones first, to <paramref name="delayTime"/> seconds.</summary>
    public void SetAllUnLoadingDelayTime(float delayTime)
    {
        foreach (var o in unloadingObjs) o.unLoadDelayTime = delayTime;
        foreach (var o in unloadReadyloadObjs) o.unLoadDelayTime = delayTime;
    }

    public void SetMaxLoadObjCount(int count) => maxLoadObjCount = count;

    public void SetMaxUnLoadObjCount(int count) => maxUnLoadObjCount = count;

    /// <summary>Called once, then forgotten, on the first frame with no load running; replaces an earlier one.</summary>
    public void AddLoadFinishCallBack(Action? callback) => m_loadFinishCallback = callback;

    /// <summary>Called once, then forgotten, on the first frame with no unload pending; replaces an earlier one.</summary>
    public void AddUnLoadFinishCallBack(Action? callback) => m_callback = callback;

    /// <summary>Calls and forgets the unload-finish callback now if no unload is pending.</summary>
    public void CheckUnloadFinish()
    {
        if (m_callback is not null && unloadingObjs.Count == 0 && unloadReadyloadObjs.Count == 0)
        {
            m_callback();
            m_callback = null;
        }
    }

    /// <summary>Drops every pending unload without touching the items' flags or running a callback.</summary>
    public void ClearUnLoadList()
    {
        unloadingObjs.Clear();
        unloadReadyloadObjs.Clear();
    }

    /// <summary>Drops the unloads waiting for a slot (not the waiting loads); flags are left as they are.</summary>
    public void ClearReadyLoadList() => unloadReadyloadObjs.Clear();

    public void ClearLogNum() => unload_log_num = 0;

    private void LoadingUpdate()
    {
        cur_checkTime += Time.UnscaledDeltaTime;
        if (cur_checkTime > checkTime)
        {
            for (int i = loadingObjs.Count - 1; i >= 0; i--)
            {
                var o = loadingObjs[i];
                if (!o.CheckLoading()) continue;
                o.isLoading = false;
                o.isLoadDone = true;
                loadingObjs.RemoveAt(i);
            }
            // Only one interval is taken off, so after slow frames the surplus makes every frame a check frame for a while.
            cur_checkTime -= checkTime;
        }
        while (readyloadObjes.Count > 0)
        {
            if (loadingObjs.Count >= maxLoadObjCount) return;
            var next = readyloadObjes[0];
            readyloadObjes.RemoveAt(0);
            AddToLoadingList(next);
        }
        if (m_loadFinishCallback is not null && loadingObjs.Count == 0)
        {
            m_loadFinishCallback();
            m_loadFinishCallback = null;
        }
    }

    private void UnLoadingUpdate()
    {
        if (unloadingObjs.Count > 0)
        {
            float dt = Time.UnscaledDeltaTime;
            for (int i = unloadingObjs.Count - 1; i >= 0; i--)
            {
                var o = unloadingObjs[i];
                o.unLoadDelayTime -= dt;
                if (o.unLoadDelayTime <= 0 && o.isUnLoading)
                {
                    o.isUnLoading = false;
                    o.isUnLoadDone = true;
                    o.UnLoadAsset();
                    unloadingObjs.RemoveAt(i);
                }
            }
            for (int i = unloadingObjs.Count - 1; i >= 0; i--)
                if (!unloadingObjs[i].isUnLoading) unloadingObjs.RemoveAt(i);
            for (int i = unloadReadyloadObjs.Count - 1; i >= 0; i--)
                if (!unloadReadyloadObjs[i].isUnLoading) unloadReadyloadObjs.RemoveAt(i);
        }
        while (unloadReadyloadObjs.Count > 0)
        {
            if (unloadingObjs.Count >= maxUnLoadObjCount) return;
            var next = unloadReadyloadObjs[0];
            unloadReadyloadObjs.RemoveAt(0);
            unloadingObjs.Add(next);
        }
        if (m_callback is not null && unloadingObjs.Count == 0)
        {
            m_callback();
            m_callback = null;
        }
    }
}
