using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Vorn.Bench.GameData;

/// <summary>
/// "gamedata-classic [COUNT] [ROUNDS]": saves and loads COUNT fully filled items (default 10,000) in memory with the
/// classic binary serializer on mono, with our inventory stream and with System.Text.Json, and prints the best of
/// ROUNDS (default 10) for each and the ratios. Needs mono (apt-get install -y mono-devel); the classic side is the
/// fixture program of the game-data tests, built on the spot.
/// </summary>
[Command]
public static class ClassicComparison
{
    static ClassicComparison() => Commands.Add("gamedata-classic", Run);

    private static void Run(string[] args)
    {
        int count = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10_000;
        int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10;

        var classic = Classic(count, rounds);
        var items = BenchItems.Filled(count);
        var ours = Best(rounds, () => GameDataCodec.EncodeInventory(items), GameDataCodec.DecodeInventory);
        var options = new JsonSerializerOptions { IncludeFields = true };
        var json = Best(rounds, () => JsonSerializer.SerializeToUtf8Bytes(items, options), b => JsonSerializer.Deserialize<List<GameItem>>(b, options)!);
        // The runtime's decoder alone, before any mapping onto our types: the floor of the stream's load.
        var stream = GameDataCodec.EncodeInventory(items);
        var decoder = Best(rounds, () => stream, b => System.Formats.Nrbf.NrbfDecoder.Decode(new MemoryStream(b)) is not null ? items : []);

        Console.WriteLine($"{count} items, best of {rounds} rounds, in memory");
        Console.WriteLine($"{"",-22}{"bytes",12}{"save ms",10}{"load ms",10}");
        Print("classic (mono)", classic);
        Print("inventory stream", ours);
        Print("System.Text.Json", json);
        Console.WriteLine($"{"NRBF decoder alone",-22}{"",12}{"",10}{decoder.Load,10:F2}");
        Console.WriteLine($"stream / classic: save {ours.Save / classic.Save:F2}x, load {ours.Load / classic.Load:F2}x, both {(ours.Save + ours.Load) / (classic.Save + classic.Load):F2}x");
        Console.WriteLine($"stream / JSON:    save {ours.Save / json.Save:F2}x, load {ours.Load / json.Load:F2}x, both {(ours.Save + ours.Load) / (json.Save + json.Load):F2}x; decoder alone / JSON load {decoder.Load / json.Load:F2}x");
    }

    private readonly record struct Timing(long Bytes, double Save, double Load);

    private static void Print(string name, Timing t) => Console.WriteLine($"{name,-22}{t.Bytes,12}{t.Save,10:F2}{t.Load,10:F2}");

    private static Timing Best(int rounds, Func<byte[]> save, Func<byte[], List<GameItem>> load)
    {
        double bestSave = double.MaxValue, bestLoad = double.MaxValue;
        byte[] bytes = [];
        for (int r = 0; r < rounds + 2; r++)
        {
            // Each side starts from a collected heap, so no side pays for the garbage of the one before.
            GC.Collect();
            var watch = Stopwatch.StartNew();
            bytes = save();
            double s = watch.Elapsed.TotalMilliseconds;
            GC.Collect();
            watch.Restart();
            var loaded = load(bytes);
            double l = watch.Elapsed.TotalMilliseconds;
            if (loaded.Count == 0) throw new InvalidOperationException("nothing loaded");
            // The first two rounds warm the code up and are not counted.
            if (r < 2) continue;
            bestSave = Math.Min(bestSave, s);
            bestLoad = Math.Min(bestLoad, l);
        }
        return new Timing(bytes.Length, bestSave, bestLoad);
    }

    private static Timing Classic(int count, int rounds)
    {
        var source = FindProgram() ?? throw new InvalidOperationException("tests/Host.Tests/gamedata/fixtures/make/Make.cs not found; run from the repository");
        var dir = Path.Combine(Path.GetTempPath(), "vorn-bench-classic-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            var exe = Path.Combine(dir, "Vorn.Host.exe");
            Exec("mcs", "-nologo", "-out:" + exe, source);
            var words = Exec("mono", exe, "bench", count.ToString(CultureInfo.InvariantCulture), rounds.ToString(CultureInfo.InvariantCulture)).Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return new Timing(long.Parse(words[1], CultureInfo.InvariantCulture), double.Parse(words[3], CultureInfo.InvariantCulture), double.Parse(words[5], CultureInfo.InvariantCulture));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static string? FindProgram()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            {
                var path = Path.Combine(d.FullName, "tests", "Host.Tests", "gamedata", "fixtures", "make", "Make.cs");
                if (File.Exists(path)) return path;
            }
        return null;
    }

    private static string Exec(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException($"cannot start {file}");
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} failed ({p.ExitCode}): {stderr.Result}");
        return stdout.Trim();
    }
}
