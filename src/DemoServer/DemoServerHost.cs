using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Vorn.DemoServer;

/// <summary>
/// The demo game's server, running in this process on a loopback address: a daily reward, a leaderboard and a status
/// endpoint under the address's path (see <see cref="DemoEndpoints"/>). State lives in memory until it is disposed.
/// </summary>
public sealed class DemoServerHost : IDisposable
{
    /// <summary>Largest request body accepted, in bytes: the demo's requests are a few fields.</summary>
    private const long MaxBodyBytes = 64 * 1024;

    private readonly WebApplication app;
    private bool disposed;

    private DemoServerHost(WebApplication app, string address, AdNetwork ads)
    {
        this.app = app;
        Address = address;
        Ads = ads;
    }

    /// <summary>The ad network served under "/ads"; its settings may be changed while the server runs.</summary>
    public AdNetwork Ads { get; }

    /// <summary>The address it serves: the one given, with the port it bound (for port 0, the free one it picked) and no trailing "/".</summary>
    public string Address { get; }

    /// <summary>True when <paramref name="address"/> is an http:// address on this machine (127.x.x.x, localhost or [::1]).</summary>
    public static bool IsLoopback(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;

    /// <summary>
    /// Starts serving at <paramref name="address"/>, for example "http://127.0.0.1:0/HollinHttpServer" (port 0: pick a free
    /// one). Returns once it accepts connections. <paramref name="clock"/> (default: the system's) decides what day it is;
    /// <paramref name="ads"/> (default: no apps known) are the ad network's settings.
    /// </summary>
    /// <exception cref="ArgumentException">The address is not an http:// address on this machine.</exception>
    /// <exception cref="IOException">The port is taken or cannot be bound.</exception>
    public static DemoServerHost Start(string address, TimeProvider? clock = null, AdNetworkSettings? ads = null)
    {
        if (!IsLoopback(address))
            throw new ArgumentException($"\"{address}\" is not a loopback http:// address; the demo server listens on this machine only (127.0.0.1, localhost or [::1])", nameof(address));
        var uri = new Uri(address);
        clock ??= TimeProvider.System;
        var ip = IPAddress.TryParse(uri.DnsSafeHost, out var parsed) ? parsed : IPAddress.Loopback;
        var path = uri.AbsolutePath.TrimEnd('/');

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(o =>
        {
            o.Listen(ip, uri.Port);
            o.AddServerHeader = false;
            o.Limits.MaxRequestBodySize = MaxBodyBytes;
        });
        builder.Services.AddRoutingCore();
        // The program that runs the server owns the process's signals (the Player quits its game on them, the standalone
        // server exits); the default lifetime would swallow SIGINT, SIGQUIT and SIGTERM for a host nobody waits on.
        builder.Services.AddSingleton<IHostLifetime, SignalFreeLifetime>();
        var app = builder.Build();
        IEndpointRouteBuilder routes = path.Length == 0 ? app : app.MapGroup(path);
        DemoEndpoints.Map(routes, new DemoGame(clock), clock);
        var network = new AdNetwork(ads ?? new AdNetworkSettings());
        AdEndpoints.Map(routes, network);
        try { app.StartAsync().GetAwaiter().GetResult(); }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            ((IDisposable)app).Dispose();
            throw new IOException($"the demo server could not listen at {address}: {e.Message}", e);
        }

        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
        int port = bound is not null && Uri.TryCreate(bound, UriKind.Absolute, out var b) ? b.Port : uri.Port;
        return new DemoServerHost(app, $"http://{uri.Host}:{port}{path}", network);
    }

    /// <summary>Stops serving; connections in progress are dropped. Safe to call more than once.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Connections still open (a client that never finishes) get two seconds, then are cut.
        using (var grace = new CancellationTokenSource(TimeSpan.FromSeconds(2))) app.StopAsync(grace.Token).GetAwaiter().GetResult();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>A lifetime that neither waits for anything at start nor listens to the process's signals.</summary>
    private sealed class SignalFreeLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
