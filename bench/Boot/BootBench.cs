using System.Diagnostics;
using System.Reflection;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vorn.ContentBuilder;

namespace Vorn.Bench.Boot;

/// <summary>
/// Boot, each run a new process timed from <c>Process.Start</c> until its first <c>GameMain.update</c> has printed a
/// marker line (read from the process's standard output as it comes); the process's shutdown and exit are waited for
/// after the timing, and checked: it must exit 0. The built Player (<c>dotnet vorn.dll
/// --headless</c>) on a fixture game whose first scene "Boot" holds only the boot component and whose
/// <c>GameMain.update</c> quits at its first call, against <c>dotnet BareBoot.dll Main.lua</c>, which creates a KeraLua
/// state, loads the same kind of module from disk and calls its update once. The Player runs twice: with a game server
/// given on the command line (nothing started), and with the content's settings naming a local one, so it starts its
/// demo server.
/// Goal: the Player within 1.5x of the bare program.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
[Config(typeof(InProcessConfig))]
public class BootBench
{
    /// <summary>What the module's update prints, so a run that exits without reaching it is caught.</summary>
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

    private string folder = "";
    private string player = "";
    private string bare = "";
    private string bareModule = "";
    private string[] playerArgs = [];
    private string[] playerServerArgs = [];

    [GlobalSetup]
    public void Setup()
    {
        player = ProgramPath("vorn");
        bare = ProgramPath("BareBoot");
        folder = Directory.CreateTempSubdirectory("vorn-bench-boot-").FullName;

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
        bareModule = Path.Combine(folder, "bare", "Main.lua");
        Write(Path.Combine(folder, "bare"), "Main.lua", BareModule);

        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        // The content is built already: where the Player can be told so, it is, so it never checks for sources.
        var help = Run(player, ["--help"]);
        var noBuild = help.Output.Contains("--no-build", StringComparison.Ordinal) ? new[] { "--no-build" } : [];
        playerArgs = ["--headless", "--content", content, .. noBuild, "--data-dir", data];
        // Port 9 on loopback: an address that is never asked, since this game sends nothing.
        playerServerArgs = [.. playerArgs, "--server", "http://127.0.0.1:9/none"];
        Console.WriteLine($"// player: {player} {string.Join(' ', playerArgs)}");
        Console.WriteLine($"// bare: {bare} {bareModule}");
        foreach (var args in new[] { playerArgs, playerServerArgs }) Check(player, args);
        Check(bare, [bareModule]);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    // The run started by the timed part, finished (waited for and checked) by the untimed clean-up after it.
    private Started? started;

    [Benchmark(Baseline = true, Description = "bare KeraLua program")]
    public void Bare() => started = Start(bare, [bareModule]);

    [Benchmark(Description = "Player, server given")]
    public void PlayerServerGiven() => started = Start(player, playerServerArgs);

    [Benchmark(Description = "Player, demo server started")]
    public void PlayerDemoServer() => started = Start(player, playerArgs);

    [IterationCleanup]
    public void FinishRun()
    {
        started?.Finish();
        started = null;
    }

    /// <summary>Starts the program and returns once it has printed the marker (its first update ran).</summary>
    private static Started Start(string program, string[] args)
    {
        var run = new Started(program, args);
        run.WaitForMarker();
        return run;
    }

    /// <summary>A program's process whose output is read as it comes, so the marker is seen the moment it is printed.</summary>
    private sealed class Started
    {
        private readonly Process process;
        private readonly string name;
        private readonly StringBuilder output = new();
        private readonly StringBuilder errors = new();
        private readonly ManualResetEventSlim marker = new();

        public Started(string program, string[] args)
        {
            name = $"{Path.GetFileName(program)} {string.Join(' ', args)}";
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(program);
            foreach (var a in args) start.ArgumentList.Add(a);
            process = new Process { StartInfo = start };
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                lock (output) output.AppendLine(e.Data);
                if (e.Data.Contains(Marker, StringComparison.Ordinal)) marker.Set();
            };
            process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public void WaitForMarker()
        {
            // The process ending without the marker is a failure that Finish reports; don't wait out the time-out for it.
            var exited = new ManualResetEventSlim();
            process.EnableRaisingEvents = true;
            process.Exited += (_, _) => exited.Set();
            if (process.HasExited) exited.Set();
            if (WaitHandle.WaitAny([marker.WaitHandle, exited.WaitHandle], TimeSpan.FromSeconds(60)) == WaitHandle.WaitTimeout)
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"{name} did not reach its first update within 60 s");
            }
        }

        /// <summary>Waits for the exit; throws unless the program exited 0 having printed the marker.</summary>
        public void Finish()
        {
            if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"{name} did not exit within 60 s of its first update");
            }
            process.WaitForExit();
            string text;
            lock (output) text = output.ToString();
            if (process.ExitCode != 0 || !text.Contains(Marker, StringComparison.Ordinal))
                throw new InvalidOperationException($"{name} exited {process.ExitCode} {(text.Contains(Marker) ? "after" : "without reaching")} the first update:\n{text}{errors}");
            process.Dispose();
        }
    }

    /// <summary>Runs the program to its end; throws unless it exits 0 having printed the marker.</summary>
    private static void Check(string program, string[] args)
    {
        var result = Run(program, args);
        if (result.Code != 0 || !result.Output.Contains(Marker, StringComparison.Ordinal))
            throw new InvalidOperationException($"{Path.GetFileName(program)} {string.Join(' ', args)} exited {result.Code} {(result.Output.Contains(Marker) ? "after" : "without reaching")} the first update:\n{result.Output}{result.Errors}");
    }

    private static (int Code, string Output, string Errors) Run(string program, string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(program);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = new Process { StartInfo = start };
        var output = new StringBuilder();
        var errors = new StringBuilder();
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(program)} did not exit within 60 s");
        }
        // The parameterless wait lets the output readers reach the end of both streams.
        process.WaitForExit();
        return (process.ExitCode, output.ToString(), errors.ToString());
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
