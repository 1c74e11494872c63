using Vorn.LuaBinding.Native;

namespace Vorn.LuaBinding;

/// <summary>
/// A host-side handle on a Lua value (a registry reference). Dispose it to release the value at once; a handle dropped
/// without disposing is released by the environment's <see cref="LuaEnvironment.Tick"/> after the .NET collector has
/// finalized it. Use a handle only on the thread that created its environment.
/// </summary>
public abstract class LuaReference : IDisposable
{
    private bool released;

    private protected LuaReference(LuaEnvironment environment, int reference)
    {
        Environment = environment;
        Reference = reference;
    }

    ~LuaReference()
    {
        // Finalizers run on another thread: never touch Lua here, only queue the reference for the next tick.
        if (!released) Environment.QueueRelease(Reference);
    }

    public LuaEnvironment Environment { get; }

    internal int Reference { get; }

    /// <summary>True once disposed (or once its environment was disposed).</summary>
    public bool IsDisposed => released || Environment.IsDisposed;

    public void Dispose()
    {
        if (released) return;
        released = true;
        Environment.Release(Reference);
        GC.SuppressFinalize(this);
    }

    /// <summary>Pushes the value on <paramref name="L"/>, a thread of this handle's environment.</summary>
    internal void Push(IntPtr L)
    {
        ObjectDisposedException.ThrowIf(released, this);
        LuaNative.RawGetInteger(L, LuaNative.RegistryIndex, Reference);
    }
}
