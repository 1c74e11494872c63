using System.Collections.Concurrent;
using Microsoft.Extensions.Time.Testing;
using Vorn.DemoServer;
using Vorn.Engine;
using Vorn.Host.Tests.Lua;
using vorn.ads;
using vorn.framework;

namespace Vorn.Host.Tests.Ads;

/// <summary>
/// The demo server on loopback with this game's app registered, a Lua host (a quarter second per frame) whose read-only
/// directory holds the game's advertising settings, and the ad SDK pointed at the server with a hand-moved clock.
/// </summary>
internal sealed class AdFixture : IDisposable
{
    public const string AppId = "0a1b2c3d4e5f60";
    public const string AppKey = "0123456789abcdef0123456789abcdef0";
    public const string Placement = "fedcba98765432";

    public readonly DemoServerHost Server;
    public readonly LuaHost Lua;
    public readonly FakeTimeProvider Time = new();
    public readonly ConcurrentQueue<string> Arrivals = new();
    private readonly SemaphoreSlim arrived = new(0);

    public AdFixture(AdNetworkSettings? network = null, string? serverUrl = null)
    {
        Server = DemoServerHost.Start("http://127.0.0.1:0/HollinHttpServer", ads: (network ?? new AdNetworkSettings()) with
        {
            Apps = [new AdApp(AppId, AppKey, [Placement])],
            Latency = network?.Latency ?? TimeSpan.Zero,
        });
        Server.Ads.RequestArrived += step =>
        {
            Arrivals.Enqueue(step);
            arrived.Release();
        };
        Lua = new LuaHost(frameTime: 0.25);
        Lua.Ro("settings.json", $$"""{ "adAppId": "{{AppId}}", "adAppKey": "{{AppKey}}", "adRewardedPlacementId": "{{Placement}}" }""");
        var host = AdSdkHost.Instance;
        Assert.Equal(new AdSettings(AppId, AppKey, Placement, null), host.Settings);
        host.Use(host.Settings, new AdSdkOptions { ServerUrl = serverUrl ?? Server.Address + "/ads", DeviceId = "device-1", Time = Time });
    }

    public AdSdk Sdk => AdSdkHost.Instance.Sdk;

    public GameRuntime Runtime => Lua.Runtime;

    public List<string> Infos => Lua.Log.Messages(LogLevel.Info).ToList();

    /// <summary>Steps frames until <paramref name="done"/> holds (transfers finish in their own time on the worker threads).</summary>
    public void Until(Func<bool> done) => LoopSteps.Until(Runtime, done);

    /// <summary>Steps until the log has the line <paramref name="line"/>.</summary>
    public void UntilLogged(string line) => Until(() => Infos.Contains(line));

    /// <summary>Waits until a request of <paramref name="step"/> has reached the server (it then waits out its latency).</summary>
    public void UntilArrived(string step)
    {
        while (!Arrivals.Contains(step))
            if (!arrived.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException($"no {step} request reached the server");
    }

    /// <summary>Starts the SDK with the game's settings and waits for its success.</summary>
    public void Start()
    {
        new SceneObject("Ads").AddComponent<GameAdManger>().initSDK();
        UntilLogged("Developer Develop callback SDK initSuccess");
    }

    public void Dispose()
    {
        try
        {
            if (AdSdkHost.IsInit()) AdSdkHost.Instance.Dispose();
            Lua.Dispose();
        }
        finally
        {
            Server.Dispose();
            arrived.Dispose();
        }
    }
}
