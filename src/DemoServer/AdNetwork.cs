namespace Vorn.DemoServer;

/// <summary>
/// The demo ad network's memory: started devices, each device's consent, and the videos handed out with where each one
/// stands (loaded, shown, rewarded). Thread-safe: requests arrive on the server's threads.
/// </summary>
public sealed class AdNetwork
{
    private readonly object gate = new();
    private readonly Dictionary<string, string> consent = new(StringComparer.Ordinal);
    private readonly HashSet<(string App, string Device)> started = new();
    private readonly Dictionary<string, Video> videos = new(StringComparer.Ordinal);
    private AdNetworkSettings settings;
    private Random fills;
    private int nextVideo;

    private sealed class Video(string app, string device, string placement)
    {
        public readonly string App = app, Device = device, Placement = placement;
        public bool Shown, Rewarded;
    }

    public AdNetwork(AdNetworkSettings settings)
    {
        settings.Validate();
        this.settings = settings;
        fills = new Random(settings.Seed);
    }

    /// <summary>The settings in force; a new value applies to requests that arrive from then on (a new seed restarts the fills).</summary>
    /// <exception cref="ArgumentException">The new settings break a rule.</exception>
    public AdNetworkSettings Settings
    {
        get { lock (gate) return settings; }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            value.Validate();
            lock (gate)
            {
                if (value.Seed != settings.Seed) fills = new Random(value.Seed);
                settings = value;
            }
        }
    }

    /// <summary>Raised on the server's thread with the step's name as each request of a step arrives (before any latency).</summary>
    public event Action<string>? RequestArrived;

    internal void Arrived(string step) => RequestArrived?.Invoke(step);

    internal AdApp? App(string? appId)
    {
        var s = Settings;
        return s.Apps.FirstOrDefault(a => a.AppId == appId);
    }

    internal void Start(string app, string device)
    {
        lock (gate) started.Add((app, device));
    }

    internal bool IsStarted(string app, string device)
    {
        lock (gate) return started.Contains((app, device));
    }

    /// <summary>"unknown", "given" or "denied".</summary>
    internal string Consent(string device)
    {
        lock (gate) return consent.GetValueOrDefault(device, "unknown");
    }

    internal void SetConsent(string device, string level)
    {
        lock (gate) consent[device] = level;
    }

    /// <summary>The consent the network holds for <paramref name="device"/>: "unknown", "given" or "denied".</summary>
    public string ConsentOf(string device) => Consent(device);

    /// <summary>A new video's id when the fill rate lets one be handed out, otherwise absent.</summary>
    internal string? Fill(string app, string device, string placement, double fillRate)
    {
        lock (gate)
        {
            if (!(fills.NextDouble() < fillRate)) return null;
            var id = $"v{++nextVideo:D6}";
            videos[id] = new Video(app, device, placement);
            return id;
        }
    }

    /// <summary>Marks the video shown; false when it is not this device's, or already shown.</summary>
    internal bool Show(string app, string device, string videoId)
    {
        lock (gate)
        {
            if (!videos.TryGetValue(videoId, out var v) || v.App != app || v.Device != device || v.Shown) return false;
            v.Shown = true;
            return true;
        }
    }

    /// <summary>Marks the video rewarded; false when it is not this device's, was not shown, or was rewarded already.</summary>
    internal bool Reward(string app, string device, string videoId)
    {
        lock (gate)
        {
            if (!videos.TryGetValue(videoId, out var v) || v.App != app || v.Device != device || !v.Shown || v.Rewarded) return false;
            v.Rewarded = true;
            return true;
        }
    }
}
