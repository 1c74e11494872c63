/*
 * Subscribes or unsubscribes a handler for one event: Invoke tests the receiver at stack index 1,
 * reads a flag at 2 and the handler at 3, then runs the matching accessor, compiled by
 * InvokerBuilder.
 */
using System.Reflection;

namespace Vorn.LuaBinding.Marshalling;

/// <summary>Adds or removes a handler of an event: f(self or nil, add, handler), the handler a Lua function or a host delegate.</summary>
internal sealed class EventCallable : Callable
{
    private readonly EventInfo info;
    private readonly Type handlerType;
    /// <summary>
    /// Compiled on first use and kept, so a script that only adds never compiles the remove
    /// accessor. Mode None takes no lock: first uses must not race.
    /// </summary>
    private readonly Lazy<Action<object?, Delegate>> add;
    private readonly Lazy<Action<object?, Delegate>> remove;

    public EventCallable(string name, EventInfo info) : base(name)
    {
        this.info = info;
        handlerType = info.EventHandlerType!;
        add = new(() => InvokerBuilder.CompileEventAccessor(info.AddMethod!), LazyThreadSafetyMode.None);
        remove = new(() => InvokerBuilder.CompileEventAccessor(info.RemoveMethod!), LazyThreadSafetyMode.None);
    }

    public override int Invoke(LuaEnvironment env, IntPtr L)
    {
        object? target = null;
        // A static event leaves target null and ignores index 1; the other two positions do not
        // move.
        if (!info.AddMethod!.IsStatic)
        {
            if (!env.TryGetObject(L, 1, out target) || !info.DeclaringType!.IsInstanceOfType(target))
                throw ArgumentMismatchException.At(L, 1, info.DeclaringType!.Name);
        }
        bool adding = StackReader.ReadBoolean(env, L, 2);
        var handler = StackReader.ReadDelegate(env, L, 3, handlerType) ?? throw ArgumentMismatchException.At(L, 3, "function");
        (adding ? add : remove).Value(target, handler);
        return 0;
    }
}
