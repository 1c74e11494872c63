using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Vorn.Player;

namespace Vorn.Examples.Tests;

/// <summary>
/// One example game played headless through the Player, as `vorn --headless` plays it: the example is copied into a
/// temporary folder (the Player builds it beside the copy), its data folder is temporary too, and the run's log is read
/// back from the data folder's log.txt, which holds that run alone (the one before is log.1.txt).
/// </summary>
public sealed partial class ExamplePlay : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly string content;

    /// <param name="example">The example's folder name under examples/.</param>
    /// <param name="keys">A <see cref="ScriptedKeys.plan"/>; when given, an object that plays it joins the copy's first scene.</param>
    public ExamplePlay(string example, string? keys = null)
    {
        Name = example;
        content = temp[example];
        Copy(Path.Combine(Repository.Examples, example), content);
        if (keys is not null) PlayKeys(keys);
    }

    private bool keys;

    public string Name { get; }

    /// <summary>The run's persistent data folder (preferences, saves, log.txt); the same for every run of this play.</summary>
    public string DataDir => temp["data"];

    /// <summary>Where <see cref="Run"/> saves the last frame when asked to.</summary>
    public string Screenshot => temp["last-frame.png"];

    /// <summary>Runs the Player once; <paramref name="frames"/> null runs until the game quits.</summary>
    /// <param name="frames">The Player's --frames: the most frames the run may take (a game that quits ends it sooner).</param>
    /// <param name="screenshot">Save the last frame to <see cref="Screenshot"/>.</param>
    public RunResult Run(int? frames, bool screenshot = false)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var args = new List<string> { "--headless", "--content", content, "--data-dir", DataDir };
        if (frames is int n) args.AddRange(["--frames", n.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        if (screenshot) args.AddRange(["--screenshot", Screenshot]);
        // The scenes may name the component that plays the keys only when this assembly is offered to the Player.
        int code = PlayerProgram.Run(args.ToArray(), output, error, keys ? [typeof(ScriptedKeys).Assembly] : null);
        return new RunResult(code, error.ToString(), ReadLog());
    }

    /// <summary>Runs once and checks what every good run shows: exit code 0, nothing on the error output, no error or warning in the log.</summary>
    public RunResult RunClean(int? frames, bool screenshot = false)
    {
        var run = Run(frames, screenshot);
        Assert.True(run.Code == PlayerProgram.Ok && run.Error.Length == 0, $"{Name} exited with {run.Code}: {run.Error}\n{string.Join("\n", run.Log)}");
        Assert.True(!run.Log.Any(e => e.Level is "ERROR" or "WARNING"), $"{Name} logged a problem:\n{string.Join("\n", run.Log.Where(e => e.Level is "ERROR" or "WARNING"))}");
        return run;
    }

    /// <summary>The saved preferences of the data folder: key to value (numbers as double, texts as string).</summary>
    public IReadOnlyDictionary<string, object?> Preferences()
    {
        var path = Path.Combine(DataDir, "prefs.json");
        if (!File.Exists(path)) return new Dictionary<string, object?>();
        var root = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        return root.ToDictionary(p => p.Key, p => p.Value!["type"]!.GetValue<string>() == "string"
            ? (object?)p.Value!["value"]!.GetValue<string>() : p.Value!["value"]!.GetValue<double>());
    }

    private List<LogEntry> ReadLog()
    {
        var path = Path.Combine(DataDir, "log.txt");
        var lines = File.Exists(path) ? File.ReadAllLines(path) : [];
        var entries = new List<LogEntry>();
        foreach (var line in lines)
        {
            var m = EntryLine().Match(line);
            if (m.Success) entries.Add(new LogEntry(m.Groups[1].Value, m.Groups[2].Value));
            else if (entries.Count > 0) entries[^1] = entries[^1] with { Message = entries[^1].Message + "\n" + line };
        }
        return entries;
    }

    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ([A-Z]+) (.*)$")]
    private static partial Regex EntryLine();

    /// <summary>Makes the next runs play <paramref name="plan"/> (see <see cref="ScriptedKeys.plan"/>), instead of any plan given before.</summary>
    public void PlayKeys(string plan)
    {
        keys = true;
        var scenes = JsonNode.Parse(File.ReadAllText(Path.Combine(content, "scenes.json")))!["scenes"]!.AsArray();
        var file = Path.Combine(content, "Scenes", scenes[0]!.GetValue<string>() + ".scene.json");
        var scene = JsonNode.Parse(File.ReadAllText(file))!;
        var objects = scene["objects"]!.AsArray();
        foreach (var old in objects.Where(o => o!["name"]?.GetValue<string>() == "Scripted Keys").ToList()) objects.Remove(old);
        objects.Add(new JsonObject
        {
            ["name"] = "Scripted Keys",
            ["components"] = new JsonArray(new JsonObject { ["type"] = nameof(ScriptedKeys), ["fields"] = new JsonObject { ["plan"] = plan } }),
        });
        File.WriteAllText(file, scene.ToJsonString());
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var folder in Directory.GetDirectories(from)) Copy(folder, Path.Combine(to, Path.GetFileName(folder)));
    }

    public void Dispose() => temp.Dispose();
}
