using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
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

    // The application once it serves; the task fails when it could not start.
    private readonly Task<WebApplication> serving;
    private bool disposed;

    private DemoServerHost(Task<WebApplication> serving, string address, AdNetwork ads)
    {
        this.serving = serving;
        Address = address;
        Ads = ads;
    }

    /// <summary>The ad network served under "/ads"; its settings may be changed while the server runs.</summary>
    public AdNetwork Ads { get; }

    /// <summary>The address it serves: the one given, with the port it bound (for port 0, the free one it picked) and no trailing "/".</summary>
    public string Address { get; }

    /// <summary>
    /// Done once the server answers requests; failed (with an <see cref="IOException"/>) when it could not start, and
    /// then connections to <see cref="Address"/> are refused.
    /// </summary>
    public Task Ready => serving;

    /// <summary>True when <paramref name="address"/> is an http:// address on this machine (127.x.x.x, localhost or [::1]).</summary>
    public static bool IsLoopback(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;

    /// <summary>
    /// Starts serving at <paramref name="address"/>, for example "http://127.0.0.1:0/HollinHttpServer" (port 0: pick a free
    /// one). Returns once it accepts connections. <paramref name="clock"/> (default: the system's) decides what day it is;
    /// <paramref name="ads"/> (default: no apps known) are the ad network's settings.
    /// </summary>
    /// <exception cref="ArgumentException">The address is not an http:// address on this machine.</exception>
    /// <exception cref="IOException">The port is taken or cannot be bound, or the server could not start.</exception>
    public static DemoServerHost Start(string address, TimeProvider? clock = null, AdNetworkSettings? ads = null)
    {
        var server = Listen(address, clock, ads);
        try { server.Ready.GetAwaiter().GetResult(); }
        catch (IOException)
        {
            server.Dispose();
            throw;
        }
        return server;
    }

    /// <summary>
    /// As <see cref="Start"/>, but returns as soon as the address is bound: the port is known and connections wait in
    /// the listening socket's queue, while the server itself starts on a pool thread (it takes a while, so a program
    /// need not wait for it before it goes on with its own start). <see cref="Ready"/> tells when it serves.
    /// </summary>
    /// <exception cref="ArgumentException">The address is not an http:// address on this machine.</exception>
    /// <exception cref="IOException">The port is taken or cannot be bound.</exception>
    public static DemoServerHost Listen(string address, TimeProvider? clock = null, AdNetworkSettings? ads = null)
    {
        if (!IsLoopback(address))
            throw new ArgumentException($"\"{address}\" is not a loopback http:// address; the demo server listens on this machine only (127.0.0.1, localhost or [::1])", nameof(address));
        var uri = new Uri(address);
        clock ??= TimeProvider.System;
        var ip = IPAddress.TryParse(uri.DnsSafeHost, out var parsed) ? parsed : IPAddress.Loopback;
        var path = uri.AbsolutePath.TrimEnd('/');
        var socket = new Socket(ip.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(ip, uri.Port));
            socket.Listen(512);
        }
        catch (SocketException e)
        {
            socket.Dispose();
            throw new IOException($"the demo server could not listen at {address}: {e.Message}", e);
        }
        int port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        var network = new AdNetwork(ads ?? new AdNetworkSettings());
        var serving = Task.Run(() => Serve(socket, address, path, clock, network));
        return new DemoServerHost(serving, $"http://{uri.Host}:{port}{path}", network);
    }

    private static async Task<WebApplication> Serve(Socket socket, string address, string path, TimeProvider clock, AdNetwork network)
    {
        WebApplication? app = null;
        try
        {
            var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
            // The server takes over the socket bound already (and disposes it when it stops) instead of binding its own.
            builder.WebHost.UseSockets(t => t.CreateBoundListenSocket = _ => socket);
            builder.WebHost.UseKestrelCore().ConfigureKestrel(o =>
            {
                o.Listen((IPEndPoint)socket.LocalEndPoint!);
                o.AddServerHeader = false;
                o.Limits.MaxRequestBodySize = MaxBodyBytes;
            });
            builder.Services.AddRoutingCore();
            // The program that runs the server owns the process's signals (the Player quits its game on them, the standalone
            // server exits); the default lifetime would swallow SIGINT, SIGQUIT and SIGTERM for a host nobody waits on.
            builder.Services.AddSingleton<IHostLifetime, SignalFreeLifetime>();
            app = builder.Build();
            IEndpointRouteBuilder routes = path.Length == 0 ? app : app.MapGroup(path);
            DemoEndpoints.Map(routes, new DemoGame(clock), clock);
            AdEndpoints.Map(routes, network);
            await app.StartAsync().ConfigureAwait(false);
            return app;
        }
        catch (Exception e)
        {
            // Whoever connected gets refused rather than waiting for a server that never comes (disposing twice, should
            // the server have taken the socket, does no harm).
            socket.Dispose();
            if (app is not null) await app.DisposeAsync().ConfigureAwait(false);
            throw new IOException($"the demo server could not start at {address}: {e.Message}", e);
        }
    }

    /// <summary>Stops serving (once it has started); connections in progress are dropped. Safe to call more than once.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        WebApplication app;
        try { app = serving.GetAwaiter().GetResult(); }
        catch (IOException) { return; } // it never served, and has closed its socket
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
