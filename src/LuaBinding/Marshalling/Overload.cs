using System.Collections.Concurrent;
using System.Reflection;

namespace Vorn.LuaBinding.Marshalling;

/// <summary>
/// One callable signature of a method group: which Lua arguments it takes, how they score, and its compiled invoker
/// (built on first call, once per process for a given method).
/// </summary>
internal sealed class Overload
{
    private static readonly ConcurrentDictionary<MethodBase, Overload> Cache = new();

    private readonly Func<Overload, Invoker> build;
    private Invoker? invoker;

    private Overload(MethodBase? method, Type[] argumentTypes, int required, Type? paramsElement, bool multi, Func<Overload, Invoker> build)
    {
        Method = method;
        ArgumentTypes = argumentTypes;
        // A loop, not a query: a query over the value kinds would be compiled at the first call of a host method.
        Kinds = new ValueKind[argumentTypes.Length];
        for (int i = 0; i < argumentTypes.Length; i++) Kinds[i] = Conversions.Classify(argumentTypes[i]);
        Min = required;
        Max = paramsElement is null ? argumentTypes.Length : int.MaxValue;
        ParamsElement = paramsElement;
        ParamsKind = paramsElement is null ? ValueKind.Object : Conversions.Classify(paramsElement);
        Multi = multi;
        this.build = build;
    }

    public MethodBase? Method { get; }

    /// <summary>Types of the Lua arguments in order: every parameter except out parameters and the params array.</summary>
    public Type[] ArgumentTypes { get; }

    public ValueKind[] Kinds { get; }

    public int Min { get; }

    public int Max { get; }

    public Type? ParamsElement { get; }

    private ValueKind ParamsKind { get; }

    /// <summary>True when the overload returns more than one value (out or ref parameters).</summary>
    public bool Multi { get; }

    public Invoker Invoker => invoker ??= build(this);

    public static Overload For(MethodBase method) => Cache.GetOrAdd(method, static m => Create(m));

    private static Overload Create(MethodBase method)
    {
        var parameters = method.GetParameters();
        var types = new List<Type>();
        int required = 0;
        Type? paramsElement = null;
        bool multi = false;
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            if (p.ParameterType.IsByRef)
            {
                multi = true;
                if (p.IsOut && !p.IsIn) continue;
                types.Add(p.ParameterType.GetElementType()!);
                if (!p.HasDefaultValue) required = types.Count;
                continue;
            }
            if (i == parameters.Length - 1 && p.ParameterType.IsSZArray && p.IsDefined(typeof(ParamArrayAttribute)))
            {
                paramsElement = p.ParameterType.GetElementType();
                break;
            }
            types.Add(p.ParameterType);
            if (!p.HasDefaultValue && !p.IsOptional) required = types.Count;
        }
        return new Overload(method, types.ToArray(), required, paramsElement, multi, static o => InvokerBuilder.Compile(o.Method!));
    }

    /// <summary>An overload with a hand-built invoker (array element access, a value type's default constructor).</summary>
    public static Overload Synthetic(Type[] argumentTypes, bool multi, Func<Invoker> build) =>
        new(null, argumentTypes, argumentTypes.Length, null, multi, _ => build());

    public bool Accepts(int argCount) => argCount >= Min && argCount <= Max;

    /// <summary>Sum of the argument scores, or -1 when some argument does not fit or the count is wrong.</summary>
    public int Score(LuaEnvironment env, IntPtr L, int argBase, int argCount)
    {
        if (!Accepts(argCount)) return -1;
        int total = 0;
        int fixedCount = Math.Min(argCount, ArgumentTypes.Length);
        for (int i = 0; i < fixedCount; i++)
        {
            int s = Conversions.Score(env, L, argBase + i, ArgumentTypes[i], Kinds[i]);
            if (s == 0) return -1;
            total += s;
        }
        for (int i = fixedCount; i < argCount; i++)
        {
            int s = Conversions.Score(env, L, argBase + i, ParamsElement!, ParamsKind);
            if (s == 0) return -1;
            total += s;
        }
        // At equal fit, prefer the overload that takes exactly these arguments over one that fills defaults or a params array,
        // then the one with out or ref parameters: overloads alike but for an out parameter (FileExist(path) and
        // FileExist(path, out full)) always resolve to the one that gives the script more, whatever their declared order.
        return total * 4 + (argCount == ArgumentTypes.Length && ParamsElement is null ? 2 : 0) + (Multi ? 1 : 0);
    }

    public string Signature(string name) =>
        $"{name}({string.Join(", ", ArgumentTypes.Select(Conversions.Describe).Concat(ParamsElement is null ? [] : [Conversions.Describe(ParamsElement) + "..."]))})";
}
