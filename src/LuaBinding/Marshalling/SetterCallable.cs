namespace Vorn.LuaBinding.Marshalling;

/// <summary>Writes a field or property: called as f(self, value) for instance members, f(value) for static ones.</summary>
internal sealed class SetterCallable : Callable
{
    private readonly Lazy<Setter> setter;
    private readonly int valueIndex;

    public SetterCallable(string name, Func<Setter> build, bool isStatic) : base(name)
    {
        setter = new Lazy<Setter>(build, LazyThreadSafetyMode.None);
        valueIndex = isStatic ? 1 : 2;
    }

    public override int Invoke(LuaEnvironment env, IntPtr L)
    {
        setter.Value(env, L, 1, valueIndex);
        return 0;
    }
}
