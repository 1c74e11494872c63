namespace Vorn.Host.Tests;

/// <summary>
/// Tests that measure or change what belongs to the whole process, not to one host or frame loop (the managed heap's
/// size, after forced collections): they run alone, after the tests that run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideState
{
    public const string Name = "process-wide state";
}
