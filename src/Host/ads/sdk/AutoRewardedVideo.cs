using System.Text.Json;

namespace vorn.ads;

/// <summary>
/// Rewarded videos that load by themselves: a placement registered with <see cref="AddPlacements"/> is loaded at once,
/// again after each show, and again <see cref="AdSdkOptions.RetryDelay"/> after a failed load. Events are raised on worker
/// threads, each placement's in the order they happen. <see cref="Show"/> is called on the main thread.
/// </summary>
public sealed class AutoRewardedVideo
{
    private readonly AdSdk sdk;
    private readonly Dictionary<string, Placement> placements = new(StringComparer.Ordinal);
    private TaskCompletionSource<string?> started = NewStart();

    internal AutoRewardedVideo(AdSdk sdk) => this.sdk = sdk;

    /// <summary>A video was loaded and is ready to show.</summary>
    public event EventHandler<AdEventArgs>? AdLoaded;
    /// <summary>A load failed; <see cref="AdEventArgs.Message"/> says why ("no fill", "timeout", ...).</summary>
    public event EventHandler<AdEventArgs>? AdLoadFailed;
    public event EventHandler<AdEventArgs>? VideoStarted;
    /// <summary>The video played to its end.</summary>
    public event EventHandler<AdEventArgs>? VideoEnded;
    /// <summary>The video could not be shown, or its reward not be granted; <see cref="AdEventArgs.Message"/> says why.</summary>
    public event EventHandler<AdEventArgs>? VideoPlayFailed;
    public event EventHandler<AdEventArgs>? AdClicked;
    /// <summary>The network granted the reward; <see cref="AdEventArgs.RewardName"/> and <see cref="AdEventArgs.RewardAmount"/> carry it.</summary>
    public event EventHandler<AdEventArgs>? Rewarded;
    public event EventHandler<AdEventArgs>? VideoClosed;

    /// <summary>Registers placements for automatic loading; a placement registered before is left as it is.</summary>
    public void AddPlacements(List<string> placementIds)
    {
        ArgumentNullException.ThrowIfNull(placementIds);
        foreach (var id in placementIds)
        {
            if (string.IsNullOrEmpty(id)) continue;
            Placement p;
            lock (placements)
            {
                if (placements.ContainsKey(id)) continue;
                placements[id] = p = new Placement(id);
            }
            Load(p);
        }
    }

    /// <summary>Whether a video of the placement is loaded and not yet shown. Any thread.</summary>
    public bool IsReady(string placementId) => Find(placementId)?.State == PlacementState.Ready;

    /// <summary>
    /// Shows the placement's loaded video: returns false when none is ready. The network is told on a worker thread, then
    /// the video screen opens; its countdown ends in the reward, and its close button closes it. Main thread.
    /// </summary>
    public bool Show(string placementId)
    {
        var p = Find(placementId);
        if (p is null || sdk.IsStopped) return false;
        lock (p.Gate)
        {
            if (p.State != PlacementState.Ready) return false;
            p.State = PlacementState.Showing;
        }
        p.Enqueue(async () =>
        {
            try
            {
                await sdk.Exchange("show", Body(p));
                Raise(VideoStarted, new AdEventArgs(p.Id));
                sdk.MainThread.Post(() => { if (!sdk.IsStopped) VideoScreenView.Open(sdk, this, p.Id, p.Seconds); });
            }
            catch (AdException e)
            {
                Raise(VideoPlayFailed, new AdEventArgs(p.Id, e.Message));
                lock (p.Gate) p.State = PlacementState.Idle;
                Load(p);
            }
        });
        return true;
    }

    /// <summary>The video screen's countdown ran out: the video ended and its reward is claimed.</summary>
    internal void Completed(string placementId)
    {
        if (Find(placementId) is not { } p) return;
        p.Enqueue(async () =>
        {
            Raise(VideoEnded, new AdEventArgs(p.Id));
            try
            {
                var reply = await sdk.Exchange("reward", Body(p));
                var name = reply.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
                int amount = reply.TryGetProperty("amount", out var a) && a.TryGetInt32(out var v) ? v : 0;
                Raise(Rewarded, new AdEventArgs(p.Id, null, name, amount));
            }
            catch (AdException e) { Raise(VideoPlayFailed, new AdEventArgs(p.Id, "the reward was not granted: " + e.Message)); }
        });
    }

    /// <summary>The video was clicked on its screen.</summary>
    internal void Clicked(string placementId)
    {
        if (Find(placementId) is not { } p) return;
        p.Enqueue(() =>
        {
            Raise(AdClicked, new AdEventArgs(p.Id));
            return Task.CompletedTask;
        });
    }

    /// <summary>The video screen was closed: reported after everything before it, then the next video loads.</summary>
    internal void Closed(string placementId)
    {
        if (Find(placementId) is not { } p) return;
        p.Enqueue(() =>
        {
            Raise(VideoClosed, new AdEventArgs(p.Id));
            lock (p.Gate)
            {
                p.State = PlacementState.Idle;
                p.VideoId = null;
            }
            Load(p);
            return Task.CompletedTask;
        });
    }

    /// <summary>"unknown placement", "idle", "loading", "ready", "showing" or "failed".</summary>
    internal string Status(string placementId) => Find(placementId)?.State switch
    {
        null => "unknown placement",
        PlacementState.Idle => "idle",
        PlacementState.Loading => "loading",
        PlacementState.Ready => "ready",
        PlacementState.Showing => "showing",
        _ => "failed",
    };

    /// <summary>A new start-up is under way: loads wait for its outcome.</summary>
    internal void Starting() => Interlocked.Exchange(ref started, NewStart());

    /// <summary>The outcome of the start-up: absent for success, else why it failed.</summary>
    internal void StartFinished(string? failure) => Volatile.Read(ref started).TrySetResult(failure);

    internal void Stop()
    {
        lock (placements)
            foreach (var p in placements.Values)
                lock (p.Gate) p.Retry?.Dispose();
    }

    private void Load(Placement p)
    {
        p.Enqueue(async () =>
        {
            lock (p.Gate)
            {
                if (p.State is PlacementState.Ready or PlacementState.Showing || sdk.IsStopped) return;
                p.State = PlacementState.Loading;
                p.Retry?.Dispose();
                p.Retry = null;
            }
            string? failure;
            try
            {
                failure = await WaitForStart();
                if (failure is null)
                {
                    var reply = await sdk.Exchange("load", new { appId = sdk.AppId ?? "", deviceId = sdk.Options.DeviceId, placementId = p.Id });
                    failure = Filled(p, reply);
                }
            }
            catch (AdException e) { failure = e.Message; }
            if (failure is null)
            {
                Raise(AdLoaded, new AdEventArgs(p.Id));
                return;
            }
            lock (p.Gate)
            {
                p.State = PlacementState.Failed;
                if (!sdk.IsStopped) p.Retry = sdk.Options.Time.CreateTimer(_ => Load(p), null, sdk.Options.RetryDelay, Timeout.InfiniteTimeSpan);
            }
            Raise(AdLoadFailed, new AdEventArgs(p.Id, failure));
        });
    }

    /// <summary>Enters the loaded video; absent on success, else why there is none.</summary>
    private static string? Filled(Placement p, JsonElement reply)
    {
        if (!reply.TryGetProperty("filled", out var filled) || filled.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            return "malformed reply";
        if (!filled.GetBoolean())
            return reply.TryGetProperty("reason", out var r) && r.ValueKind == JsonValueKind.String ? r.GetString() ?? "no fill" : "no fill";
        if (!reply.TryGetProperty("videoId", out var id) || id.ValueKind != JsonValueKind.String
            || !reply.TryGetProperty("seconds", out var s) || !s.TryGetInt32(out var seconds) || seconds is < 1 or > 120)
            return "malformed reply";
        lock (p.Gate)
        {
            p.VideoId = id.GetString();
            p.Seconds = seconds;
            p.State = PlacementState.Ready;
        }
        return null;
    }

    private async Task<string?> WaitForStart()
    {
        var start = Volatile.Read(ref started).Task;
        if (start.IsCompleted) return PrefixFailure(start.Result);
        try { return PrefixFailure(await start.WaitAsync(sdk.Options.Timeout, sdk.Options.Time, sdk.Stopping)); }
        catch (TimeoutException) { return "the SDK has not started"; }
        catch (OperationCanceledException) { throw new AdException("stopped"); }
    }

    private static string? PrefixFailure(string? failure) => failure is null ? null : "the SDK did not start: " + failure;

    private object Body(Placement p) => new { appId = sdk.AppId ?? "", deviceId = sdk.Options.DeviceId, videoId = p.VideoId ?? "" };

    private void Raise(EventHandler<AdEventArgs>? handlers, AdEventArgs args)
    {
        if (handlers is null) return;
        // Each handler on its own, so one that throws does not keep the event from the others.
        foreach (EventHandler<AdEventArgs> h in handlers.GetInvocationList()) sdk.Report(() => h(this, args));
    }

    private Placement? Find(string? id)
    {
        if (id is null) return null;
        lock (placements) return placements.GetValueOrDefault(id);
    }

    private static TaskCompletionSource<string?> NewStart() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
