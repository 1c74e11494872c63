using System.Collections.Concurrent;
using System.Diagnostics;
using Vorn.Engine;
using Vorn.LuaBinding;
using Vorn.LuaBinding.Exports;
using vorn.ads;
using vorn.framework;

namespace Vorn.Bench.Ads;

/// <summary>
/// 1,000 rewarded-video events raised from 8 worker threads at once into <see cref="GameAdVido"/>'s handlers (as the ad
/// SDK raises them), while a headless frame loop runs: every event must reach the log and a Lua callback on the main
/// thread, each thread's events in the order raised, at most two frames after the frame in which it was raised.
/// Measured: the whole hand-over per event, the worker's cost of raising one, and the main thread's cost of delivering
/// one (1,000 queued events delivered by one frame), against a bare hand-over (a concurrent queue drained by the main
/// thread into the same Lua callback).
/// <code>dotnet run -c Release --project bench -- ad-events [--rounds N] [--events N] [--threads N]</code>
/// </summary>
[Command]
public static class AdEventBench
{
    private static readonly string[] Names =
        ["onAdLoad", "onAdLoadFail", "onAdVideoStartEvent", "onAdVideoEndEvent", "onAdVideoPlayFail", "onAdClick", "onReward", "onAdVideoClosedEvent"];

    static AdEventBench() => Commands.Add("ad-events", Run);

    private static void Run(string[] args)
    {
        int rounds = Option(args, "--rounds", 7);
        int events = Option(args, "--events", 1000);
        int threads = Option(args, "--threads", 8);
        int perThread = events / threads;
        events = perThread * threads;

        using var runtime = GameRuntime.CreateHeadless(320, 180);
        var exports = new ExportRegistry();
        exports.AddFunctionShape(typeof(Action<string>));
        using var lua = new LuaEnvironment(exports);
        lua.DoString("count = 0; function onAd(name) count = count + 1 end");
        var callback = lua.GetGlobal<Action<string>>("onAd")!;
        var video = new SceneObject("Video").AddComponent<GameAdVido>();
        video.RegisAdCallFun(callback);
        var sink = new DeliverySink(threads, perThread);
        EngineLog.AddSink(sink);
        var handlers = new EventHandler<AdEventArgs>[]
        {
            video.onAdLoad, video.onAdLoadFail, video.onAdVideoStartEvent, video.onAdVideoEndEvent,
            video.onAdVideoPlayFail, video.onAdClick, video.onReward, video.onAdVideoClosedEvent,
        };
        // The SDK makes each event's data; made up front here so only the hand-over is measured.
        var data = new AdEventArgs[threads][];
        for (int w = 0; w < threads; w++)
        {
            data[w] = new AdEventArgs[perThread];
            for (int i = 0; i < perThread; i++) data[w][i] = new AdEventArgs(DeliverySink.Id(w, i));
        }
        int main = Environment.CurrentManagedThreadId;

        var endToEnd = new List<double>();
        var raise = new List<double>();
        var deliver = new List<double>();
        var bareDeliver = new List<double>();
        var deliverBytes = new List<double>();
        var failures = new List<string>();
        int worstFrames = 0, worstFromStart = 0;
        for (int round = 0; round <= rounds; round++) // round 0 warms up and is not counted
        {
            // (1) Raised while the frame loop runs, as in a game.
            sink.Reset();
            lua.DoString("count = 0");
            using var go = new Barrier(threads + 1);
            var raiseTicks = new long[threads];
            var workers = Enumerable.Range(0, threads).Select(w => new Thread(() =>
            {
                go.SignalAndWait();
                long start = Stopwatch.GetTimestamp();
                for (int i = 0; i < perThread; i++)
                {
                    sink.Raising(w, i);
                    handlers[i % handlers.Length](null, data[w][i]);
                    sink.Raised(w, i);
                }
                raiseTicks[w] = Stopwatch.GetTimestamp() - start;
            })).ToList();
            workers.ForEach(t => t.Start());
            go.SignalAndWait();
            var watch = Stopwatch.StartNew();
            while (sink.Delivered < events)
            {
                sink.StepStarting();
                runtime.Step();
                if (watch.Elapsed > TimeSpan.FromSeconds(30)) { failures.Add($"round {round}: only {sink.Delivered} of {events} delivered in 30 s"); break; }
            }
            double total = watch.Elapsed.TotalMicroseconds;
            workers.ForEach(t => t.Join());
            failures.AddRange(sink.Check(main).Select(f => $"round {round}: {f}"));
            int frames = sink.WorstFrames, fromStart = sink.WorstFromRaiseStart;
            if (Convert.ToInt64(lua.DoString("return count")[0]) != events) failures.Add($"round {round}: the Lua callback heard {lua.DoString("return count")[0]} events");

            // (2) The main thread's share: everything posted first, then one frame delivers it all. The sink only counts
            // here, so the figure is the host's; an empty frame's cost is in the bare figure as well.
            sink.Recording = false;
            double deliverOne = TimeStep(runtime, () => PostAll(threads, perThread, handlers, data)) / events;
            double bareOne = TimeBare(runtime, callback, threads, perThread) / events;
            sink.Recording = true;
            if (round == 0) continue;
            worstFrames = Math.Max(worstFrames, frames);
            worstFromStart = Math.Max(worstFromStart, fromStart);
            endToEnd.Add(total / events);
            raise.Add(raiseTicks.Average() * 1e6 / Stopwatch.Frequency / perThread);
            deliver.Add(deliverOne);
            deliverBytes.Add((double)LastStepBytes / events);
            bareDeliver.Add(bareOne);
            Console.WriteLine($"round {round}: {total / events:0.000} us per event end to end, raise {raise[^1]:0.000} us, deliver {deliverOne:0.000} us (bare {bareOne:0.000} us, ratio {deliverOne / bareOne:0.00}), " +
                $"worst {frames} frames after the raise ({fromStart} after its start)");
        }
        EngineLog.RemoveSink(sink);

        Console.WriteLine($"{events} events from {threads} threads, {rounds} rounds");
        Console.WriteLine($"checks: {(failures.Count == 0 ? "every event delivered once, on the main thread, in each thread's order, within two frames" : string.Join("; ", failures))}");
        Console.WriteLine($"  latest delivery: {worstFrames} frames after the frame in which the raise returned ({worstFromStart} after the frame in which it began)");
        Row("end to end per event", endToEnd);
        Row("raise per event (worker)", raise);
        Row("deliver per event (main)", deliver);
        Row("bare deliver per event", bareDeliver);
        Console.WriteLine($"  main thread allocation per delivered event: {deliverBytes.Min():0} to {deliverBytes.Max():0} bytes (the log line)");
        var ratios = deliver.Zip(bareDeliver, (a, b) => a / b).ToList();
        Console.WriteLine($"  deliver / bare: min {ratios.Min():0.00} median {Median(ratios):0.00} max {ratios.Max():0.00}");
    }

    /// <summary>Raises every event again from the worker threads and waits until all are queued.</summary>
    private static void PostAll(int threads, int perThread, EventHandler<AdEventArgs>[] handlers, AdEventArgs[][] data) =>
        OnThreads(threads, w =>
        {
            for (int i = 0; i < perThread; i++) handlers[i % handlers.Length](null, data[w][i]);
        });

    /// <summary>Runs <paramref name="work"/> on that many threads of their own (never the main thread, which would deliver at once) and waits for them.</summary>
    private static void OnThreads(int threads, Action<int> work)
    {
        var all = Enumerable.Range(0, threads).Select(w => new Thread(() => work(w))).ToList();
        all.ForEach(t => t.Start());
        all.ForEach(t => t.Join());
    }

    /// <summary>Microseconds of the one frame that delivers what <paramref name="fill"/> queued.</summary>
    private static double TimeStep(GameRuntime runtime, Action fill)
    {
        fill();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        runtime.Step();
        double us = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        LastStepBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        return us;
    }

    /// <summary>Bytes the main thread allocated in the frame <see cref="TimeStep"/> timed.</summary>
    private static long LastStepBytes;

    /// <summary>
    /// The bare hand-over: the same names queued from the same threads on a concurrent queue, then one frame that drains
    /// it into the Lua callback; microseconds of that frame.
    /// </summary>
    private static double TimeBare(GameRuntime runtime, Action<string> callback, int threads, int perThread)
    {
        var queue = new ConcurrentQueue<string>();
        OnThreads(threads, w =>
        {
            for (int i = 0; i < perThread; i++) queue.Enqueue(Names[i % Names.Length]);
        });
        long start = Stopwatch.GetTimestamp();
        runtime.Step();
        while (queue.TryDequeue(out var name)) callback(name);
        return Stopwatch.GetElapsedTime(start).TotalMicroseconds;
    }

    private static void Row(string what, List<double> values) =>
        Console.WriteLine($"  {what}: min {values.Min():0.000} median {Median(values):0.000} max {values.Max():0.000} us");

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
    }
}
