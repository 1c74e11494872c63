namespace Vorn.LuaBinding;

/// <summary>Which standard libraries an environment's scripts get.</summary>
public enum LuaLibraries
{
    /// <summary>
    /// The default: what game code needs and nothing that reaches the machine. <c>load</c> takes text only;
    /// <c>loadfile</c> and <c>dofile</c> exist only with <see cref="LuaEnvironmentOptions.ReadFile"/>; no
    /// <c>string.dump</c>, <c>io</c>, <c>package.loadlib</c>, <c>package.path</c>/<c>cpath</c> or file and C searchers;
    /// <c>os</c> keeps <c>time</c>, <c>clock</c>, <c>date</c>, <c>difftime</c>; <c>debug</c> keeps <c>traceback</c> and
    /// <c>getinfo</c> (which never hands out functions).
    /// </summary>
    Trimmed,

    /// <summary>
    /// Every standard library as Lua ships it, for a game that asked for them; <c>io.open</c>, <c>io.lines</c>,
    /// <c>io.input</c> and <c>io.output</c> go through <see cref="LuaEnvironmentOptions.ConfinePath"/> when it is given.
    /// </summary>
    Full,
}
