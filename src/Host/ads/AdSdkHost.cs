using vorn.ads;
using Vorn.Engine;

namespace vorn.framework;

/// <summary>
/// Owner of the game's one ad SDK: made through the singleton base on first use, it reads the advertising settings and
/// starts an <see cref="AdSdk"/> talking to the configured network (or the game server's "/ads"), with this installation's
/// device id kept in the preferences store, and the runtime's wall clock for its time-outs and retries. The SDK is
/// disposed with the service. Main thread.
/// </summary>
internal sealed class AdSdkHost : ComponentSingleton<AdSdkHost>
{
    /// <summary>Preferences key of this installation's id towards the ad network.</summary>
    internal const string DeviceIdKey = "AdDeviceId";

    private AdSdk? sdk;

    public AdSettings Settings { get; private set; } = AdSettings.None;

    public AdSdk Sdk => sdk ?? throw new ObjectDisposedException(nameof(AdSdkHost));

    protected override void Init()
    {
        base.Init();
        var settings = AdSettings.Read();
        Use(settings, new AdSdkOptions
        {
            ServerUrl = settings.ServerUrl ?? DefaultServerUrl(),
            DeviceId = DeviceId(),
            Time = GameRuntime.Current.TimeProvider,
        });
    }

    /// <summary>Replaces the SDK with one made from <paramref name="options"/> (a test's network and clock).</summary>
    internal void Use(AdSettings settings, AdSdkOptions options)
    {
        sdk?.Dispose();
        Settings = settings;
        sdk = new AdSdk(options, GameRuntime.Current.MainThread);
    }

    public override void Dispose()
    {
        sdk?.Dispose();
        base.Dispose();
    }

    protected override void OnDestroy() => sdk?.Dispose();

    private static string DefaultServerUrl()
    {
        var game = HttpRequest.Inst.ServerUrl;
        if (string.IsNullOrEmpty(game)) game = HttpRequest.Inst.defaultServerUrl;
        return game.TrimEnd('/') + "/ads";
    }

    private static string DeviceId()
    {
        var id = Preferences.GetString(DeviceIdKey, "");
        if (id.Length is > 0 and <= 64) return id;
        id = Guid.NewGuid().ToString("N");
        Preferences.SetString(DeviceIdKey, id);
        return id;
    }
}
