using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Vorn.Bench.Tween;

/// <summary>
/// Runs every job of a suite inside the benchmark process. The default out-of-process toolchain looks for a project
/// file named after the assembly (Vorn.Bench.csproj), and this project's file is bench/Bench.csproj.
/// </summary>
public sealed class InProcessConfig : ManualConfig
{
    public InProcessConfig() => AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).AsMutator());
}
