using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using Vorn.Engine.Raylib;

namespace Vorn.Bench.Reload;

/// <summary>
/// Edit to screen: the built Player runs a game made by <c>vorn new</c> (in a window when there is a display, else
/// headless with <c>--watch</c>), and the bench saves a new <c>Lua/Main.lua</c> over and over, each time with a new word on
/// the label. Each save is timed from just before the write to the console line the reloaded module logs at its second
/// update, a frame after the new label was first drawn. Goal: at most 0.5 s.
/// <code>xvfb-run -a dotnet run -c Release --project bench -- reload [--edits N]</code>
/// </summary>
[Command]
public static class ReloadBench
{
    private const string Marker = "reload-bench shown ";

    static ReloadBench() => Commands.Add("reload", Run);

    private static string MainModule(string word) => $$"""
        local E = host.Vorn.Engine
        local board = E.SceneObject.Find("Board") or E.SceneObject("Board")
        local label = board:GetComponent(E.TextLabel) or board:AddComponent(E.TextLabel)
        label.Text = "{{word}}"
        local frames = 0
        GameMain = {}
        function GameMain.update()
          frames = frames + 1
          if frames == 2 then E.EngineLog.Info("{{Marker}}{{word}}") end
        end
        """;

    private static void Run(string[] args)
    {
        int edits = args.Length >= 2 && args[0] == "--edits" ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20;
        var player = ProgramPath("vorn");
        var folder = Directory.CreateTempSubdirectory("vorn-bench-reload-").FullName;
        try
        {
            var game = Path.Combine(folder, "game");
            Start(player, ["new", game]).WaitForExit();
            File.WriteAllText(Path.Combine(game, "Lua", "Main.lua"), MainModule("start"));
            bool window = RaylibPlatform.MissingDisplay() is null;
            string[] playerArgs = ["--content", game, "--data-dir", Path.Combine(folder, "data"), .. window ? Array.Empty<string>() : ["--headless", "--watch"]];
            Console.WriteLine($"// {(window ? "window" : "headless, no display")}: {player} {string.Join(' ', playerArgs)}");

            var lines = new BlockingCollection<(string Line, long At)>();
            using var process = Start(player, playerArgs, lines);
            try
            {
                Wait(lines, Marker + "start", TimeSpan.FromSeconds(60));
                var times = new List<double>();
                var reported = new List<double>();
                for (int i = 1; i <= edits; i++)
                {
                    var word = $"edit-{i}";
                    long before = Stopwatch.GetTimestamp();
                    File.WriteAllText(Path.Combine(game, "Lua", "Main.lua"), MainModule(word));
                    var (_, at, log) = Wait(lines, Marker + word, TimeSpan.FromSeconds(10));
                    times.Add(Stopwatch.GetElapsedTime(before, at).TotalMilliseconds);
                    if (log.FirstOrDefault(l => l.Contains("vorn: reloaded Lua/Main.lua", StringComparison.Ordinal)) is { } line
                        && line.LastIndexOf(" in ", StringComparison.Ordinal) is int cut and >= 0)
                        reported.Add(double.Parse(line[(cut + 4)..].Replace(" ms", ""), System.Globalization.CultureInfo.InvariantCulture));
                    Console.WriteLine($"edit {i}: {times[^1]:0} ms to the screen");
                    // A pause, as between two saves of a person: the watcher's settling time starts afresh.
                    Thread.Sleep(250);
                }
                times.Sort();
                Console.WriteLine($"edit to screen over {edits} saves: median {times[times.Count / 2]:0} ms, fastest {times[0]:0} ms, slowest {times[^1]:0} ms");
                if (reported.Count > 0)
                {
                    reported.Sort();
                    Console.WriteLine($"of which rebuild and reload on the main thread (the Player's own figure): median {reported[reported.Count / 2]:0} ms, slowest {reported[^1]:0} ms");
                }
            }
            finally
            {
                if (!process.HasExited) process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Waits for a line holding <paramref name="marker"/>; returns it, when it came, and the lines since the last wait.</summary>
    private static (string Line, long At, List<string> Seen) Wait(BlockingCollection<(string Line, long At)> lines, string marker, TimeSpan patience)
    {
        var seen = new List<string>();
        var deadline = Stopwatch.GetTimestamp() + (long)(patience.TotalSeconds * Stopwatch.Frequency);
        while (true)
        {
            var left = TimeSpan.FromSeconds((double)(deadline - Stopwatch.GetTimestamp()) / Stopwatch.Frequency);
            if (left <= TimeSpan.Zero || !lines.TryTake(out var item, left))
                throw new TimeoutException($"no \"{marker}\" within {patience.TotalSeconds} s; the Player said:\n{string.Join("\n", seen)}");
            seen.Add(item.Line);
            if (item.Line.EndsWith(marker, StringComparison.Ordinal)) return (item.Line, item.At, seen);
        }
    }

    private static Process Start(string player, string[] args, BlockingCollection<(string, long)>? lines = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(player);
        foreach (var a in args) start.ArgumentList.Add(a);
        var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lines?.Add((e.Data, Stopwatch.GetTimestamp())); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines?.Add((e.Data, Stopwatch.GetTimestamp())); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static string ProgramPath(string name)
    {
        var path = typeof(ReloadBench).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "program:" + name)?.Value
            ?? throw new InvalidOperationException($"the bench was built without the path of {name}");
        return File.Exists(path) ? path : throw new FileNotFoundException($"{path}: not built; build the bench project", path);
    }
}
