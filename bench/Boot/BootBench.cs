using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Vorn.ContentBuilder;

namespace Vorn.Bench.Boot;

/// <summary>
/// Boot, side by side: each run is a new process, timed from just before <c>Process.Start</c> until the line its first
/// update prints has been read from its standard output (read as it comes); the process's shutdown and exit are waited
/// for after the timing, and checked: it must exit 0 having printed the line. The programs take turns, one run each per
/// round, so a change of the machine's load reaches all of them alike.
/// <code>
/// dotnet run -c Release --project bench -- boot [--runs N] [--composite]
/// xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench -- boot-window [--runs N]
/// </code>
/// <c>boot</c>, headless: the Player (published, as a game ships: ReadyToRun) on a fixture game whose first scene holds
/// only the boot component and whose <c>GameMain.update</c> prints the line and quits at its first call, with a server
/// given and with its demo server started, and the plain build of the Player (no ReadyToRun), against
/// <c>dotnet BareBoot.dll Main.lua</c> (bench/BareBoot), which makes a KeraLua state, loads a module of the same kind from
/// disk and calls its update once. Goal: the published Player within 3x of the bare program. <c>--composite</c> adds the
/// Player published self-contained with the runtime compiled into one ReadyToRun image with it (about a minute more to
/// publish, 140 MB).
/// <c>boot-window</c>: the published Player on the same game in a window, against LÖVE (<c>love DIR</c>) on a
/// <c>main.lua</c> whose <c>love.draw</c> prints the line and quits at its first call. The Player's run also writes
/// <c>--stats</c>, whose time to the first frame is shown beside. Goal: the first frame in the window no later than
/// LÖVE's first <c>love.draw</c>.
/// </summary>
[Command]
public static class BootBench
{
    /// <summary>What the first update (or draw) prints.</summary>
    private const string Marker = "first update reached";

    private const string MainModule = $$"""
        GameMain = {}
        function GameMain.update(dt, unscaledDt)
          print("{{Marker}}")
          host.Vorn.Engine.Application.Quit()
        end
        """;

    private const string BareModule = $$"""
        GameMain = {}
        function GameMain.update(dt, unscaledDt)
          print("{{Marker}}")
        end
        """;

    private const string LoveMain = $$"""
        local drawn = false
        function love.draw()
          if drawn then return end
          drawn = true
          io.stdout:write("{{Marker}}\n")
          io.stdout:flush()
          love.event.quit()
        end
        """;

    static BootBench()
    {
        Commands.Add("boot", args => Run(args, window: false));
        Commands.Add("boot-window", args => Run(args, window: true));
    }

    private sealed record Subject(string Name, string Program, string[] Args, string? Stats = null);

    private static void Run(string[] args, bool window)
    {
        int runs = 10;
        bool composite = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--composite") composite = true;
            else throw new ArgumentException($"boot: unknown argument {args[i]} (--runs N, --composite)");
        }
        var folder = Directory.CreateTempSubdirectory("vorn-bench-boot-").FullName;
        try
        {
            var (content, data) = MakeGame(folder);
            var player = Path.Combine(Publish(folder, "player"), "vorn.dll");
            string[] playerArgs = ["--content", content, "--no-build", "--data-dir", data];
            // Port 9 on loopback: an address that is never asked, since this game sends nothing.
            string[] serverGiven = ["--server", "http://127.0.0.1:9/none"];
            List<Subject> subjects;
            if (window)
            {
                if (!OnPath("love")) throw new InvalidOperationException("boot-window needs LÖVE on the PATH as `love` (Debian: apt-get install love)");
                // The probe's connection stays open for this process's life, so the X server never resets between two runs
                // (as it does when its last client leaves) and never refuses the next one.
                if (Vorn.Engine.Raylib.RaylibPlatform.MissingDisplay() is { } why) throw new InvalidOperationException($"boot-window needs a display: {why}");
                var love = Path.Combine(folder, "love");
                Directory.CreateDirectory(love);
                File.WriteAllText(Path.Combine(love, "main.lua"), LoveMain);
                var stats = Path.Combine(folder, "stats.json");
                subjects =
                [
                    new("LÖVE, first love.draw", "love", [love]),
                    new("Player, first update", "dotnet", [player, .. playerArgs, .. serverGiven, "--stats", stats], stats),
                ];
            }
            else
            {
                var bare = ProgramPath("BareBoot");
                var bareModule = Path.Combine(folder, "bare", "Main.lua");
                Write(Path.Combine(folder, "bare"), "Main.lua", BareModule);
                subjects =
                [
                    new("bare KeraLua program", "dotnet", [bare, bareModule]),
                    new("Player, server given", "dotnet", [player, "--headless", .. playerArgs, .. serverGiven]),
                    new("Player, demo server started", "dotnet", [player, "--headless", .. playerArgs]),
                    new("Player, plain build (no ReadyToRun)", "dotnet", [ProgramPath("vorn"), "--headless", .. playerArgs, .. serverGiven]),
                ];
                if (composite)
                {
                    var alone = Path.Combine(Publish(folder, "composite", "-r", RuntimeInformation.RuntimeIdentifier, "--self-contained", "-p:PublishReadyToRunComposite=true"), "vorn");
                    subjects.Add(new("Player, self-contained composite, server given", alone, ["--headless", .. playerArgs, .. serverGiven]));
                }
            }
            foreach (var s in subjects) Console.WriteLine($"// {s.Name}: {s.Program} {string.Join(' ', s.Args)}");
            // One untimed run each: the files are in the page cache, and a program that cannot run fails here.
            foreach (var s in subjects) TimeOne(s);

            var times = subjects.ToDictionary(s => s, _ => new List<double>());
            var firstFrames = new List<double>();
            for (int round = 1; round <= runs; round++)
            {
                foreach (var s in subjects)
                {
                    times[s].Add(TimeOne(s));
                    if (s.Stats is not null && FirstFrame(s.Stats) is double ms) firstFrames.Add(ms);
                }
                Console.WriteLine($"// round {round} of {runs}: {string.Join(", ", subjects.Select(s => $"{times[s][^1]:0.0}"))} ms");
            }

            Console.WriteLine();
            Console.WriteLine($"{(window ? "Window" : "Headless")} boot, {runs} runs each, alternating; load average {LoadAverage()}");
            Console.WriteLine();
            Console.WriteLine("| program | min | median | max | median ratio |");
            Console.WriteLine("|---|---:|---:|---:|---:|");
            double baseline = Median(times[subjects[0]]);
            foreach (var s in subjects)
            {
                var t = times[s];
                Console.WriteLine($"| {s.Name} | {t.Min():0.0} ms | {Median(t):0.0} ms | {t.Max():0.0} ms | {Median(t) / baseline:0.00} |");
            }
            if (firstFrames.Count > 0)
                Console.WriteLine($"| Player, first frame (its --stats) | {firstFrames.Min():0.0} ms | {Median(firstFrames):0.0} ms | {firstFrames.Max():0.0} ms | {Median(firstFrames) / baseline:0.00} |");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The fixture game, built with the content builder; returns the built folder and an empty data folder.</summary>
    private static (string Content, string Data) MakeGame(string folder)
    {
        var game = Path.Combine(folder, "game");
        Write(game, "scenes.json", """{ "scenes": ["Boot"] }""");
        Write(game, "Scenes/Boot.scene.json", """
            { "objects": [ { "id": 1, "name": "Launch", "components": [ { "type": "LuaGameLaunch", "fields": { "useXxTea": false } } ] } ] }
            """);
        Write(game, "Lua/Main.lua", MainModule);
        // A local server address: without --server the Player starts its demo server on a free port.
        Write(game, "settings.json", """{ "serverUrl": "http://127.0.0.1:0/HollinHttpServer", "useXxTea": false }""");
        // No bundles of its own: the manifest bundle, which the boot waits for, lists none.
        Directory.CreateDirectory(Path.Combine(game, "Bundles"));
        var content = Path.Combine(folder, "content");
        new ContentBuild(game, content, TextWriter.Null).Run();
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        return (content, data);
    }

    /// <summary>
    /// Publishes the Player from this checkout's sources as a game ships it (<c>dotnet publish</c>: ReadyToRun, see
    /// src/Player/Player.csproj), with <paramref name="options"/> added, into <paramref name="name"/>; returns that folder.
    /// </summary>
    private static string Publish(string folder, string name, params string[] options)
    {
        var project = Path.GetFullPath(Path.Combine(SourceDirectory(), "..", "..", "src", "Player", "Player.csproj"));
        var output = Path.Combine(folder, name);
        Console.WriteLine($"// publishing {project} {string.Join(' ', options)} to {output}");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Each kind of publish keeps its own build folders, kept between runs: a composite publish leaves the content
        // builder's assembly in shared ones as a part of its composite image, and a plain publish from them then aborts.
        var build = Path.Combine(Path.GetTempPath(), "vorn-bench-boot-build", name);
        string[] arguments = ["publish", project, "-c", "Release", "-o", output, "--artifacts-path", build, "--nologo", "-v", "q", .. options];
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"dotnet publish {project} failed:\n{text}{errors.Result}");
        return output;
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).Any(d => File.Exists(Path.Combine(d, program)));

    private static string SourceDirectory([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;

    /// <summary>Milliseconds from the start of <paramref name="s"/> to its marker line; throws unless it then exits 0.</summary>
    private static double TimeOne(Subject s)
    {
        var start = new ProcessStartInfo(s.Program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in s.Args) start.ArgumentList.Add(a);
        using var process = new Process { StartInfo = start };
        var output = new StringBuilder();
        var errors = new StringBuilder();
        long markerAt = 0;
        using var marker = new ManualResetEventSlim();
        using var exited = new ManualResetEventSlim();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            long now = Stopwatch.GetTimestamp();
            lock (output) output.AppendLine(e.Data);
            if (!marker.IsSet && e.Data.Contains(Marker, StringComparison.Ordinal))
            {
                markerAt = now;
                marker.Set();
            }
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) => exited.Set();
        long started = Stopwatch.GetTimestamp();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // A process that ends without the marker is reported below; its end need not wait out the time-out.
        if (WaitHandle.WaitAny([marker.WaitHandle, exited.WaitHandle], TimeSpan.FromSeconds(60)) == WaitHandle.WaitTimeout
            || !process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{s.Name} did not reach its first update and exit within 60 s each");
        }
        // The parameterless wait lets the output readers reach the end of both streams.
        process.WaitForExit();
        if (process.ExitCode != 0 || !marker.IsSet)
            throw new InvalidOperationException($"{s.Name} exited {process.ExitCode} {(marker.IsSet ? "after" : "without reaching")} its first update:\n{output}{errors}");
        return Stopwatch.GetElapsedTime(started, markerAt).TotalMilliseconds;
    }

    private static double? FirstFrame(string stats)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(stats));
        return doc.RootElement.GetProperty("firstFrameMs") is { ValueKind: JsonValueKind.Number } ms ? ms.GetDouble() : null;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    /// <summary>The built program recorded by the bench project file (see RecordProgramPaths in Vorn.Bench.csproj).</summary>
    private static string ProgramPath(string name)
    {
        var path = typeof(BootBench).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "program:" + name)?.Value
            ?? throw new InvalidOperationException($"the bench was built without the path of {name}");
        return File.Exists(path) ? path : throw new FileNotFoundException($"{path}: not built; build the bench project", path);
    }

    private static void Write(string root, string rel, string text)
    {
        var path = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
