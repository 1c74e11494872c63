using System.Collections.Concurrent;
using System.Reflection;

namespace Vorn.Engine;

/// <summary>The per-frame hooks that a component type overrides.</summary>
[Flags]
internal enum FrameHooks : byte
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
        // Compare base definitions rather than looking the name up: a script may declare overloads or hide a hook with "new".
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var hook = typeof(ScriptComponent).GetMethod(name, flags | BindingFlags.DeclaredOnly)!;
        for (var t = type; t is not null && t != typeof(ScriptComponent); t = t.BaseType)
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetBaseDefinition().MethodHandle == hook.MethodHandle) return true;
        return false;
    }
}
