using Vorn.Engine;
using Vorn.LuaBinding;
using Vorn.LuaBinding.Exports;
using vorn.framework;

namespace Vorn.ScriptDocs;

/// <summary>What the game's scripts reach: the host's export lists read into a registry the way the host's VM manager reads them.</summary>
public static class HostReach
{
    /// <summary>
    /// A registry filled as the host fills the one its Lua environment starts with: the engine's, the host's and the
    /// content library's public types, the export list, the marked types, the function shapes, the left-out members.
    /// </summary>
    /// <remarks>
    /// The host's own factory is internal to it, so this follows it step by step; the reference test compares the listing
    /// made from this registry with the host's surface snapshot, so a change on one side that the other misses fails there.
    /// </remarks>
    public static ExportRegistry CreateRegistry()
    {
        var registry = new ExportRegistry();
        registry.AllowAssembly(typeof(SceneObject).Assembly);
        registry.AllowAssembly(typeof(LuaExportConfig).Assembly);
        registry.AllowAssembly(typeof(XxTea).Assembly);
        registry.AddRange(LuaExportConfig.ExportList.Distinct());
        registry.AddMarkedTypes(typeof(LuaExportConfig).Assembly);
        foreach (var shape in LuaExportConfig.FunctionShapeList.Distinct())
        {
            if (typeof(Delegate).IsAssignableFrom(shape)) registry.AddFunctionShape(shape);
        }
        foreach (var entry in LuaExportConfig.BlackList) registry.Block(entry[0], entry[1], entry.Skip(2).ToArray());
        return registry;
    }

    /// <summary>The description of that reach, read in a Lua environment of its own (disposed before returning).</summary>
    public static ReachDescription Describe()
    {
        using var env = new LuaEnvironment(CreateRegistry());
        return ReachDescription.Of(env);
    }
}
