using Vorn.Engine;
using Vorn.LuaBinding.Exports;

namespace vorn.framework;

/// <summary>Turns <see cref="LuaExportConfig"/>'s lists and the export markers into the registry a Lua environment starts with.</summary>
internal static class LuaExports
{
    /// <summary>
    /// A new registry: the engine's and the host's public types reachable by full name, the export list, the host's
    /// marked types, the function shapes (the routine shape is the binding's own and needs no entry) and the left-out members.
    /// </summary>
    public static ExportRegistry CreateRegistry()
    {
        var registry = new ExportRegistry();
        registry.AllowAssembly(typeof(SceneObject).Assembly);
        registry.AllowAssembly(typeof(LuaExports).Assembly);
        registry.AllowAssembly(typeof(XxTea).Assembly); // the cipher and the update manifest, shared with the content builder
        registry.AddRange(LuaExportConfig.ExportList.Distinct());
        registry.AddMarkedTypes(typeof(LuaExports).Assembly);
        foreach (var shape in LuaExportConfig.FunctionShapeList.Distinct())
        {
            if (typeof(Delegate).IsAssignableFrom(shape)) registry.AddFunctionShape(shape);
        }
        foreach (var entry in LuaExportConfig.BlackList)
        {
            if (entry.Length < 2) throw new InvalidOperationException("a BlackList entry needs a type's full name and a member name");
            registry.Block(entry[0], entry[1], entry.Skip(2).ToArray());
        }
        return registry;
    }
}
