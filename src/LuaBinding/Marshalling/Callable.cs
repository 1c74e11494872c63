namespace Vorn.LuaBinding.Marshalling;

/// <summary>
/// A host function that Lua can call: a C closure whose one upvalue is this callable's code (environment id and index).
/// <see cref="Invoke"/> may throw; the native entry point turns any exception into the failure marker and message that
/// the Lua-side wrapper raises.
/// </summary>
internal abstract class Callable
{
    protected Callable(string name) => Name = name;

    /// <summary>Shown in error messages: "Type.Member".</summary>
    public string Name { get; }

    /// <summary>Slot in its environment's callable list; -1 until first pushed.</summary>
    public int Index { get; set; } = -1;

    /// <summary>Runs the function with its arguments on the stack of <paramref name="L"/>; returns the number of results pushed.</summary>
    public abstract int Invoke(LuaEnvironment env, IntPtr L);
}
