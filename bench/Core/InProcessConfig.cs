using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Vorn.Bench.Core;

/// <summary>
/// Runs the suite inside the benchmark process: the out-of-process toolchain looks for a project named after the
/// assembly (Vorn.Bench.csproj), and this project's file is bench/Bench.csproj.
/// </summary>
public sealed class InProcessConfig : ManualConfig
{
    public InProcessConfig() => AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).AsMutator());
}
