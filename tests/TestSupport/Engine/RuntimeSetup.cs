using System.Reflection;
using Vorn.Engine;

namespace Vorn.TestSupport.Engine;

/// <summary>One-line set-up of a runtime a test made itself: where its log goes, which components its documents name.</summary>
public static class RuntimeSetup
{
    /// <summary>Adds <paramref name="log"/> to the runtime's own sinks (not the process's, so parallel tests do not share it).</summary>
    public static GameRuntime LoggingTo(this GameRuntime runtime, ILogSink log)
    {
        runtime.Log.Add(log);
        return runtime;
    }

    /// <summary>Lets the runtime's scene and template documents name the components of <paramref name="assembly"/>.</summary>
    public static GameRuntime AllowingComponentsOf(this GameRuntime runtime, Assembly assembly)
    {
        runtime.ComponentTypes.AllowAssembly(assembly);
        return runtime;
    }
}
