/*
 * Runs each chosen benchmark class several times in child processes and reduces the reports they
 * leave on disk to one Markdown table per class. Run picks the classes by reflection, then for
 * each run prepares an empty folder, has RunOnce fill it and Read turn its JSON into rows. RunOnce
 * must succeed before Read is called, because Read expects the results folder to be there.
 * Summarize then works across the finished runs. Failures reach the caller through the process
 * exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;

namespace Vorn.Bench;

/// <summary>
/// Runs BenchmarkDotNet suites several times, each run of each suite in a process of its own (so one suite's garbage and
/// JIT state never move another's baseline), and prints for every benchmark the minimum, median and maximum over the
/// runs of its mean time, of its ratio to the baseline measured in the same run, and of its allocation.
/// <code>dotnet run -c Release --project bench -- runs [--count N] [--out DIR] SUITE...</code>
/// SUITE is a benchmark class name (FrameLoopBench) or a part of one; <c>--count</c> defaults to 5. Each run's log and
/// BenchmarkDotNet files go to DIR/SUITE/run-K, the table to DIR/SUITE/summary.md.
/// </summary>
[Command]
public static class SuiteRuns
{
    /// <summary>
    /// Registration is a side effect of the type initializer, so the command name is known only
    /// once something has triggered it.
    /// </summary>
    static SuiteRuns() => Commands.Add("runs", Run);

    private static void Run(string[] args)
    {
        int count = 5;
        string output = Path.Combine(Path.GetTempPath(), "vorn-bench-runs");
        var suites = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // The ++i consumes the option's value so it is not also read as a suite name. An
            // option in last place has no value and falls through to the suite names.
            if (args[i] == "--count" && i + 1 < args.Length) count = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--out" && i + 1 < args.Length) output = args[++i];
            else suites.Add(args[i]);
        }
        // With no names given, every benchmark class is selected. Otherwise a case-insensitive
        // part is enough: "frameloop" selects FrameLoopBench.
        var classes = typeof(SuiteRuns).Assembly.GetTypes()
            .Where(t => t.GetMethods().Any(m => m.IsDefined(typeof(BenchmarkAttribute))))
            .Where(t => suites.Count == 0 || suites.Any(s => t.Name.Contains(s, StringComparison.OrdinalIgnoreCase)))
            .OrderBy(t => t.Name)
            .ToList();
        if (classes.Count == 0)
        {
            Console.Error.WriteLine($"runs: no benchmark class matches {string.Join(", ", suites)}");
            // 2 means nothing matched, as opposed to 1 for a run that failed.
            Environment.ExitCode = 2;
            return;
        }
        foreach (var suite in classes)
        {
            var results = new List<Dictionary<string, Row>>();
            for (int run = 1; run <= count; run++)
            {
                var folder = Path.Combine(output, suite.Name, $"run-{run}");
                // Read takes every JSON file under results, so reports left by an earlier series
                // would mix into this run.
                if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
                Directory.CreateDirectory(folder);
                Console.WriteLine($"// {suite.Name}: run {run} of {count} ({LoadAverage()})");
                // A failed process and a report without statistics both end up as null and are
                // handled alike below.
                var result = RunOnce(suite, folder) ? Read(suite, folder) : null;
                if (result is null)
                {
                    // The other suites still run: one broken setup should not cost the rest of a long series.
                    Console.Error.WriteLine($"runs: {suite.Name} run {run} failed; see {folder}/log.txt");
                    Environment.ExitCode = 1;
                    break;
                }
                results.Add(result);
            }
            // A series cut short by the break gets no table, since its spread would cover fewer
            // runs than the heading states.
            if (results.Count < count) continue;
            var table = Summarize(suite, results, count);
            Console.WriteLine(table);
            File.WriteAllText(Path.Combine(output, suite.Name, "summary.md"), table);
        }
    }

    /// <summary>One BenchmarkDotNet run of <paramref name="suite"/> in a new process, its output kept in the run's folder.</summary>
    private static bool RunOnce(Type suite, string folder)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The dots around the name keep the filter to whole class names: *.NetBench.* does not
        // match a class called SubNetBench. With one suite selected, SuiteProcesses.TryRun in the
        // child returns false and the child runs the suite itself. The json exporter writes what
        // Read parses.
        foreach (var a in new[] { typeof(SuiteRuns).Assembly.Location, "--filter", $"*.{suite.Name}.*", "--artifacts", folder, "--exporters", "json" })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        using var log = new StreamWriter(Path.Combine(folder, "log.txt"));
        // Output and error lines can arrive on different threads, and StreamWriter is not
        // thread-safe.
        var lines = new object();
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (lines) log.WriteLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (lines) log.WriteLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Without a time-out this also waits for both redirected streams to end, so the last lines
        // are in the log before it is disposed.
        process.WaitForExit();
        return process.ExitCode == 0 && Directory.EnumerateFiles(Path.Combine(folder, "results"), "*.json").Any();
    }

    /// <summary>
    /// Method is the title to print, which may be the benchmark's description. Mean is in
    /// nanoseconds; Allocated is null when the report has no figure, which differs from a measured
    /// 0.
    /// </summary>
    private sealed record Row(string Method, string Parameters, string Category, double Mean, double? Allocated);

    /// <summary>The run's benchmarks by method and parameters, from BenchmarkDotNet's full JSON report; null when one failed (no statistics).</summary>
    private static Dictionary<string, Row>? Read(Type suite, string folder)
    {
        var rows = new Dictionary<string, Row>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(folder, "results"), "*.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var b in doc.RootElement.GetProperty("Benchmarks").EnumerateArray())
            {
                string method = b.GetProperty("Method").GetString()!;
                string parameters = b.TryGetProperty("Parameters", out var p) ? p.GetString() ?? "" : "";
                if (!b.TryGetProperty("Statistics", out var statistics) || statistics.ValueKind != JsonValueKind.Object) return null;
                double mean = statistics.GetProperty("Mean").GetDouble();
                double? allocated = b.TryGetProperty("Memory", out var m) && m.TryGetProperty("BytesAllocatedPerOperation", out var a) && a.ValueKind == JsonValueKind.Number
                    ? a.GetDouble() : null;
                var info = suite.GetMethod(method);
                string category = info?.GetCustomAttribute<BenchmarkCategoryAttribute>()?.Categories.FirstOrDefault() ?? "";
                string title = info?.GetCustomAttribute<BenchmarkAttribute>()?.Description ?? method;
                // The key uses the method's real name, not the title, because Summarize looks
                // baselines up by reflected name.
                rows[method + "|" + parameters] = new Row(title, parameters, category, mean, allocated);
            }
        }
        return rows;
    }

    private static string Summarize(Type suite, List<Dictionary<string, Row>> runs, int count)
    {
        // One baseline per category, with "" for methods that have none; two in the same category
        // would make ToDictionary throw.
        var baselines = suite.GetMethods()
            .Where(m => m.GetCustomAttribute<BenchmarkAttribute>() is { Baseline: true })
            .ToDictionary(m => m.GetCustomAttribute<BenchmarkCategoryAttribute>()?.Categories.FirstOrDefault() ?? "", m => m.Name);
        var text = new StringBuilder();
        text.AppendLine($"{suite.Name}: min / median / max over {count} runs, each run a process of its own ({DateTime.Now:yyyy-MM-dd}, {Environment.ProcessorCount} cores)");
        text.AppendLine();
        text.AppendLine("| Method | Parameters | Mean (min / median / max) | Ratio (min / median / max) | Allocated |");
        text.AppendLine("| --- | --- | --- | --- | --- |");
        foreach (var key in runs[0].Keys)
        {
            var rows = runs.Where(r => r.ContainsKey(key)).Select(r => r[key]).ToList();
            var first = rows[0];
            // Ratios are taken within each run and only then spread. Means of 10 and 30 against
            // baselines of 5 and 10 give 2 and 3, so a median of 2.50, not the ratio of the
            // medians.
            var ratios = new List<double>();
            if (baselines.TryGetValue(first.Category, out var baseline))
                foreach (var run in runs)
                    if (run.TryGetValue(key, out var row) && run.TryGetValue(baseline + "|" + first.Parameters, out var b) && b.Mean > 0)
                        ratios.Add(row.Mean / b.Mean);
            var allocated = rows.Select(r => r.Allocated).Where(a => a is not null).Select(a => a!.Value).ToList();
            // Allocation shows only the largest value over the runs; a missing ratio or allocation
            // leaves its cell empty.
            text.AppendLine($"| {first.Method} | {first.Parameters} | {Spread(rows.Select(r => r.Mean).ToList(), Time)} | " +
                $"{(ratios.Count > 0 ? Spread(ratios, r => r.ToString("0.00", CultureInfo.InvariantCulture)) : "")} | " +
                $"{(allocated.Count > 0 ? Bytes(allocated.Max()) : "")} |");
        }
        return text.ToString();
    }

    /// <summary>
    /// Needs at least one value and sorts the caller's list in place. An even count averages the
    /// middle two: 1, 2, 4, 9 gives 3.
    /// </summary>
    private static string Spread(List<double> values, Func<double, string> format)
    {
        values.Sort();
        double median = values.Count % 2 == 1 ? values[values.Count / 2] : (values[values.Count / 2 - 1] + values[values.Count / 2]) / 2;
        return $"{format(values[0])} / {format(median)} / {format(values[^1])}";
    }

    /// <summary>
    /// The unit is chosen before rounding: 1500 gives "1.50 us".
    /// </summary>
    private static string Time(double ns) => ns switch
    {
        < 1e3 => ns.ToString("0.00", CultureInfo.InvariantCulture) + " ns",
        < 1e6 => (ns / 1e3).ToString("0.00", CultureInfo.InvariantCulture) + " us",
        < 1e9 => (ns / 1e6).ToString("0.00", CultureInfo.InvariantCulture) + " ms",
        _ => (ns / 1e9).ToString("0.00", CultureInfo.InvariantCulture) + " s",
    };

    /// <summary>
    /// Units step by 1024, so 1536 gives "1.5 KB".
    /// </summary>
    private static string Bytes(double b) => b switch
    {
        0 => "0 B",
        < 1024 => b.ToString("0", CultureInfo.InvariantCulture) + " B",
        < 1024 * 1024 => (b / 1024).ToString("0.0", CultureInfo.InvariantCulture) + " KB",
        _ => (b / 1024 / 1024).ToString("0.0", CultureInfo.InvariantCulture) + " MB",
    };

    /// <summary>The machine's load average, since it is shared and runs vary with it.</summary>
    internal static string LoadAverage()
    {
        // Keeps the 1, 5 and 15 minute averages. Where /proc does not exist, the missing path
        // raises an IOException subclass and the text falls back to unknown.
        try { return "load " + string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "load unknown"; }
    }
}
