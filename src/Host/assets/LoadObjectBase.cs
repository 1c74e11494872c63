using Vorn.Engine;

namespace vorn.framework;

/// <summary>
/// A unit of loading and unloading work for <see cref="LoaderUpdate"/>: it starts its own load, tells when the load
/// has finished and unloads itself. The scheduler sets the flags; it never clears <see cref="isLoadDone"/> or
/// <see cref="isUnLoadDone"/>, so reusing an item after it has loaded or unloaded is its owner's business.
/// </summary>
public abstract class LoadObjectBase
{
    /// <summary>The item's name, for its owner. Default absent.</summary>
    public string? name;

    /// <summary>Start the load with <see cref="LoadAsync"/> (true, the default) or <see cref="LoadSync"/>.</summary>
    public bool isAsync = true;

    /// <summary>Accepted for loading and not yet seen complete.</summary>
    public bool isLoading;

    /// <summary>A completion check has reported the load finished.</summary>
    public bool isLoadDone;

    /// <summary>An unload is pending (queued or counting down).</summary>
    public bool isUnLoading;

    /// <summary>The scheduler has called <see cref="UnLoadAsset"/>.</summary>
    public bool isUnLoadDone;

    /// <summary>Seconds of real time left before the unload; counts down only while the item is in the active unload list. Default 0 (unload at once).</summary>
    public float unLoadDelayTime;

    /// <summary>For items that load scenes; the scheduler never reads it. Default single.</summary>
    public LoadSceneMode loadSceneMode = LoadSceneMode.Single;

    /// <summary>True once the started load has finished.</summary>
    public abstract bool CheckLoading();

    /// <summary>Starts loading asynchronously.</summary>
    public abstract void LoadAsync();

    /// <summary>Loads synchronously.</summary>
    public abstract void LoadSync();

    /// <summary>Unloads.</summary>
    public abstract void UnLoadAsset();
}
