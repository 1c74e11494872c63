using System.Diagnostics;
using System.Reflection;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;

namespace Vorn.Bench;

/// <summary>
/// A BenchmarkDotNet run whose filter selects several suites runs each in a child process of its own, one after the
/// other, so one suite's garbage, JIT state and heap size never move another's baseline (the suites themselves run
/// in-process, see <see cref="InProcessConfig"/>). The child gets the same arguments and the suite's name in
/// <see cref="SuiteVariable"/>, and runs only that suite.
/// </summary>
public static class SuiteProcesses
{
    /// <summary>The environment variable naming the one suite a child process runs.</summary>
    public const string SuiteVariable = "VORN_BENCH_SUITE";

    /// <summary>Runs the suites <paramref name="args"/> select; false when this process should run them itself (a child, or a run without a filter).</summary>
    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        var suites = Suites();
        if (Environment.GetEnvironmentVariable(SuiteVariable) is { Length: > 0 } name)
        {
            var suite = suites.FirstOrDefault(t => t.FullName == name)
                ?? throw new ArgumentException($"{SuiteVariable}: no benchmark class {name}");
            BenchmarkSwitcher.FromTypes([suite]).Run(args);
            return true;
        }
        var filters = Filters(args);
        if (filters.Count == 0) return false;
        var selected = suites.Where(t => Benchmarks(t).Any(m => filters.Any(f => f.IsMatch($"{t.FullName}.{m.Name}")))).ToList();
        if (selected.Count <= 1) return false;
        foreach (var suite in selected)
        {
            Console.WriteLine($"// {suite.Name}: a process of its own ({SuiteRuns.LoadAverage()})");
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false };
            start.ArgumentList.Add(typeof(SuiteProcesses).Assembly.Location);
            foreach (var a in args) start.ArgumentList.Add(a);
            start.Environment[SuiteVariable] = suite.FullName;
            using var child = Process.Start(start)!;
            child.WaitForExit();
            if (child.ExitCode != 0) exitCode = child.ExitCode;
        }
        return true;
    }

    internal static List<Type> Suites() => typeof(SuiteProcesses).Assembly.GetTypes()
        .Where(t => t.IsPublic && !t.IsAbstract && Benchmarks(t).Any())
        .OrderBy(t => t.FullName, StringComparer.Ordinal)
        .ToList();

    private static IEnumerable<MethodInfo> Benchmarks(Type t) => t.GetMethods().Where(m => m.IsDefined(typeof(BenchmarkAttribute)));

    /// <summary>The globs of <c>--filter</c> (and its short form), as BenchmarkDotNet matches them against "Namespace.Class.Method".</summary>
    private static List<Regex> Filters(string[] args)
    {
        var globs = new List<Regex>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is not ("--filter" or "-f")) continue;
            for (int j = i + 1; j < args.Length && !args[j].StartsWith('-'); j++, i++)
                globs.Add(new Regex("^" + Regex.Escape(args[j]).Replace(@"\*", ".*").Replace(@"\?", ".") + "$",
                    RegexOptions.IgnoreCase | RegexOptions.CultureInvariant));
        }
        return globs;
    }
}
