using System.Reflection;
using System.Runtime.CompilerServices;
using Vorn.LuaBinding.Native;

namespace Vorn.LuaBinding.Marshalling;

/// <summary>
/// One type as an environment's scripts see it: its visible members (listed once, when first needed), the callables
/// made for them, its object metatable and its class table. An unreachable type gets an opaque binding: no members,
/// only identity, and a call for delegates.
/// </summary>
internal sealed class TypeBinding
{
    private static readonly (string Method, string Event)[] Operators =
    [
        ("op_Addition", "__add"), ("op_Subtraction", "__sub"), ("op_Multiply", "__mul"), ("op_Division", "__div"),
        ("op_Modulus", "__mod"), ("op_UnaryNegation", "__unm"), ("op_LessThan", "__lt"), ("op_LessThanOrEqual", "__le"),
    ];

    private readonly LuaEnvironment env;
    private Members? instance;
    private Members? statics;
    private readonly Dictionary<string, (int Kind, Callable? Callable)> instanceGets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (int Kind, Callable? Callable)> staticGets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Callable?> instanceSets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Callable?> staticSets = new(StringComparer.Ordinal);
    private Callable? indexGet, indexSet, constructor, invoker;
    private bool constructorResolved;

    public TypeBinding(LuaEnvironment env, Type type, int id, bool reachable, string name)
    {
        this.env = env;
        Type = type;
        Id = id;
        Reachable = reachable;
        Name = name;
    }

    public Type Type { get; }

    public int Id { get; }

    /// <summary>False for opaque handles: objects of types no script may look into.</summary>
    public bool Reachable { get; }

    public string Name { get; }

    /// <summary>Registry reference of the object metatable, made on the first push of such an object.</summary>
    public int MetaRef { get; set; } = LuaNative.NoRef;

    private sealed class Members
    {
        public readonly Dictionary<string, List<MethodInfo>> Methods = new(StringComparer.Ordinal);
        public readonly Dictionary<string, MemberInfo> Values = new(StringComparer.Ordinal); // fields and properties
        public readonly Dictionary<string, EventInfo> Events = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Type> Nested = new(StringComparer.Ordinal);
        public readonly List<MethodInfo> IndexGetters = new();
        public readonly List<MethodInfo> IndexSetters = new();
    }

    private Members Instance => instance ??= ListMembers(isStatic: false);

    private Members Statics => statics ??= ListMembers(isStatic: true);

    private Members ListMembers(bool isStatic)
    {
        var members = new Members();
        if (!Reachable) return members;
        var registry = env.Exports;
        var flags = BindingFlags.Public | (isStatic ? BindingFlags.Static | BindingFlags.FlattenHierarchy : BindingFlags.Instance);
        if (Type.IsArray) return members; // arrays: Length and the element indexer only, made by hand below

        var signatures = new Dictionary<string, MethodInfo>(StringComparer.Ordinal);
        foreach (var method in Type.GetMethods(flags))
        {
            if (!registry.IsVisible(method, Type)) continue;
            string signature = method.Name + "(" + string.Join(",", method.GetParameters().Select(p => p.ParameterType.FullName ?? p.ParameterType.Name)) + ")";
            if (signatures.TryGetValue(signature, out var existing) && !IsMoreDerived(method, existing)) continue;
            signatures[signature] = method;
        }
        foreach (var method in signatures.Values)
        {
            if (!members.Methods.TryGetValue(method.Name, out var list)) members.Methods[method.Name] = list = new();
            list.Add(method);
        }
        foreach (var property in Type.GetProperties(flags))
        {
            if (!registry.IsVisible(property, Type)) continue;
            if (property.GetIndexParameters().Length > 0)
            {
                if (property.GetGetMethod() is { } get) members.IndexGetters.Add(get);
                if (property.GetSetMethod() is { } set) members.IndexSetters.Add(set);
                continue;
            }
            if (property.GetGetMethod() is null && property.GetSetMethod() is null) continue;
            if (!members.Values.TryGetValue(property.Name, out var had) || IsMoreDerived(property, had)) members.Values[property.Name] = property;
        }
        foreach (var field in Type.GetFields(flags))
        {
            if (!registry.IsVisible(field, Type)) continue;
            if (!members.Values.TryGetValue(field.Name, out var had) || IsMoreDerived(field, had)) members.Values[field.Name] = field;
        }
        foreach (var evt in Type.GetEvents(flags))
        {
            if (evt.AddMethod is null || evt.AddMethod.IsStatic != isStatic || !registry.IsVisible(evt, Type)) continue;
            members.Events[evt.Name] = evt;
        }
        if (isStatic)
        {
            foreach (var nested in Type.GetNestedTypes(BindingFlags.Public))
            {
                if (registry.IsReachable(nested)) members.Nested[nested.Name] = nested;
            }
        }
        return members;
    }

    private static bool IsMoreDerived(MemberInfo candidate, MemberInfo existing) =>
        candidate.DeclaringType is { } c && existing.DeclaringType is { } e && c != e && c.IsSubclassOf(e);

    // ---- resolvers, called from the Lua side through the environment's helper functions ----

    /// <summary>obj[key]: pushes (kind, function[, multi]).</summary>
    public int ResolveInstance(IntPtr L, int keyIndex)
    {
        if (LuaNative.Type(L, keyIndex) == LuaNative.TypeString)
        {
            string name = LuaNative.ToText(L, keyIndex)!;
            if (!instanceGets.TryGetValue(name, out var entry)) instanceGets[name] = entry = MakeInstanceGet(name);
            if (entry.Callable is not null) return PushKind(L, entry.Kind, entry.Callable);
            if (StringIndexed(Instance.IndexGetters) && IndexGet() is { } byName) return PushKind(L, MemberKind.Indexer, byName);
            return PushKind(L, MemberKind.None, null);
        }
        return IndexGet() is { } indexer ? PushKind(L, MemberKind.Indexer, indexer) : PushKind(L, MemberKind.None, null);
    }

    /// <summary>obj[key] = v: pushes (kind, function).</summary>
    public int ResolveInstanceSet(IntPtr L, int keyIndex)
    {
        if (LuaNative.Type(L, keyIndex) == LuaNative.TypeString)
        {
            string name = LuaNative.ToText(L, keyIndex)!;
            if (!instanceSets.TryGetValue(name, out var setter)) instanceSets[name] = setter = MakeSetter(Instance, name, isStatic: false);
            if (setter is not null) return PushKind(L, MemberKind.Setter, setter);
            if (StringIndexed(Instance.IndexSetters) && IndexSet() is { } byName) return PushKind(L, MemberKind.Indexer, byName);
            return PushKind(L, MemberKind.None, null);
        }
        return IndexSet() is { } indexer ? PushKind(L, MemberKind.Indexer, indexer) : PushKind(L, MemberKind.None, null);
    }

    /// <summary>Class[key]: pushes (kind, function or value[, extra]).</summary>
    public int ResolveStatic(IntPtr L, int keyIndex)
    {
        if (LuaNative.Type(L, keyIndex) != LuaNative.TypeString) return PushKind(L, MemberKind.None, null);
        string name = LuaNative.ToText(L, keyIndex)!;
        if (staticGets.TryGetValue(name, out var cached)) return PushKind(L, cached.Kind, cached.Callable, cached.Callable is MethodCallable { Multi: true });
        var members = Statics;
        if (members.Methods.TryGetValue(name, out var methods))
        {
            var callable = new MethodCallable($"{Name}.{name}", methods.Select(Overload.For).ToArray(), argBase: 1);
            staticGets[name] = (MemberKind.Method, callable);
            return PushKind(L, MemberKind.Method, callable, callable.Multi);
        }
        if (members.Values.TryGetValue(name, out var value) && IsReadable(value))
        {
            if (value is FieldInfo { IsLiteral: true } constant)
            {
                // A constant (enum values included) is read once; Lua keeps it in the class table.
                object? raw = constant.GetRawConstantValue();
                LuaNative.PushInteger(L, MemberKind.Value);
                env.Push(L, raw is not null && constant.FieldType.IsEnum ? Enum.ToObject(constant.FieldType, raw) : raw);
                return 2;
            }
            var getter = new GetterCallable($"{Name}.{name}", () => InvokerBuilder.CompileGetter(value));
            staticGets[name] = (MemberKind.Getter, getter);
            return PushKind(L, MemberKind.Getter, getter);
        }
        if (members.Events.TryGetValue(name, out var evt))
        {
            var handle = new EventCallable($"{Name}.{name}", evt);
            staticGets[name] = (MemberKind.Event, handle);
            return PushKind(L, MemberKind.Event, handle);
        }
        if (members.Nested.TryGetValue(name, out var nested))
        {
            var binding = env.BindingFor(nested);
            LuaNative.PushInteger(L, MemberKind.Class);
            LuaNative.PushInteger(L, binding.Id);
            LuaNative.PushString(L, binding.Name);
            return 3;
        }
        return PushKind(L, MemberKind.None, null);
    }

    /// <summary>Class[key] = v: pushes (kind, function).</summary>
    public int ResolveStaticSet(IntPtr L, int keyIndex)
    {
        if (LuaNative.Type(L, keyIndex) != LuaNative.TypeString) return PushKind(L, MemberKind.None, null);
        string name = LuaNative.ToText(L, keyIndex)!;
        if (!staticSets.TryGetValue(name, out var setter)) staticSets[name] = setter = MakeSetter(Statics, name, isStatic: true);
        return setter is null ? PushKind(L, MemberKind.None, null) : PushKind(L, MemberKind.Setter, setter);
    }

    /// <summary>Pushes the constructor function of the class table, or nil when scripts cannot construct this type.</summary>
    public int PushConstructor(IntPtr L)
    {
        if (!constructorResolved)
        {
            constructorResolved = true;
            constructor = MakeConstructor();
        }
        if (constructor is null)
        {
            LuaNative.PushNil(L);
            return 1;
        }
        env.PushCallable(L, constructor);
        return 1;
    }

    /// <summary>Pushes the call of a delegate object (its Invoke), made for any delegate type, reachable or not.</summary>
    public int PushInvoker(IntPtr L)
    {
        if (!typeof(Delegate).IsAssignableFrom(Type) || Type.GetMethod("Invoke") is not { } invoke)
            throw new BindingException($"{Name} objects cannot be called");
        invoker ??= new MethodCallable($"{Name}.Invoke", [Overload.For(invoke)], argBase: 2);
        env.PushCallable(L, invoker);
        return 1;
    }

    private int PushKind(IntPtr L, int kind, Callable? callable, bool multi = false)
    {
        LuaNative.PushInteger(L, kind);
        if (callable is null) return 1;
        env.PushCallable(L, callable);
        if (kind != MemberKind.Method) return 2;
        LuaNative.PushBoolean(L, multi ? 1 : 0);
        if (callable is MethodCallable { Arity: >= 0 and var arity }) LuaNative.PushInteger(L, arity);
        else LuaNative.PushNil(L);
        return 4;
    }

    private (int, Callable?) MakeInstanceGet(string name)
    {
        if (Type.IsArray)
        {
            return name == "Length"
                ? (MemberKind.Getter, new GetterCallable($"{Name}.Length", () => InvokerBuilder.CompileArrayLength(Type.GetElementType()!)))
                : (MemberKind.None, null);
        }
        var members = Instance;
        if (members.Methods.TryGetValue(name, out var methods))
            return (MemberKind.Method, new MethodCallable($"{Name}.{name}", methods.Select(Overload.For).ToArray(), argBase: 2));
        if (members.Values.TryGetValue(name, out var value) && IsReadable(value))
            return (MemberKind.Getter, new GetterCallable($"{Name}.{name}", () => InvokerBuilder.CompileGetter(value)));
        if (members.Events.TryGetValue(name, out var evt))
            return (MemberKind.Event, new EventCallable($"{Name}.{name}", evt));
        return (MemberKind.None, null);
    }

    private Callable? MakeSetter(Members members, string name, bool isStatic)
    {
        if (Type.IsArray || !members.Values.TryGetValue(name, out var value) || !IsWritable(value)) return null;
        return new SetterCallable($"{Name}.{name}", () => InvokerBuilder.CompileSetter(value), isStatic);
    }

    private static bool IsReadable(MemberInfo member) => member switch
    {
        FieldInfo => true,
        PropertyInfo property => property.GetGetMethod() is not null,
        _ => false,
    };

    private static bool IsWritable(MemberInfo member) => member switch
    {
        FieldInfo field => !field.IsLiteral && !field.IsInitOnly,
        PropertyInfo property => property.GetSetMethod() is { } set
            && !set.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(IsExternalInit)),
        _ => false,
    };

    private static bool StringIndexed(List<MethodInfo> accessors) => accessors.Any(a => a.GetParameters()[0].ParameterType == typeof(string));

    private Callable? IndexGet()
    {
        if (indexGet is not null) return indexGet;
        if (Type.IsArray)
        {
            var element = Type.GetElementType()!;
            return indexGet = new MethodCallable($"{Name}[]", [Overload.Synthetic([typeof(int)], false, () => InvokerBuilder.CompileArrayGet(element))], argBase: 2);
        }
        var getters = Instance.IndexGetters;
        return getters.Count == 0 ? null : indexGet = new MethodCallable($"{Name}[]", getters.Select(Overload.For).ToArray(), argBase: 2);
    }

    private Callable? IndexSet()
    {
        if (indexSet is not null) return indexSet;
        if (Type.IsArray)
        {
            var element = Type.GetElementType()!;
            return indexSet = new MethodCallable($"{Name}[]", [Overload.Synthetic([typeof(int), element], false, () => InvokerBuilder.CompileArraySet(element))], argBase: 2);
        }
        var setters = Instance.IndexSetters;
        return setters.Count == 0 ? null : indexSet = new MethodCallable($"{Name}[]", setters.Select(Overload.For).ToArray(), argBase: 2);
    }

    private Callable? MakeConstructor()
    {
        if (!Reachable || Type.IsAbstract || Type.IsInterface || Type.IsArray || typeof(Delegate).IsAssignableFrom(Type) || Type.ContainsGenericParameters)
            return null;
        var overloads = Type.GetConstructors(BindingFlags.Public | BindingFlags.Instance)
            .Where(c => env.Exports.IsVisible(c, Type))
            .Select(Overload.For)
            .ToList();
        if (Type.IsValueType && !overloads.Any(o => o.ArgumentTypes.Length == 0))
            overloads.Add(Overload.Synthetic([], false, () => InvokerBuilder.CompileDefaultValue(Type)));
        return overloads.Count == 0 ? null : new MethodCallable(Name, overloads.ToArray(), argBase: 1);
    }

    // ---- metatable details ----

    /// <summary>1 for delegate types (the object can be called).</summary>
    public int Flags => typeof(Delegate).IsAssignableFrom(Type) ? 1 : 0;

    /// <summary>The integer property that #obj reads ("Count" or "Length"), if any.</summary>
    public string? LengthMember
    {
        get
        {
            if (!Reachable) return null;
            if (Type.IsArray) return "Length";
            foreach (var name in new[] { "Count", "Length" })
            {
                if (Instance.Values.TryGetValue(name, out var m) && IsReadable(m) && m is PropertyInfo { PropertyType: var t } && (t == typeof(int) || t == typeof(long)))
                    return name;
            }
            return null;
        }
    }

    /// <summary>Lua metamethod names with the operator method each one calls.</summary>
    public IEnumerable<(string Event, string Method)> OperatorEvents =>
        Reachable ? Operators.Where(o => Statics.Methods.ContainsKey(o.Method)).Select(o => (o.Event, o.Method)) : [];

    /// <summary>Names of everything scripts can reach on this type, for listings: "M Name(args)", "P Name", "F Name", "E Name", "C nested".</summary>
    public IEnumerable<string> Describe()
    {
        foreach (var (members, prefix) in new[] { (Instance, ""), (Statics, "static ") })
        {
            foreach (var (name, list) in members.Methods)
                foreach (var m in list) yield return $"{prefix}method {Overload.For(m).Signature(name)}";
            foreach (var (name, m) in members.Values)
                yield return $"{prefix}{(m is FieldInfo ? "field" : "property")} {name}{(IsWritable(m) ? "" : " (read-only)")}";
            foreach (var name in members.Events.Keys) yield return $"{prefix}event {name}";
            foreach (var name in members.Nested.Keys) yield return $"class {name}";
            if (members.IndexGetters.Count + members.IndexSetters.Count > 0) yield return "indexer";
        }
        if (Type.IsArray) yield return "property Length (read-only)";
        if (MakeConstructor() is not null) yield return "constructor";
    }
}
