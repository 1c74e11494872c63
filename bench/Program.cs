using BenchmarkDotNet.Running;

// BenchmarkDotNet suites by default; side-by-side programs that need a window are named commands (see bench/README.md).
if (args.Length > 0 && Vorn.Bench.Commands.TryRun(args)) return;
BenchmarkSwitcher.FromAssembly(typeof(Vorn.Bench.Commands).Assembly).Run(args);
