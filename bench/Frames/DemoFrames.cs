using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Vorn.ContentBuilder;
using Vorn.DemoServer;
using Vorn.Engine.Raylib;

namespace Vorn.Bench.Frames;

/// <summary>
/// The demo's screens as the built Player plays them, Lua running: for each screen (title, dungeon, the UI demo over the
/// title, the pause popup over the dungeon) one Player run reaches it by keys, talking to a demo server of the bench's
/// whose ad network answers at once (so its start-up replies are in before the measured frames, however fast they run), leaves the frames before it out of
/// <c>--stats</c> (<c>--warm-up</c>) and reports the bytes allocated per steady frame on the screen, the collections,
/// the frame times and the resident memory at the end. Headless the keys are an <c>--input</c> file; in a window
/// (when there is a display, as under xvfb-run) they are typed with xdotool once the window is up.
/// <code>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench -- demo-frames [--runs 5]</code>
/// </summary>
[Command]
public static class DemoFrames
{
    static DemoFrames() => Commands.Add("demo-frames", Run);

    /// <summary>A screen and the keys that reach it, each at seconds after the first frame (headless) or after the window is up.</summary>
    private sealed record Screen(string Name, (double At, string Key)[] Keys);

    private static readonly Screen[] Screens =
    [
        new("title", []),
        new("dungeon", [(1.0, "Enter")]),
        new("UI demo", [(1.0, "U")]),
        new("pause popup", [(1.0, "Enter"), (2.0, "P")]),
    ];

    // Frames before measuring: headless, 400 frames are 6.7 s of game time; in a window at 60 frames a second, the keys
    // are typed within 3 s of the window showing, well before the warm-up ends.
    private const int WarmUp = 400, Measured = 300;

    private sealed record Result(string Screen, string Mode, double BytesPerFrame, int Gen0, int Gen1, int Gen2,
        double MedianMs, double P95Ms, double MaxMs, long RssKb, long PeakRssKb);

    private static void Run(string[] args)
    {
        int runs = 5;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else throw new ArgumentException($"demo-frames: unknown argument \"{args[i]}\"");
        }
        var player = ProgramPath("vorn");
        bool window = RaylibPlatform.MissingDisplay() is null;
        if (window && !OnPath("xdotool")) throw new InvalidOperationException("demo-frames in a window types its keys with xdotool: apt-get install -y xdotool");
        var folder = Directory.CreateTempSubdirectory("vorn-bench-frames-").FullName;
        try
        {
            var content = Path.Combine(folder, "content");
            new ContentBuild(GameFolder(), content, TextWriter.Null).Run();
            var ads = AdNetworkSettings.FromGameSettings(Path.Combine(GameFolder(), GameServerLaunch.SettingsFile)) with { Latency = TimeSpan.Zero };
            using var server = DemoServerHost.Start(GameServerLaunch.ExampleAddress, ads: ads);
            var results = new List<Result>();
            string[] modes = window ? ["headless", "window"] : ["headless"];
            for (int run = 1; run <= runs; run++)
                foreach (var screen in Screens)
                    // Headless and window in turn, so both see the machine's load alike.
                    foreach (var mode in modes)
                    {
                        var r = RunOnce(player, content, server.Address, folder, screen, mode == "window");
                        results.Add(r);
                        Console.WriteLine($"// run {run}, {screen.Name}, {mode}: {r.BytesPerFrame:0.0} B a frame, gen0/1/2 {r.Gen0}/{r.Gen1}/{r.Gen2}, " +
                            $"frame median {r.MedianMs:0.00} ms (95th {r.P95Ms:0.00}, max {r.MaxMs:0.00}), resident {r.RssKb / 1024.0:0} MB (peak {r.PeakRssKb / 1024.0:0} MB) ({SuiteRuns.LoadAverage()})");
                    }
            Console.WriteLine();
            Console.WriteLine($"demo-frames: min / median / max over {runs} runs, {Measured} steady frames each after {WarmUp}");
            Console.WriteLine();
            Console.WriteLine("| screen | mode | bytes per steady frame | collections during the run (gen0/1/2, max) | frame ms, median | frame ms, 95th | resident MB at the end | peak resident MB |");
            Console.WriteLine("| --- | --- | --- | --- | --- | --- | --- | --- |");
            foreach (var screen in Screens)
                foreach (var mode in modes)
                {
                    var rs = results.Where(r => r.Screen == screen.Name && r.Mode == mode).ToList();
                    Console.WriteLine($"| {screen.Name} | {mode} | {Spread(rs, r => r.BytesPerFrame, "0.0")} | " +
                        $"{rs.Max(r => r.Gen0)}/{rs.Max(r => r.Gen1)}/{rs.Max(r => r.Gen2)} | {Spread(rs, r => r.MedianMs, "0.00")} | {Spread(rs, r => r.P95Ms, "0.00")} | " +
                        $"{Spread(rs, r => r.RssKb / 1024.0, "0")} | {Spread(rs, r => r.PeakRssKb / 1024.0, "0")} |");
                }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Result RunOnce(string player, string content, string serverUrl, string folder, Screen screen, bool window)
    {
        var data = Path.Combine(folder, "data");
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        var stats = Path.Combine(folder, "stats.json");
        File.Delete(stats);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { player, "--content", content, "--no-build", "--no-watch", "--data-dir", data, "--seed", "1", "--server", serverUrl,
                     "--frames", (WarmUp + Measured).ToString(CultureInfo.InvariantCulture), "--warm-up", WarmUp.ToString(CultureInfo.InvariantCulture), "--stats", stats })
            start.ArgumentList.Add(a);
        if (!window)
        {
            var input = Path.Combine(folder, "input.txt");
            File.WriteAllLines(input, screen.Keys.Select(k => string.Create(CultureInfo.InvariantCulture, $"{k.At} tap {k.Key}")));
            start.ArgumentList.Add("--headless");
            start.ArgumentList.Add("--input");
            start.ArgumentList.Add(input);
        }
        var output = new List<string>();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Add(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        long rss = 0, peak = 0;
        var typing = window ? Task.Run(() => TypeKeys(process, screen)) : Task.CompletedTask;
        while (!process.WaitForExit(100))
            if (Memory(process.Id) is { } m) (rss, peak) = m;
        process.WaitForExit();
        typing.Wait();
        if (process.ExitCode != 0 || !File.Exists(stats))
            throw new InvalidOperationException($"the Player failed on {screen.Name} ({(window ? "window" : "headless")}, exit code {process.ExitCode}):\n{string.Join("\n", output)}");
        using var doc = JsonDocument.Parse(File.ReadAllBytes(stats));
        var s = doc.RootElement;
        if (s.GetProperty("steadyFrames").GetInt32() != Measured) throw new InvalidOperationException($"{screen.Name}: not {Measured} steady frames");
        var c = s.GetProperty("collections");
        var t = s.GetProperty("frameTimeMs");
        return new Result(screen.Name, window ? "window" : "headless", s.GetProperty("bytesAllocatedPerFrame").GetDouble(),
            c.GetProperty("gen0").GetInt32(), c.GetProperty("gen1").GetInt32(), c.GetProperty("gen2").GetInt32(),
            t.GetProperty("median").GetDouble(), t.GetProperty("p95").GetDouble(), t.GetProperty("max").GetDouble(), rss, peak);
    }

    /// <summary>Types the screen's keys into the Player's window once it shows, through the X test extension.</summary>
    private static void TypeKeys(Process player, Screen screen)
    {
        string? id = null;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (id is null && !player.HasExited && DateTime.UtcNow < deadline)
        {
            id = Xdotool("search", "--onlyvisible", "--pid", player.Id.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (id is null) Thread.Sleep(100);
        }
        if (id is null) return;
        var shown = Stopwatch.StartNew();
        foreach (var (at, key) in screen.Keys)
        {
            var wait = TimeSpan.FromSeconds(at) - shown.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            Xdotool("windowfocus", "--sync", id);
            Xdotool("key", "--window", id, key == "Enter" ? "Return" : key.ToLowerInvariant());
        }
    }

    private static string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var text = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return text;
    }

    /// <summary>The process's resident set and its peak, in KB, from /proc.</summary>
    private static (long, long)? Memory(int pid)
    {
        try
        {
            long rss = 0, peak = 0;
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line);
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kb(line);
            }
            return rss > 0 ? (rss, peak) : null;
        }
        catch (IOException) { return null; }
        static long Kb(string line) => long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
    }

    private static string Spread(List<Result> rs, Func<Result, double> pick, string format)
    {
        var v = rs.Select(pick).OrderBy(x => x).ToList();
        double median = v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
        return string.Join(" / ", new[] { v[0], median, v[^1] }.Select(x => x.ToString(format, CultureInfo.InvariantCulture)));
    }

    private static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, name)));

    private static string GameFolder()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "game", "scenes.json"))) return Path.Combine(dir.FullName, "game");
        throw new DirectoryNotFoundException("no game/scenes.json above the current folder or the bench program");
    }

    private static string ProgramPath(string name)
    {
        var path = typeof(DemoFrames).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "program:" + name)?.Value
            ?? throw new InvalidOperationException($"the bench was built without the path of {name}");
        return File.Exists(path) ? path : throw new FileNotFoundException($"{path}: not built; build the bench project", path);
    }
}
