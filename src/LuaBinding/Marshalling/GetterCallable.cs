namespace Vorn.LuaBinding.Marshalling;

/// <summary>Reads a field or property: called as f(self) for instance members, f() for static ones.</summary>
internal sealed class GetterCallable : Callable
{
    private readonly Lazy<Getter> getter;

    public GetterCallable(string name, Func<Getter> build) : base(name) => getter = new Lazy<Getter>(build, LazyThreadSafetyMode.None);

    public override int Invoke(LuaEnvironment env, IntPtr L)
    {
        getter.Value(env, L, 1);
        return 1;
    }
}
