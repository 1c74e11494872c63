using System.Reflection;

namespace Vorn.LuaBinding.Exports;

/// <summary>One callable form of a constructor, method or indexer: the arguments a script passes and the values it gets back.</summary>
/// <param name="Parameters">The arguments in order (out parameters are results, not arguments).</param>
/// <param name="Results">The return value (unless void), then each out or ref parameter, in order.</param>
/// <param name="Method">The .NET method or constructor; null for the binding's own forms (a value type's empty constructor).</param>
public sealed record ReachableSignature(IReadOnlyList<ReachableParameter> Parameters, IReadOnlyList<ReachableParameter> Results, MethodBase? Method);
