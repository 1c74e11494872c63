using BenchmarkDotNet.Running;

// BenchmarkDotNet suites by default, each selected suite in a process of its own (see SuiteProcesses); side-by-side
// programs that need a window are named commands (see bench/README.md).
if (args.Length > 0 && Vorn.Bench.Commands.TryRun(args)) return;
if (Vorn.Bench.SuiteProcesses.TryRun(args, out int code))
{
    Environment.ExitCode = code;
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Vorn.Bench.Commands).Assembly).Run(args);
