namespace Vorn.LuaBinding.Exports;

/// <summary>One value a script passes to a host call, or one value it gets back.</summary>
/// <param name="Name">The .NET parameter name; empty for a method's return value.</param>
/// <param name="LuaType">The Lua spelling of what it takes or gives ("integer", "string", "class", "SceneObject", ...), as error messages spell it.</param>
/// <param name="Type">The .NET type (the element type for a ref or out parameter and for the rest of a params array).</param>
/// <param name="Optional">The argument may be left out; the parameter's default is used.</param>
/// <param name="Variadic">It takes any number of further arguments (a params array).</param>
public sealed record ReachableParameter(string Name, string LuaType, Type Type, bool Optional = false, bool Variadic = false);
