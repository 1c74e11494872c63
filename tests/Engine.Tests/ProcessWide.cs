namespace Vorn.Engine.Tests;

/// <summary>
/// The tests that touch what a process has only once: standard error and standard output, redirected to read what the
/// log writes there, and the exact count of bytes a thread allocates, which collections and caches of the whole process
/// can move. They run alone, after the parallel tests; every other test owns its runtime and may run beside others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "Process-wide state";
}
