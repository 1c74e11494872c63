using System.Diagnostics;
using System.Reflection;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vorn.ContentBuilder;

namespace Vorn.Bench.Boot;

/// <summary>
/// Boot, each run a new process timed from <c>Process.Start</c> to its exit: the built Player (<c>dotnet vorn.dll
/// --headless</c>) on a fixture game whose first scene "Boot" holds only the boot component and whose
/// <c>GameMain.update</c> quits at its first call, against <c>dotnet BareBoot.dll Main.lua</c>, which creates a KeraLua
/// state, loads the same kind of module from disk and calls its update once. The Player runs twice: with a game server
/// given on the command line (nothing started), and with the content naming none, so it starts its local demo server.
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

    [Benchmark(Baseline = true, Description = "bare KeraLua program")]
    public void Bare() => Check(bare, [bareModule]);

    [Benchmark(Description = "Player, server given")]
    public void PlayerServerGiven() => Check(player, playerServerArgs);

    [Benchmark(Description = "Player, demo server started")]
    public void PlayerDemoServer() => Check(player, playerArgs);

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
