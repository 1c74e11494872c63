using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Vorn.LuaBinding.Marshalling;

/// <summary>
/// Makes delegates of any supported shape from Lua functions. Per delegate type one maker is compiled: the delegate it
/// makes pushes its arguments with the typed writers, makes one protected call with the traceback handler, and reads the
/// first result with the typed reader, with no boxing on the way.
/// </summary>
internal static class DelegateFactory
{
    // One maker per type, built once: a thread that asks while another builds it waits for that build.
    private static readonly ConcurrentDictionary<Type, Lazy<Func<LuaFunction, Delegate>>> Makers = new();
    private static readonly MethodInfo Begin = typeof(LuaFunction).GetMethod(nameof(LuaFunction.BeginCall), BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly MethodInfo Finish = typeof(LuaFunction).GetMethod(nameof(LuaFunction.Finish), BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly MethodInfo End = typeof(LuaFunction).GetMethod(nameof(LuaFunction.EndCall), BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly MethodInfo Result = typeof(DelegateFactory).GetMethod(nameof(ReadResult), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo First = typeof(LuaFunction).GetMethod(nameof(LuaFunction.FirstResult), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <exception cref="NotSupportedException">The delegate type has ref or out parameters.</exception>
    public static Func<LuaFunction, Delegate> For(Type delegateType) =>
        Makers.GetOrAdd(delegateType, static type => new Lazy<Func<LuaFunction, Delegate>>(() => Build(type))).Value;

    private static Func<LuaFunction, Delegate> Build(Type type)
    {
        var invoke = type.GetMethod("Invoke") ?? throw new NotSupportedException($"{type} is not a delegate type");
        var parameters = invoke.GetParameters();
        if (parameters.Any(p => p.ParameterType.IsByRef) || invoke.ReturnType.IsByRef)
            throw new NotSupportedException($"a Lua function cannot become a {type.Name}: it has ref or out parameters");

        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var args = parameters.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var env = Expression.Variable(typeof(LuaEnvironment), "env");
        var L = Expression.Variable(typeof(IntPtr), "L");
        var top = Expression.Variable(typeof(int), "top");
        var handler = Expression.Variable(typeof(int), "handler");
        var returns = invoke.ReturnType;

        var call = new List<Expression>();
        foreach (var arg in args) call.Add(Conversions.Push(arg.Type, env, L, arg));
        call.Add(Expression.Call(fn, Finish, L, top, handler, Expression.Constant(args.Length), Expression.Constant(returns == typeof(void) ? 0 : 1)));
        if (returns != typeof(void))
            call.Add(Expression.Call(Result.MakeGenericMethod(returns), env, L, Expression.Call(First, top, handler)));

        var body = Expression.Block(returns, new[] { env, L, top, handler },
            Expression.Assign(env, Expression.Property(fn, nameof(LuaReference.Environment))),
            Expression.Assign(L, Expression.Call(fn, Begin, top, handler, Expression.Constant(args.Length))),
            Expression.TryFinally(Expression.Block(returns, call), Expression.Call(fn, End, L, top)));
        var lambda = Expression.Lambda(type, body, $"lua {type.Name}", args);
        var maker = Expression.Lambda<Func<LuaFunction, Delegate>>(Expression.Convert(lambda, typeof(Delegate)), fn).Compile();
        // One delegate made here, never called: the runtime compiles the inner function when its first delegate is made,
        // so that is done by whoever builds the maker (a preparation thread) rather than by the first conversion.
        _ = maker(null!);
        return maker;
    }

    private static T ReadResult<T>(LuaEnvironment env, IntPtr L, int index)
    {
        try
        {
            return Reader<T>.Read(env, L, index);
        }
        catch (ArgumentMismatchException e)
        {
            throw new LuaException($"the Lua function returned {e.Actual} where {e.Expected} was expected", "");
        }
    }
}
