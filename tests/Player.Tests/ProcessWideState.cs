namespace Vorn.Player.Tests;

/// <summary>
/// Tests that use what belongs to the whole process: the native window, the sound device, the environment variables that
/// find a display, the count of open Lua states. They run alone, after the tests that run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideState
{
    public const string Name = "process-wide state";
}
