using System.Diagnostics;

namespace Vorn.Host.Tests.Gamedata;

/// <summary>
/// Mono's compiler and runtime, when installed (apt-get install -y mono-devel): builds the fixture program once per test
/// run and runs its commands. The committed fixtures cover interop where mono is missing.
/// </summary>
public static class MonoTool
{
    private static readonly Lazy<string> program = new(Build);

    /// <summary>Why the mono tests cannot run here, or null when they can.</summary>
    public static string? Missing { get; } =
        Found("mono") && Found("mcs") ? null : "mono is not installed (apt-get install -y mono-devel); the committed classic fixtures still run";

    /// <summary>The folder of the fixture program's sources.</summary>
    public static string Sources => SaveFolder.Fixture("make");

    /// <summary>Runs the fixture program with <paramref name="args"/> and returns what it printed.</summary>
    public static string Run(params string[] args) => Exec("mono", [program.Value, .. args]);

    /// <summary>Runs make.sh into <paramref name="directory"/>.</summary>
    public static void MakeFixtures(string directory) => Exec("bash", [Path.Combine(Sources, "make.sh"), directory]);

    private static string Build()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vorn-mono-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(dir, recursive: true); } catch (IOException) { } };
        var exe = Path.Combine(dir, "Vorn.Host.exe");
        Exec("mcs", ["-nologo", "-out:" + exe, Path.Combine(Sources, "Make.cs")]);
        return exe;
    }

    private static string Exec(string file, string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(" ", args)} failed ({p.ExitCode}): {stderr.Result}");
        return stdout.Replace("\r\n", "\n");
    }

    private static bool Found(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));
}
