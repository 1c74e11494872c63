using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Vorn.Bench;

/// <summary>
/// Runs the suite inside the benchmark process: the out-of-process toolchain would build the projects again into their
/// default output folders, which other builds share, instead of the artifacts folder given on the command line.
/// </summary>
public sealed class InProcessConfig : ManualConfig
{
    public InProcessConfig() => AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).AsMutator());
}
