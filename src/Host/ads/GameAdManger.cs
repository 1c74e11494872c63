using vorn.ads;
using vorn.framework;
using Vorn.Engine;

/// <summary>
/// Starts the advertising SDK: writes the start-up lines to the engine's log, switches the SDK's debug logging on, has an
/// EU user whose consent is still unknown asked for it, and starts the SDK with the game's app id and key (settings of
/// the game, read when <see cref="initSDK"/> first runs). One instance is kept across scene loads; a later one destroys its
/// own object. Nothing in the host calls <see cref="initSDK"/>.
/// </summary>
public class GameAdManger : ComponentSingleton<GameAdManger>
{
    private string APPKEY = "";
    private string APPKID = "";

    /// <summary>The kept instance; empty until the first component is created.</summary>
    public static GameAdManger? instance => IsInit() ? Instance : null;

    /// <summary>The single-instance rule: the first becomes <see cref="instance"/>, a later one destroys its own object at the end of the frame; both survive scene loads.</summary>
    protected override void OnCreate()
    {
        if (!IsInit())
        {
            base.OnCreate();
            return;
        }
        Destroy(SceneObject);
        SceneObject.KeepAcrossLoads(SceneObject);
    }

    /// <summary>Logs the start-up lines, switches debug logging on, asks for the user's location, then starts the SDK. Each call repeats every step.</summary>
    public void initSDK()
    {
        var host = AdSdkHost.Instance;
        if (APPKID.Length == 0) APPKID = host.Settings.AppId;
        if (APPKEY.Length == 0) APPKEY = host.Settings.AppKey;
        EngineLog.Info("*********init sdk");
        EngineLog.Info("Developer Version of the runtime: " + EngineVersion());
        EngineLog.Info("Developer init sdk");
        EngineLog.Info(" Developer Screen size : {" + Screen.Width + ", " + Screen.Height + "}");
        var sdk = host.Sdk;
        sdk.SetDebugLog(true);
        sdk.GetUserLocation(new GetLocationListener(sdk));
        sdk.Init(APPKID, APPKEY, new InitListener());
    }

    private static string EngineVersion() =>
        typeof(GameRuntime).Assembly.GetName().Version?.ToString() ?? "0.0.0.0";

    /// <summary>Hears where the user is (on an SDK thread) and has an EU user whose consent is unknown asked for it.</summary>
    public class GetLocationListener : ILocationListener
    {
        private readonly AdSdk sdk;

        internal GetLocationListener(AdSdk sdk) => this.sdk = sdk;

        public void OnLocation(AdLocation location)
        {
            if (location == AdLocation.InEu && sdk.GetConsentLevel() == ConsentLevel.Unknown) sdk.ShowConsentDialog();
        }
    }

    /// <summary>Logs the outcome of the SDK's start-up (on an SDK thread); nothing is retried.</summary>
    public class InitListener : IInitListener
    {
        public void OnInitSuccess() => EngineLog.Info("Developer Develop callback SDK initSuccess");

        public void OnInitFail(string message) => EngineLog.Info("Developer callback SDK initFail:" + message);
    }
}
