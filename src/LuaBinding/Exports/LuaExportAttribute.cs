namespace Vorn.LuaBinding.Exports;

/// <summary>
/// Export marker: a class, struct or enum carrying it is exported as if it stood in the export list, a delegate type
/// carrying it is a function shape as if it stood in the function-shape list. Read by <see cref="ExportRegistry.AddMarkedTypes"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Delegate | AttributeTargets.Interface, Inherited = false)]
public sealed class LuaExportAttribute : Attribute
{
}
