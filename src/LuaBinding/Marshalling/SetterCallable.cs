namespace Vorn.LuaBinding.Marshalling;

/// <summary>Writes a field or property: called as f(self, value) for instance members, f(value) for static ones.</summary>
internal sealed class SetterCallable : Callable
{
    private readonly Func<Setter> build;
    private Setter? setter;
    private readonly int valueIndex;

    public SetterCallable(string name, Func<Setter> build, bool isStatic) : base(name)
    {
        this.build = build;
        valueIndex = isStatic ? 1 : 2;
    }

    public override int Invoke(LuaEnvironment env, IntPtr L)
    {
        (setter ??= build())(env, L, 1, valueIndex);
        return 0;
    }
}
