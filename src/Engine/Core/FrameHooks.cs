using System.Collections.Concurrent;
using System.Reflection;

namespace Vorn.Engine;

/// <summary>The per-frame hooks that a component type overrides.</summary>
[Flags]
internal enum FrameHooks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    RenderImage = 8,
}

/// <summary>Finds, once per type, which frame hooks a script type overrides, so the loop skips empty ones.</summary>
internal static class FrameHookTable
{
    private static readonly ConcurrentDictionary<Type, FrameHooks> table = new();

    public static FrameHooks For(Type type) => table.GetOrAdd(type, Find);

    private static FrameHooks Find(Type type)
    {
        var hooks = FrameHooks.None;
        if (Overrides(type, nameof(ScriptComponent.OnUpdate))) hooks |= FrameHooks.Update;
        if (Overrides(type, nameof(ScriptComponent.OnLateUpdate))) hooks |= FrameHooks.LateUpdate;
        if (Overrides(type, nameof(ScriptComponent.OnFixedUpdate))) hooks |= FrameHooks.FixedUpdate;
        if (Overrides(type, nameof(ScriptComponent.OnRenderImage))) hooks |= FrameHooks.RenderImage;
        return hooks;
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return method is not null && method.DeclaringType != typeof(ScriptComponent);
    }
}
