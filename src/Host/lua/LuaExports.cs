using Vorn.Engine;
using Vorn.LuaBinding;
using Vorn.LuaBinding.Exports;

namespace vorn.framework;

/// <summary>Turns <see cref="LuaExportConfig"/>'s lists and the export markers into the registry a Lua environment starts with.</summary>
internal static class LuaExports
{
    // The registry, typed loosely: starting the preparation then loads nothing of the binding on the calling thread.
    private static Task<object>? prepared;

    /// <summary>
    /// Starts making, on threads of their own, what the first environment would otherwise make on the main thread while the
    /// game boots: the registry the next <see cref="CreateRegistry"/> returns, its type index built, and the converters
    /// and the table reader of the frame driver (the environment prepares the other listed shapes once it is up: on this
    /// thread before it, they slowed the main thread's first frame). For a program to
    /// call as it starts, so that the work overlaps its content loading and its window opening; calling it again before
    /// that registry is taken changes nothing.
    /// </summary>
    public static void PrepareInBackground()
    {
        if (Volatile.Read(ref prepared) is not null) return;
        var ready = new TaskCompletionSource<object>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (Interlocked.CompareExchange(ref prepared, ready.Task, null) is not null) return;
        // Threads rather than the pool: starting the pool is itself start-up work, which the main thread would pay. Two,
        // since the environment needs both at about the same time; the main thread starts one, which starts the other,
        // since a thread's start costs its starter a good part of a millisecond.
        Start("Lua function shapes", () =>
        {
            try
            {
                Start("Lua registry", () =>
                {
                    try
                    {
                        var registry = Build();
                        registry.ReachableByName();
                        ready.SetResult(registry);
                    }
                    catch (Exception e) { ready.SetException(e); }
                });
            }
            catch (Exception e) { ready.TrySetException(e); }
            // Nothing may escape this thread; what fails here fails again, and is reported, where a conversion needs it.
            try
            {
                LuaEnvironment.PrepareFunctionShapes(LuaUpdater.Shapes);
                LuaEnvironment.PrepareReaders(LuaUpdater.Reads);
            }
            catch (Exception) { }
        });
    }

    // A long-running task is a thread of its own, not the pool's, started without the thread type's own assembly, which
    // the thread loads once it runs.
    private static void Start(string name, Action work) =>
        Task.Factory.StartNew(() =>
        {
            Thread.CurrentThread.Name = name;
            work();
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>
    /// A new registry: the engine's and the host's public types reachable by full name, the export list, the host's
    /// marked types, the function shapes (the routine shape is the binding's own and needs no entry) and the left-out
    /// members. The one <see cref="PrepareInBackground"/> started, when there is one not yet taken (its failure, if it
    /// failed, is thrown here).
    /// </summary>
    public static ExportRegistry CreateRegistry() =>
        Interlocked.Exchange(ref prepared, null) is { } ready ? (ExportRegistry)ready.GetAwaiter().GetResult() : Build();

    private static ExportRegistry Build()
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
