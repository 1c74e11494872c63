namespace Vorn.LuaBinding.Marshalling;

/// <summary>Reads a field or property: called as f(self) for instance members, f() for static ones.</summary>
internal sealed class GetterCallable : Callable
{
    private readonly Func<Getter> build;
    private Getter? getter;

    public GetterCallable(string name, Func<Getter> build) : base(name) => this.build = build;

    public override int Invoke(LuaEnvironment env, IntPtr L)
    {
        (getter ??= build())(env, L, 1);
        return 1;
    }
}
