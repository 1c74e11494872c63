using vorn.ads;
using Vorn.Engine;

namespace vorn.framework;

/// <summary>
/// Rewarded videos for the scripts, on the SDK's auto-loading service for the game's one placement: subscribes to its
/// events, answers whether a video is ready, shows one, and reports each event to the script's callback by name after a
/// log line. The SDK reports on its own threads; every event reaches the log and the callback on the main thread, in the
/// order reported, through the frame loop's main-thread queue.
/// </summary>
public class GameAdVido : ScriptComponent
{
    private const string ExceptionFormat = "Lua exception : {0}\n {1}";

    private Action<string>? AdCallFun;
    private MainThreadQueue? mainThread;
    private int mainThreadId;
    private int queued; // events posted and not yet delivered

    /// <summary>The rewarded-video placement: a setting of the game.</summary>
    private static string mPlacementId_rewardvideo_all => AdSdkHost.Instance.Settings.RewardedPlacementId;

    private static AdSdk Sdk => AdSdkHost.Instance.Sdk;

    /// <summary>Takes the main thread's queue: creation runs on the main thread.</summary>
    protected override void OnCreate()
    {
        mainThread = GameRuntime.Current.MainThread;
        mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Stores the script's event callback, replacing an earlier one; absent switches delivery off.</summary>
    public void RegisAdCallFun(Action<string>? AdCallFun) => this.AdCallFun = AdCallFun;

    /// <summary>Subscribes the eight handlers once more (never removed), then registers the placement for automatic loading.</summary>
    public void loadVideo()
    {
        var video = Sdk.AutoRewardedVideo;
        video.AdLoaded += onAdLoad;
        video.AdLoadFailed += onAdLoadFail;
        video.VideoStarted += onAdVideoStartEvent;
        video.VideoEnded += onAdVideoEndEvent;
        video.VideoPlayFailed += onAdVideoPlayFail;
        video.AdClicked += onAdClick;
        video.Rewarded += onReward;
        video.VideoClosed += onAdVideoClosedEvent;
        video.AddPlacements(new List<string> { mPlacementId_rewardvideo_all });
    }

    /// <summary>Whether a video is ready for the placement.</summary>
    public bool isAdReady() => Sdk.AutoRewardedVideo.IsReady(mPlacementId_rewardvideo_all);

    /// <summary>Shows the placement's video and returns true; false, with nothing logged, when none is ready.</summary>
    public bool showVideo()
    {
        if (!isAdReady()) return false;
        EngineLog.Info("Developer show video....");
        Sdk.AutoRewardedVideo.Show(mPlacementId_rewardvideo_all);
        return true;
    }

    /// <summary>The placement's status text from the SDK's plain rewarded video service.</summary>
    public string getAdStatus() => Sdk.RewardedVideo.GetStatus(mPlacementId_rewardvideo_all);

    public void onAdLoad(object? sender, AdEventArgs e) => Report("Developer callback onAdLoad :", "onAdLoad", e);
    public void onAdLoadFail(object? sender, AdEventArgs e) => Report("Developer callback onAdLoadFail :", "onAdLoadFail", e);
    public void onAdVideoStartEvent(object? sender, AdEventArgs e) => Report("Developer callback onAdVideoStartEvent :", "onAdVideoStartEvent", e);
    public void onAdVideoEndEvent(object? sender, AdEventArgs e) => Report("Developer callback onAdVideoEndEvent :", "onAdVideoEndEvent", e);
    public void onAdVideoPlayFail(object? sender, AdEventArgs e) => Report("Developer callback onAdVideoPlayFail :", "onAdVideoPlayFail", e);
    public void onAdClick(object? sender, AdEventArgs e) => Report("Developer callback onAdClick :", "onAdClick", e);
    public void onReward(object? sender, AdEventArgs e) => Report("Developer callback onReward :", "onReward", e);
    public void onAdVideoClosedEvent(object? sender, AdEventArgs e) => Report("Developer callback onAdVideoClosedEvent :", "onAdVideoClosedEvent", e);

    // On the main thread with nothing posted before it, an event is delivered at once; otherwise it joins the queue behind
    // the events posted before it, which keeps the order in which they were reported.
    private void Report(string prefix, string name, AdEventArgs e)
    {
        string placement = e?.PlacementId ?? "";
        if (mainThread is null || (Environment.CurrentManagedThreadId == mainThreadId && Volatile.Read(ref queued) == 0))
        {
            Deliver(prefix, name, placement);
            return;
        }
        Interlocked.Increment(ref queued);
        mainThread.Post(() =>
        {
            Interlocked.Decrement(ref queued);
            Deliver(prefix, name, placement);
        });
    }

    private void Deliver(string prefix, string name, string placement)
    {
        EngineLog.Info(prefix + placement);
        if (AdCallFun is not { } callback || IsDestroyed) return;
        try { callback(name); }
        catch (Exception x) when (x is not OutOfMemoryException)
        {
            // A failing script must not stop later events: its error is reported with the script's traceback.
            EngineLog.Write(new LogEntry(LogLevel.Error, string.Format(ExceptionFormat, x.Message, x.StackTrace), x.StackTrace ?? ""));
        }
    }
}
