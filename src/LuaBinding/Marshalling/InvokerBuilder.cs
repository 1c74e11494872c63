/*
 * Builds expression trees for methods, constructors, fields, properties, event accessors and
 * arrays, and compiles them into delegates that work on the Lua stack. Invokers find the receiver
 * at argBase - 1 and the arguments from argBase up, while getters and setters are handed the
 * receiver's index itself. Conversions supplies the reads and pushes that are spliced into the
 * trees, and StackReader the receiver and params helpers. A struct receiver is worked on as a
 * copy, which Compile and CompileSetter write back and CompileGetter does not. Nothing is cached
 * here: each call compiles anew, so callers such as EventCallable and GetterCallable keep the
 * delegate.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Vorn.LuaBinding.Marshalling;

/// <summary>
/// Compiles member accessors into delegates that read their arguments straight off the Lua stack and push their results,
/// so a call costs no reflection and no boxing of numbers. Each is compiled once, on first use.
/// </summary>
internal static class InvokerBuilder
{
    /// <summary>
    /// These StackReader methods are looked up by name alone, so each must stay public and have no
    /// overloads: a second one of the same name would make GetMethod throw when this class is
    /// initialised.
    /// </summary>
    private static readonly MethodInfo SelfObjectMethod = typeof(StackReader).GetMethod(nameof(StackReader.SelfObject))!;
    /// <summary>
    /// Its result is what Receiver throws, so it has to return an exception rather than throw one.
    /// It runs only when the type test has given null.
    /// </summary>
    private static readonly MethodInfo SelfMismatchMethod = typeof(StackReader).GetMethod(nameof(StackReader.SelfMismatch))!;
    private static readonly MethodInfo SelfValueMethod = typeof(StackReader).GetMethod(nameof(StackReader.SelfValue))!;
    private static readonly MethodInfo StoreSelfMethod = typeof(StackReader).GetMethod(nameof(StackReader.StoreSelf))!;
    private static readonly MethodInfo ParamsMethod = typeof(StackReader).GetMethod(nameof(StackReader.ReadParams))!;
    /// <summary>
    /// EnsureStack is private, and GetMethod finds only public methods unless the binding flags say
    /// otherwise.
    /// </summary>
    private static readonly MethodInfo CheckStackMethod = typeof(InvokerBuilder).GetMethod(nameof(EnsureStack), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// The receiver of an instance member of <paramref name="type"/>; for a value type, a copy (a member that may change
    /// it runs on <see cref="ValueReceiver"/> instead, which is written back).
    /// </summary>
    /// <remarks>The type test is emitted inline (isinst), cheaper than a generic helper shared across reference types.</remarks>
    private static Expression Receiver(Type type, Expression env, Expression L, Expression index) =>
        type.IsValueType
            ? Expression.Call(SelfValueMethod.MakeGenericMethod(type), env, L, index)
            : Expression.Coalesce(
                Expression.TypeAs(Expression.Call(SelfObjectMethod, env, L, index), type),
                Expression.Throw(Expression.Call(SelfMismatchMethod, env, L, index, Expression.Constant(type)), type));

    /// <summary>
    /// A value-type receiver as a local the member runs on (so changes it makes land in the local), the statement that
    /// fills it and the one that writes it back into the userdata, inline or boxed, after the member has run.
    /// </summary>
    private static (ParameterExpression Self, Expression Load, Expression Store) ValueReceiver(Type type, Expression env, Expression L, Expression index)
    {
        // The caller must declare this local in its block and place Load before the member and
        // Store after it. Both use the same index, so that slot must still hold the receiver when
        // Store runs.
        var self = Expression.Variable(type, "self");
        return (self,
            Expression.Assign(self, Expression.Call(SelfValueMethod.MakeGenericMethod(type), env, L, index)),
            Expression.Call(StoreSelfMethod.MakeGenericMethod(type), env, L, index, self));
    }

    /// <summary>
    /// Pushes the return value first, then the by-ref parameters in declaration order. For bool
    /// TryGet(string key, out int value), Lua passes only the key and gets back the bool and the
    /// int, so the invoker returns 2. A constructor counts as returning the new object.
    /// </summary>
    public static Invoker Compile(MethodBase method)
    {
        var env = Expression.Parameter(typeof(LuaEnvironment), "env");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var argBase = Expression.Parameter(typeof(int), "argBase");
        var argCount = Expression.Parameter(typeof(int), "argCount");
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        var callArgs = new List<Expression>();
        var byRefs = new List<ParameterExpression>();

        var parameters = method.GetParameters();
        // Position of the next Lua argument, which falls behind i because an out parameter takes
        // none. For (int a, out int b, int c), a is read at argBase + 0 and c at argBase + 1.
        int j = 0;
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            var type = p.ParameterType;
            // Passing a local for a by-ref parameter passes its address, so what the member writes
            // lands in the local and can be pushed afterwards. An out local starts at its default;
            // ref and in parameters are read from Lua first, and they too are pushed back as
            // results.
            if (type.IsByRef)
            {
                var element = type.GetElementType()!;
                var local = Expression.Variable(element, p.Name);
                locals.Add(local);
                if (p.IsOut && !p.IsIn) body.Add(Expression.Assign(local, Expression.Default(element)));
                else body.Add(Expression.Assign(local, ReadArgument(p, element, j++, env, L, argBase, argCount)));
                callArgs.Add(local);
                byRefs.Add(local);
                continue;
            }
            // A trailing params array takes whatever arguments are left. With one parameter before
            // it and argCount 4, it starts at argBase + 1 and has 3 elements.
            if (i == parameters.Length - 1 && type.IsSZArray && p.IsDefined(typeof(ParamArrayAttribute)))
            {
                var element = type.GetElementType()!;
                callArgs.Add(Expression.Call(ParamsMethod.MakeGenericMethod(element), env, L,
                    Expression.Add(argBase, Expression.Constant(j)), Expression.Subtract(argCount, Expression.Constant(j))));
                break;
            }
            callArgs.Add(ReadArgument(p, type, j++, env, L, argBase, argCount));
        }

        Expression call;
        Type resultType;
        Expression? storeSelf = null;
        if (method is ConstructorInfo constructor)
        {
            // There is no receiver here, so nothing is read at argBase - 1; the constructor's
            // arguments still start at argBase.
            call = Expression.New(constructor, callArgs);
            resultType = constructor.DeclaringType!;
        }
        else
        {
            var info = (MethodInfo)method;
            Expression? instance = null;
            if (!info.IsStatic)
            {
                var selfIndex = Expression.Subtract(argBase, Expression.Constant(1));
                if (info.DeclaringType!.IsValueType)
                {
                    var (self, load, store) = ValueReceiver(info.DeclaringType, env, L, selfIndex);
                    locals.Add(self);
                    // Goes in front of the by-ref reads already in the body, so a wrong receiver
                    // is reported before a wrong argument. A reference-type receiver is instead
                    // evaluated within the call itself, after the by-ref locals are filled but
                    // before the plain arguments are read.
                    body.Insert(0, load);
                    instance = self;
                    storeSelf = store;
                }
                else instance = Receiver(info.DeclaringType, env, L, selfIndex);
            }
            call = Expression.Call(instance, info, callArgs);
            resultType = info.ReturnType;
        }

        int count = 0;
        if (resultType == typeof(void)) body.Add(call);
        else
        {
            // Held in a local because the receiver's write-back has to come between the call and
            // the push. The push below finds it as locals[^1], so no other local may be added
            // after this one.
            var result = Expression.Variable(resultType, "result");
            locals.Add(result);
            body.Add(Expression.Assign(result, call));
            count++;
        }
        // Comes after the call and before any push. If the member throws, this is never reached
        // and the userdata keeps its old value.
        if (storeSelf is not null) body.Add(storeSelf);
        // One slot more than the results: pushing a value type briefly holds its metatable above it.
        if (count + byRefs.Count > 8) body.Add(Expression.Call(CheckStackMethod, L, Expression.Constant(count + byRefs.Count + 1)));
        if (count == 1) body.Add(Conversions.Push(resultType, env, L, locals[^1]));
        foreach (var local in byRefs) body.Add(Conversions.Push(local.Type, env, L, local));
        // The last expression is the block's value, and so the count the invoker returns.
        body.Add(Expression.Constant(count + byRefs.Count));
        return Expression.Lambda<Invoker>(Expression.Block(typeof(int), locals, body), $"{method.DeclaringType?.Name}.{method.Name}", new[] { env, L, argBase, argCount }).Compile();
    }

    /// <summary>
    /// An optional parameter is read only if the caller passed that many arguments. At position 1,
    /// argCount 1 gives the default and argCount 2 reads the stack; a nil that is counted goes to
    /// the reader and does not select the default. A required parameter is read unconditionally,
    /// which leaves a missing argument for the reader to deal with.
    /// </summary>
    private static Expression ReadArgument(ParameterInfo p, Type type, int position, Expression env, Expression L, Expression argBase, Expression argCount)
    {
        var read = Conversions.Read(type, env, L, Expression.Add(argBase, Expression.Constant(position)));
        if (!p.HasDefaultValue && !p.IsOptional) return read;
        return Expression.Condition(Expression.GreaterThan(argCount, Expression.Constant(position)), read, DefaultOf(p, type));
    }

    private static Expression DefaultOf(ParameterInfo p, Type type)
    {
        // An optional parameter may carry no value at all; null, DBNull and Missing all become
        // default(type), so an int gets 0 and a string null.
        object? value = p.HasDefaultValue ? p.DefaultValue : null;
        if (value is null || value is DBNull || value == Missing.Value) return Expression.Default(type);
        var target = Nullable.GetUnderlyingType(type) ?? type;
        // Expression.Constant rejects a value whose type does not fit the parameter, so the stored
        // default is converted first: a boxed int 2 for a long? parameter becomes 2L. A default
        // that cannot be converted fails while the invoker is being compiled, even if no call
        // would use it.
        if (target.IsEnum) value = Enum.ToObject(target, value);
        else if (value.GetType() != target && value is IConvertible) value = Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
        return Expression.Constant(value, type);
    }

    /// <summary>
    /// CheckStack gives 0 when Lua cannot make room for n more slots. Compile emits this only above
    /// 8 results: a return value and eight by-ref parameters make 9, so 10 slots are requested.
    /// </summary>
    private static void EnsureStack(IntPtr L, int n)
    {
        if (Native.LuaNative.CheckStack(L, n) == 0) throw new InvalidOperationException("Lua stack overflow");
    }

    /// <summary>
    /// The property must have a getter. For a struct the receiver is a copy that is not written
    /// back, so a getter that changes its own struct has no lasting effect.
    /// </summary>
    public static Getter CompileGetter(MemberInfo member)
    {
        var env = Expression.Parameter(typeof(LuaEnvironment), "env");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var self = Expression.Parameter(typeof(int), "self");
        Expression access;
        Type type;
        switch (member)
        {
            case FieldInfo field:
                type = field.FieldType;
                // A const is baked into the delegate and needs no receiver. The raw value of an
                // enum const is its underlying number, which must become the enum again or
                // Expression.Constant would refuse it for this type.
                access = field.IsLiteral
                    ? Expression.Constant(field.GetRawConstantValue() is { } raw && field.FieldType.IsEnum ? Enum.ToObject(field.FieldType, raw) : field.GetRawConstantValue(), type)
                    : Expression.Field(field.IsStatic ? null : Receiver(field.DeclaringType!, env, L, self), field);
                break;
            case PropertyInfo property:
                type = property.PropertyType;
                access = Expression.Property(property.GetMethod!.IsStatic ? null : Receiver(property.DeclaringType!, env, L, self), property);
                break;
            default:
                throw new ArgumentException($"{member} is not a field or property", nameof(member));
        }
        return Expression.Lambda<Getter>(Conversions.Push(type, env, L, access), $"get {member.Name}", new[] { env, L, self }).Compile();
    }

    /// <summary>
    /// Both self and value are stack indices, not the things themselves. The property must have a
    /// setter, whose own static flag decides whether a receiver is read.
    /// </summary>
    public static Setter CompileSetter(MemberInfo member)
    {
        var env = Expression.Parameter(typeof(LuaEnvironment), "env");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var self = Expression.Parameter(typeof(int), "self");
        var value = Expression.Parameter(typeof(int), "value");
        bool isStatic = member switch
        {
            FieldInfo field => field.IsStatic,
            PropertyInfo property => property.SetMethod!.IsStatic,
            _ => throw new ArgumentException($"{member} is not a field or property", nameof(member)),
        };
        var declaring = member.DeclaringType!;
        var statements = new List<Expression>();
        var locals = new List<ParameterExpression>();
        Expression? instance = null;
        Expression? storeSelf = null;
        if (!isStatic && declaring.IsValueType)
        {
            // Setting one member of a struct takes three steps: copy the whole value out, assign
            // the member on the copy, write the whole copy back. If reading the new value throws,
            // the write-back is skipped and the userdata stays as it was.
            var (local, load, store) = ValueReceiver(declaring, env, L, self);
            locals.Add(local);
            statements.Add(load);
            instance = local;
            storeSelf = store;
        }
        else if (!isStatic) instance = Receiver(declaring, env, L, self);
        Expression target = member is FieldInfo f ? Expression.Field(instance, f) : Expression.Property(instance, (PropertyInfo)member);
        statements.Add(Expression.Assign(target, Conversions.Read(target.Type, env, L, value)));
        if (storeSelf is not null) statements.Add(storeSelf);
        // Typing the block void drops the value that an assignment expression yields.
        return Expression.Lambda<Setter>(Expression.Block(typeof(void), locals, statements), $"set {member.Name}", new[] { env, L, self, value }).Compile();
    }

    /// <summary>Compiles an event's add or remove accessor: (receiver or null, handler).</summary>
    public static Action<object?, Delegate> CompileEventAccessor(MethodInfo accessor)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var handler = Expression.Parameter(typeof(Delegate), "handler");
        // A static accessor ignores target. Otherwise the cast relies on the caller having tested
        // the receiver, as EventCallable does, since a wrong type here would surface as an
        // InvalidCastException.
        var instance = accessor.IsStatic ? null : Expression.Convert(target, accessor.DeclaringType!);
        var call = Expression.Call(instance, accessor, Expression.Convert(handler, accessor.GetParameters()[0].ParameterType));
        return Expression.Lambda<Action<object?, Delegate>>(call, target, handler).Compile();
    }

    /// <summary>
    /// Reads array[index], with the array at argBase - 1 and the index at argBase. The index is
    /// used as read, with no shift to Lua's counting from 1: 0 is the first element, and one out of
    /// range throws IndexOutOfRangeException.
    /// </summary>
    public static Invoker CompileArrayGet(Type elementType)
    {
        var env = Expression.Parameter(typeof(LuaEnvironment), "env");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var argBase = Expression.Parameter(typeof(int), "argBase");
        var argCount = Expression.Parameter(typeof(int), "argCount");
        var array = Receiver(elementType.MakeArrayType(), env, L, Expression.Subtract(argBase, Expression.Constant(1)));
        var index = Conversions.Read(typeof(int), env, L, argBase);
        var body = Expression.Block(Conversions.Push(elementType, env, L, Expression.ArrayIndex(array, index)), Expression.Constant(1));
        return Expression.Lambda<Invoker>(body, env, L, argBase, argCount).Compile();
    }

    /// <summary>
    /// Stores the value at argBase + 1 into the slot named by the index at argBase, and returns 0
    /// because nothing is pushed. ArrayAccess is needed as the target, since ArrayIndex can only be
    /// read. An array of a derived element type passes the receiver test, but the runtime then
    /// refuses a value that does not fit it.
    /// </summary>
    public static Invoker CompileArraySet(Type elementType)
    {
        var env = Expression.Parameter(typeof(LuaEnvironment), "env");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var argBase = Expression.Parameter(typeof(int), "argBase");
        var argCount = Expression.Parameter(typeof(int), "argCount");
        var array = Receiver(elementType.MakeArrayType(), env, L, Expression.Subtract(argBase, Expression.Constant(1)));
        var index = Conversions.Read(typeof(int), env, L, argBase);
        var value = Conversions.Read(elementType, env, L, Expression.Add(argBase, Expression.Constant(1)));
        var body = Expression.Block(Expression.Assign(Expression.ArrayAccess(array, index), value), Expression.Constant(0));
        return Expression.Lambda<Invoker>(body, env, L, argBase, argCount).Compile();
    }

    /// <summary>
    /// A Getter rather than an Invoker, so the array sits at self itself and not one slot below the
    /// arguments.
    /// </summary>
    public static Getter CompileArrayLength(Type elementType)
    {
        var env = Expression.Parameter(typeof(LuaEnvironment), "env");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var self = Expression.Parameter(typeof(int), "self");
        var array = Receiver(elementType.MakeArrayType(), env, L, self);
        return Expression.Lambda<Getter>(Conversions.Push(typeof(int), env, L, Expression.ArrayLength(array)), env, L, self).Compile();
    }

    /// <summary>The default constructor of a value type, which has no constructor to reflect on.</summary>
    public static Invoker CompileDefaultValue(Type valueType)
    {
        var env = Expression.Parameter(typeof(LuaEnvironment), "env");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var argBase = Expression.Parameter(typeof(int), "argBase");
        var argCount = Expression.Parameter(typeof(int), "argCount");
        // Pushes the zeroed value and reports one result. Arguments are not looked at, and no
        // constructor or field initialiser of the struct runs.
        var body = Expression.Block(Conversions.Push(valueType, env, L, Expression.Default(valueType)), Expression.Constant(1));
        return Expression.Lambda<Invoker>(body, env, L, argBase, argCount).Compile();
    }
}
