namespace Vorn.LuaBinding.Marshalling;

/// <summary>
/// A compiled call of one overload: reads <paramref name="argCount"/> Lua arguments from stack index
/// <paramref name="argBase"/> on (the receiver, if any, sits just below), calls, pushes the results and returns their count.
/// </summary>
internal delegate int Invoker(LuaEnvironment env, IntPtr L, int argBase, int argCount);
