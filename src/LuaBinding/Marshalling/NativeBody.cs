namespace Vorn.LuaBinding.Marshalling;

/// <summary>A callable whose body is a plain function, for the binding's own helpers (resolvers, loaders, metamethods).</summary>
internal sealed class NativeBody : Callable
{
    private readonly Func<LuaEnvironment, IntPtr, int> body;

    public NativeBody(string name, Func<LuaEnvironment, IntPtr, int> body) : base(name) => this.body = body;

    public override int Invoke(LuaEnvironment env, IntPtr L) => body(env, L);
}
