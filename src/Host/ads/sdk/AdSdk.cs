using System.Net.Http.Json;
using System.Text.Json;
using Vorn.Engine;

namespace vorn.ads;

/// <summary>
/// The client of the ad network: start-up with the app's id and key, the user's location and consent, and rewarded videos
/// (<see cref="AutoRewardedVideo"/>, <see cref="RewardedVideo"/>). It talks to the network over HTTP on worker threads and
/// reports to its listeners and events from those threads; its dialog and video screen are drawn on the main thread.
/// </summary>
/// <remarks>
/// Every exchange is bounded by <see cref="AdSdkOptions.Timeout"/> on the options' clock, so a silent or slow network ends
/// in a "timeout" failure and nothing waits for ever. Disposing cancels what is under way; listeners are then not called.
/// </remarks>
public sealed class AdSdk : IDisposable
{
    private readonly HttpClient http = new() { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    private readonly CancellationTokenSource stopping = new();
    private readonly string baseUrl;
    private volatile bool debugLog;
    private volatile string? appId;
    private int consent; // a ConsentLevel, read from any thread
    // Held while a worker reports or logs, and by Dispose while it stops the SDK: a report or line that has passed its
    // check for being stopped is finished before Dispose returns, and none starts afterwards, so the owner of the log
    // may close it once the SDK is disposed.
    private readonly object reporting = new();
    private bool stopped; // under `reporting`

    /// <param name="options">Where the network is and how long to wait for it.</param>
    /// <param name="mainThread">The frame loop's queue, taken on the main thread: the SDK's screens open through it.</param>
    public AdSdk(AdSdkOptions options, MainThreadQueue mainThread)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!Uri.TryCreate(options.ServerUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"the ad network's address must be an absolute http:// or https:// address, not \"{options.ServerUrl}\"", nameof(options));
        if (string.IsNullOrEmpty(options.DeviceId) || options.DeviceId.Length > 64)
            throw new ArgumentException("the device id must be 1 to 64 characters", nameof(options));
        if (options.Timeout <= TimeSpan.Zero) throw new ArgumentException("the time-out must be longer than 0", nameof(options));
        Options = options;
        MainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        baseUrl = options.ServerUrl.TrimEnd('/');
        AutoRewardedVideo = new AutoRewardedVideo(this);
        RewardedVideo = new RewardedVideo(AutoRewardedVideo);
    }

    public AdSdkOptions Options { get; }

    internal MainThreadQueue MainThread { get; }

    /// <summary>The app id of the last <see cref="Init"/>; absent before it.</summary>
    internal string? AppId => appId;

    /// <summary>Rewarded videos loaded again by themselves after each show.</summary>
    public AutoRewardedVideo AutoRewardedVideo { get; }

    /// <summary>The plain rewarded video service: status of a placement.</summary>
    public RewardedVideo RewardedVideo { get; }

    /// <summary>The consent dialog, while it is open (main thread).</summary>
    internal ConsentDialogView? ConsentDialog { get; set; }

    /// <summary>When on, each exchange and its outcome is written to the log at information level.</summary>
    public void SetDebugLog(bool on) => debugLog = on;

    /// <summary>Asks the network where the user is; <paramref name="listener"/> hears on a worker thread. Also learns the consent the network holds for this device.</summary>
    public void GetUserLocation(ILocationListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Run("location", new { appId = appId ?? "", deviceId = Options.DeviceId }, reply =>
        {
            var location = reply.TryGetProperty("location", out var l) && l.ValueKind == JsonValueKind.String ? l.GetString() : null;
            if (reply.TryGetProperty("consent", out var c) && c.ValueKind == JsonValueKind.String)
                Volatile.Write(ref consent, (int)ParseConsent(c.GetString()));
            Report(() => listener.OnLocation(location switch { "EU" => AdLocation.InEu, "OTHER" => AdLocation.OutsideEu, _ => AdLocation.Unknown }));
        }, _ => Report(() => listener.OnLocation(AdLocation.Unknown)));
    }

    /// <summary>The consent this SDK holds: the user's answer, or what the network last said of this device. Any thread.</summary>
    public ConsentLevel GetConsentLevel() => (ConsentLevel)Volatile.Read(ref consent);

    /// <summary>Opens the consent dialog on the main thread (once: while it is open, asking again does nothing). Any thread.</summary>
    public void ShowConsentDialog() => MainThread.Post(() =>
    {
        if (stopping.IsCancellationRequested || ConsentDialog is { IsDestroyed: false }) return;
        ConsentDialog = ConsentDialogView.Open(this);
    });

    /// <summary>Keeps the user's answer and sends it to the network; <see cref="ConsentLevel.Unknown"/> is ignored. The dialog calls this.</summary>
    public void SetConsent(ConsentLevel level)
    {
        if (level == ConsentLevel.Unknown) return;
        Volatile.Write(ref consent, (int)level);
        Run("consent", new { appId = appId ?? "", deviceId = Options.DeviceId, consent = level == ConsentLevel.Given ? "given" : "denied" }, _ => { }, _ => { });
    }

    /// <summary>Starts the SDK for the app; <paramref name="listener"/> hears of success or failure on a worker thread.</summary>
    public void Init(string appId, string appKey, IInitListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        this.appId = appId;
        AutoRewardedVideo.Starting();
        Run("init", new { appId, appKey, deviceId = Options.DeviceId }, _ =>
        {
            AutoRewardedVideo.StartFinished(null);
            Report(listener.OnInitSuccess);
        }, message =>
        {
            AutoRewardedVideo.StartFinished(message);
            Report(() => listener.OnInitFail(message));
        });
    }

    /// <summary>
    /// One exchange on a worker thread: POST the body as JSON to the step's endpoint and hand the reply's JSON object to
    /// <paramref name="done"/>, or the reason it failed to <paramref name="failed"/>. The time-out starts now.
    /// </summary>
    internal void Run(string step, object body, Action<JsonElement> done, Action<string> failed)
    {
        var timeout = new CancellationTokenSource(Options.Timeout, Options.Time);
        _ = Task.Run(async () =>
        {
            using (timeout)
            {
                JsonElement reply;
                try { reply = await Exchange(step, body, timeout); }
                catch (AdException e)
                {
                    if (!stopping.IsCancellationRequested) failed(e.Message);
                    return;
                }
                if (!stopping.IsCancellationRequested) done(reply);
            }
        });
    }

    /// <summary>The same exchange, awaited by the caller (already on a worker thread).</summary>
    internal async Task<JsonElement> Exchange(string step, object body, CancellationTokenSource? timeout = null)
    {
        using var own = timeout is null ? new CancellationTokenSource(Options.Timeout, Options.Time) : null;
        var limit = timeout ?? own!;
        using var either = CancellationTokenSource.CreateLinkedTokenSource(limit.Token, stopping.Token);
        try
        {
            using var response = await http.PostAsJsonAsync(baseUrl + "/" + step, body, either.Token).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(either.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status is >= 400 and < 500) throw Failed(step, "refused: " + (ErrorText(text) ?? $"http {status}"));
            if (!response.IsSuccessStatusCode) throw Failed(step, $"http {status}");
            JsonElement reply;
            try
            {
                using var doc = JsonDocument.Parse(text);
                reply = doc.RootElement.Clone();
            }
            catch (JsonException) { throw Failed(step, "malformed reply"); }
            if (reply.ValueKind != JsonValueKind.Object) throw Failed(step, "malformed reply");
            Debug($"[ads] {step}: {text}");
            return reply;
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested && !stopping.IsCancellationRequested)
        {
            throw Failed(step, "timeout");
        }
        catch (OperationCanceledException)
        {
            throw new AdException("stopped");
        }
        catch (HttpRequestException e)
        {
            throw Failed(step, "network error: " + e.Message);
        }
    }

    private AdException Failed(string step, string message)
    {
        Debug($"[ads] {step} failed: {message}");
        return new AdException(message);
    }

    /// <summary>Calls a listener or an event's handlers; what they throw is logged, so one bad handler stops nothing.</summary>
    internal void Report(Action report)
    {
        lock (reporting)
        {
            if (stopped) return;
            try { report(); }
            catch (Exception e) when (e is not OutOfMemoryException) { EngineLog.Exception(e, null); }
        }
    }

    /// <summary>A debug line, when debug logging is on and the SDK has not been stopped.</summary>
    private void Debug(string line)
    {
        if (!debugLog) return;
        lock (reporting)
            if (!stopped) EngineLog.Info(line);
    }

    internal bool IsStopped => stopping.IsCancellationRequested;

    internal CancellationToken Stopping => stopping.Token;

    private static string? ErrorText(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String
                ? e.GetString() : null;
        }
        catch (JsonException) { return null; }
    }

    private static ConsentLevel ParseConsent(string? text) => text switch
    {
        "given" => ConsentLevel.Given,
        "denied" => ConsentLevel.Denied,
        _ => ConsentLevel.Unknown,
    };

    /// <summary>Cancels every exchange and retry under way and closes the screens; no listener or event is called afterwards.</summary>
    public void Dispose()
    {
        lock (reporting)
        {
            if (stopped) return;
            stopped = true;
        }
        // Outside the lock: cancelling runs the exchanges' continuations here, and they may report (to no one now).
        stopping.Cancel();
        AutoRewardedVideo.Stop();
        http.Dispose();
    }
}
