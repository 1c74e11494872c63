using BenchmarkDotNet.Attributes;
using Vorn.DemoServer;
using Vorn.Engine;
using vorn.framework;

namespace Vorn.Bench.Net;

/// <summary>
/// 1,000 GET exchanges in flight at once against the demo server on loopback: through the host's HTTP engine (each one
/// a routine on a host component, watched by its time-out, finished through the frame loop's main-thread queue and a
/// callback), against the same exchanges made with a bare HttpClient sent the way the engine sends them: each started
/// from a pool thread, all at once. Goal: within 1.3x.
/// </summary>
/// <remarks>
/// The frame loop runs headless on a manual clock, stepping as fast as it can while the transfers run, as a Player does
/// between frames. Every operation checks that each callback arrived exactly once.
/// </remarks>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
public class NetBench
{
    private const int Count = 1_000;

    private DemoServerHost? server;
    private GameRuntime? runtime;
    private HostContext? host;
    private HttpClient? bare;
    private string url = "";
    private int[] arrived = new int[Count];
    private int done;
    private string[] tags = [];
    private Action<bool, string, string?, long>? callback;

    private sealed class Boot : ScriptComponent { }

    [GlobalSetup]
    public void Setup()
    {
        server = DemoServerHost.Start("http://127.0.0.1:0/HollinHttpServer");
        url = server.Address + "/status";
        runtime = GameRuntime.CreateHeadless();
        host = new HostContext();
        HttpRequest.Inst.StartHttpEngine(new SceneObject("Boot").AddComponent<Boot>(), server.Address);
        bare = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) }) { Timeout = Timeout.InfiniteTimeSpan };
        tags = Enumerable.Range(0, Count).Select(i => i.ToString()).ToArray();
        callback = (ok, _, tag, code) =>
        {
            if (!ok || code != 200) throw new InvalidOperationException($"exchange {tag} failed with status {code}");
            arrived[int.Parse(tag!)]++;
            done++;
        };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        runtime?.Dispose();
        bare?.Dispose();
        server?.Dispose();
    }

    /// <summary>
    /// The baseline: the bare client with each send started from a pool thread, as the engine's web requests start
    /// theirs, so the sends run concurrently rather than one after the other on the calling thread.
    /// </summary>
    [Benchmark(Baseline = true)]
    public void BareHttpClientFromPool()
    {
        var all = new Task<byte[]>[Count];
        for (int i = 0; i < Count; i++) all[i] = Task.Run(() => bare!.GetByteArrayAsync(url));
        Task.WaitAll(all);
    }

    /// <summary>
    /// For comparison only: the bare client started from the calling thread, which writes the 1,000 requests one after
    /// the other before any other thread helps; the engine never sends that way.
    /// </summary>
    [Benchmark]
    public void BareHttpClientFromCaller()
    {
        var all = new Task<byte[]>[Count];
        for (int i = 0; i < Count; i++) all[i] = bare!.GetByteArrayAsync(url);
        Task.WaitAll(all);
    }

    [Benchmark]
    public void HostExchanges()
    {
        Array.Clear(arrived);
        done = 0;
        var engine = HttpRequest.Inst;
        for (int i = 0; i < Count; i++) engine.SendMsg(url, tags[i], null, "GET", 30, callback);
        var deadline = DateTime.UtcNow.AddMinutes(1);
        while (done < Count)
        {
            runtime!.Step();
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{Count - done} exchanges did not call back within a minute");
        }
        // A few more frames: a second callback for any exchange would show here.
        for (int i = 0; i < 3; i++) runtime!.Step();
        if (done != Count || arrived.Any(n => n != 1)) throw new InvalidOperationException("an exchange called back more than once");
    }
}
