namespace Vorn.Player.Tests;

/// <summary>
/// Tests that use what belongs to the whole process: the native window, the environment variables that find a display,
/// the count of open Lua states, the signal handler. They run alone, whatever else may run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideState
{
    public const string Name = "process-wide state";
}
