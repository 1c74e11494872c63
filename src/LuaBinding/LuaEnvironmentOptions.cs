namespace Vorn.LuaBinding;

/// <summary>How an environment is made: its standard libraries, how scripts read files, and its memory limit.</summary>
public sealed class LuaEnvironmentOptions
{
    /// <summary>The default memory limit of a Lua state: 1 GiB.</summary>
    public const long DefaultHeapLimit = 1L << 30;

    /// <summary>Trimmed (the default) or full standard libraries.</summary>
    public LuaLibraries Libraries { get; init; } = LuaLibraries.Trimmed;

    /// <summary>
    /// Reads a file for <c>loadfile</c> and <c>dofile</c>: the name a script gave in, the file's bytes (or null when there
    /// is no such file) out; the bytes load as text only. Without it, trimmed libraries have no <c>loadfile</c> or
    /// <c>dofile</c>, and full ones keep Lua's own. An exception it throws becomes a failed load with its message.
    /// </summary>
    public Func<string, byte[]?>? ReadFile { get; init; }

    /// <summary>
    /// With <see cref="LuaLibraries.Full"/>: the path a script gave to <c>io.open</c>, <c>io.lines</c>, <c>io.input</c>
    /// or <c>io.output</c> in, the allowed path to open out, or null to refuse it. Without it the full <c>io</c> library
    /// reaches every path the process can.
    /// </summary>
    public Func<string, string?>? ConfinePath { get; init; }

    /// <summary>
    /// Bytes the Lua state may hold (default <see cref="DefaultHeapLimit"/>). A script that needs more gets Lua's "not enough
    /// memory" error; the host goes on. Values pushed by the host are never refused, so the state may pass it slightly.
    /// </summary>
    public long HeapLimit { get; init; } = DefaultHeapLimit;
}
