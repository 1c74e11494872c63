using System.Reflection;

namespace Vorn.LuaBinding.Exports;

/// <summary>
/// What the scripts of an environment may reach through the global table <c>host</c>: the exported types (any assembly,
/// the .NET runtime's included), every public type of the assemblies the host allows (its own), and the function shapes
/// Lua functions are converted into. Members are reached only when public, not blocked, and free of reflection types.
/// </summary>
/// <remarks>
/// Fill it before scripts first touch a type: a type's member list is fixed the first time an environment uses it.
/// Reflection types (<see cref="Type"/>, <see cref="Assembly"/>, anything in System.Reflection), raw pointers and the
/// binding's own types can never be exported; a member whose signature involves them is left out (a
/// <see cref="Type"/> parameter excepted: scripts pass a class table there).
/// </remarks>
public sealed class ExportRegistry
{
    private readonly Dictionary<Type, string> exported = new();
    private readonly HashSet<Assembly> assemblies = new();
    private readonly HashSet<Type> shapes = new();
    private readonly HashSet<MemberInfo> blockedMembers = new();
    private readonly Dictionary<(string Type, string Member), List<string[]?>> blockedSignatures = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<MemberInfo, bool> hostOnly = new();
    private Dictionary<string, Type>? byName;
    private HashSet<string>? namespaces;
    private Dictionary<string, List<string>>? children;

    /// <summary>Exports <paramref name="type"/> with its public members, under its full name or under <paramref name="name"/>.</summary>
    /// <param name="type">A constructed (not open generic) type that is neither a reflection, pointer nor binding type.</param>
    /// <param name="name">Dotted name scripts reach it by; default: the full name, or for a constructed generic type its
    /// namespace, plain name and argument names joined by underscores (<c>System.Collections.Generic.List_Int32</c>).</param>
    /// <exception cref="ArgumentException">The type is open generic, or a reflection, pointer or binding type.</exception>
    public void Add(Type type, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.ContainsGenericParameters) throw new ArgumentException($"{type} is an open generic type; export a constructed one.", nameof(type));
        if (ReachRules.IsForbidden(type)) throw new ArgumentException($"{type} cannot be exported: it would give scripts reflection or raw memory.", nameof(type));
        if (ReachRules.IsHostOnly(type)) throw new ArgumentException($"{type} cannot be exported: it is marked host-only.", nameof(type));
        exported[type] = name ?? DefaultName(type);
        extensions = null;
        byName = null;
        namespaces = null;
        children = null;
    }

    public void AddRange(IEnumerable<Type> types)
    {
        foreach (var type in types) Add(type);
    }

    /// <summary>Makes every public type of <paramref name="assembly"/> reachable by full name (general reflective access).</summary>
    /// <exception cref="ArgumentException">The assembly belongs to the .NET runtime or is the binding itself.</exception>
    public void AllowAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        if (ReachRules.IsRuntimeAssembly(assembly)) throw new ArgumentException($"{assembly.GetName().Name} belongs to the .NET runtime; export its types one by one.", nameof(assembly));
        if (assembly == typeof(ExportRegistry).Assembly) throw new ArgumentException("the binding's own assembly cannot be reached by scripts.", nameof(assembly));
        assemblies.Add(assembly);
        byName = null;
        namespaces = null;
        children = null;
    }

    /// <summary>Adds the types of <paramref name="assembly"/> that carry <see cref="LuaExportAttribute"/>: classes as exports, delegates as function shapes.</summary>
    public void AddMarkedTypes(Assembly assembly)
    {
        foreach (var type in assembly.GetExportedTypes())
        {
            if (type.GetCustomAttribute<LuaExportAttribute>() is null) continue;
            if (typeof(Delegate).IsAssignableFrom(type)) AddFunctionShape(type);
            else Add(type);
        }
    }

    /// <summary>
    /// Declares a delegate type into which Lua functions are converted. Lua functions convert into any delegate type with
    /// supported parameters; the shapes listed here are checked now and prepared on a pool thread when an environment starts.
    /// </summary>
    /// <exception cref="ArgumentException">Not a delegate type, or one with ref/out parameters.</exception>
    public void AddFunctionShape(Type delegateType)
    {
        ArgumentNullException.ThrowIfNull(delegateType);
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType == typeof(Delegate) || delegateType == typeof(MulticastDelegate))
            throw new ArgumentException($"{delegateType} is not a delegate type.", nameof(delegateType));
        if (delegateType.ContainsGenericParameters) throw new ArgumentException($"{delegateType} is an open generic type.", nameof(delegateType));
        var invoke = delegateType.GetMethod("Invoke")!;
        if (invoke.GetParameters().Any(p => p.ParameterType.IsByRef) || invoke.ReturnType.IsByRef)
            throw new ArgumentException($"{delegateType} has ref or out parameters, which Lua functions cannot fill.", nameof(delegateType));
        shapes.Add(delegateType);
    }

    /// <summary>Leaves one member out of every binding.</summary>
    public void Block(MemberInfo member)
    {
        ArgumentNullException.ThrowIfNull(member);
        blockedMembers.Add(member);
    }

    /// <summary>
    /// Leaves members out by signature: the full name of the type that has them (reachable already: exported or in an
    /// allowed assembly), the member name (".ctor" for constructors) and, to block only one overload, the full names of
    /// its parameter types.
    /// </summary>
    /// <exception cref="ArgumentException">The entry matches nothing (no such reachable type, member or overload), so a
    /// renamed member cannot silently become reachable again.</exception>
    public void Block(string typeFullName, string memberName, params string[] parameterTypeFullNames)
    {
        ArgumentNullException.ThrowIfNull(typeFullName);
        ArgumentNullException.ThrowIfNull(memberName);
        ArgumentNullException.ThrowIfNull(parameterTypeFullNames);
        string entry = parameterTypeFullNames.Length == 0 ? $"{typeFullName}.{memberName}" : $"{typeFullName}.{memberName}({string.Join(", ", parameterTypeFullNames)})";
        var type = FindByFullName(typeFullName)
            ?? throw new ArgumentException($"the blocked member {entry} matches nothing: no exported type or public type of an allowed assembly is named {typeFullName}", nameof(typeFullName));
        const BindingFlags all = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        MemberInfo[] members = memberName == ".ctor" ? type.GetConstructors(BindingFlags.Public | BindingFlags.Instance) : type.GetMember(memberName, all);
        if (members.Length == 0)
            throw new ArgumentException($"the blocked member {entry} matches nothing: {typeFullName} has no public member named {memberName}", nameof(memberName));
        if (parameterTypeFullNames.Length > 0 && !members.OfType<MethodBase>().Any(m => ParametersAre(m, parameterTypeFullNames)))
            throw new ArgumentException($"the blocked member {entry} matches nothing: no overload of {typeFullName}.{memberName} takes those parameters", nameof(parameterTypeFullNames));
        var key = (typeFullName, memberName);
        if (!blockedSignatures.TryGetValue(key, out var list)) blockedSignatures[key] = list = new();
        list.Add(parameterTypeFullNames.Length == 0 ? null : parameterTypeFullNames);
    }

    private Type? FindByFullName(string fullName)
    {
        foreach (var type in exported.Keys)
        {
            if (type.FullName == fullName) return type;
        }
        foreach (var assembly in assemblies)
        {
            if (assembly.GetType(fullName, throwOnError: false) is { IsVisible: true } type) return type;
        }
        return null;
    }

    private static bool ParametersAre(MethodBase method, string[] parameterTypeFullNames)
    {
        var actual = method.GetParameters();
        if (actual.Length != parameterTypeFullNames.Length) return false;
        for (int i = 0; i < actual.Length; i++)
        {
            if (actual[i].ParameterType.FullName != parameterTypeFullNames[i]) return false;
        }
        return true;
    }

    /// <summary>The exported types with the names scripts reach them by.</summary>
    public IReadOnlyDictionary<Type, string> Exported => exported;

    private MethodInfo[]? extensions;

    /// <summary>
    /// The extension methods of exported static classes that take <paramref name="type"/> as their first parameter:
    /// scripts call them as methods of such objects (<c>transform:MoveTo(to, 0.5)</c>).
    /// </summary>
    public IEnumerable<MethodInfo> ExtensionsFor(Type type)
    {
        var all = extensions ??= exported.Keys
            .Where(t => t.IsAbstract && t.IsSealed && t.IsDefined(typeof(System.Runtime.CompilerServices.ExtensionAttribute), false))
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Static))
            .Where(m => m.IsDefined(typeof(System.Runtime.CompilerServices.ExtensionAttribute), false) && IsVisible(m, m.DeclaringType!))
            .ToArray();
        return all.Where(m => m.GetParameters()[0].ParameterType is { IsByRef: false } first && first.IsAssignableFrom(type));
    }

    public IReadOnlyCollection<Assembly> AllowedAssemblies => assemblies;

    public IReadOnlyCollection<Type> FunctionShapes => shapes;

    /// <summary>
    /// True when scripts may see members of <paramref name="type"/>: exported (with its public nested types), public in
    /// an allowed assembly, or a collection view (see <see cref="CollectionViewOf"/>) of reachable elements.
    /// </summary>
    public bool IsReachable(Type type)
    {
        if (exported.ContainsKey(type)) return true;
        if (IsHostOnly(type)) return false;
        if (IsCollectionView(type)) return true;
        if (type.IsArray) return type.GetArrayRank() == 1 && IsElementReachable(type.GetElementType()!);
        if (ReachRules.IsForbidden(type) || !type.IsVisible || type.IsGenericParameter) return false;
        if (type.IsNested && exported.ContainsKey(type.DeclaringType!)) return true; // an exported type brings its public nested types
        var definition = type.IsConstructedGenericType ? type.GetGenericTypeDefinition() : type;
        return assemblies.Contains(definition.Assembly);
    }

    // The read and write interfaces of lists and dictionaries, most useful first. Enumerators are left out: scripts walk a
    // list by index, from 0 to #list - 1.
    private static readonly Type[] CollectionViews =
    [
        typeof(IReadOnlyList<>), typeof(IList<>), typeof(IReadOnlyDictionary<,>), typeof(IDictionary<,>),
        typeof(IReadOnlyCollection<>), typeof(ICollection<>),
    ];

    private bool IsCollectionView(Type type) =>
        type.IsInterface && type.IsConstructedGenericType && Array.IndexOf(CollectionViews, type.GetGenericTypeDefinition()) >= 0
        && type.GetGenericArguments().All(IsElementReachable);

    /// <summary>
    /// The collection interface through which scripts see an object of <paramref name="runtimeType"/> when neither it
    /// nor a base type other than object is reachable: the first of IReadOnlyList, IList, IReadOnlyDictionary,
    /// IDictionary, IReadOnlyCollection and ICollection it implements whose elements are reachable; null when none.
    /// </summary>
    public Type? CollectionViewOf(Type runtimeType)
    {
        var interfaces = runtimeType.GetInterfaces();
        foreach (var view in CollectionViews)
        {
            foreach (var face in interfaces)
            {
                if (face.IsConstructedGenericType && face.GetGenericTypeDefinition() == view && IsCollectionView(face)) return face;
            }
        }
        return null;
    }

    private bool IsHostOnly(MemberInfo member) => hostOnly.GetOrAdd(member, ReachRules.IsHostOnly);

    // A list of the runtime's lists (a dictionary of lists, ...) is seen through views all the way down; only the runtime's
    // own generic collections, whose type arguments are always smaller types, so the question ends.
    private bool IsElementReachable(Type element) =>
        element.IsPrimitive && element != typeof(IntPtr) && element != typeof(UIntPtr) || element == typeof(string) || element.IsEnum || IsReachable(element)
        || element is { IsConstructedGenericType: true, IsInterface: false, Namespace: "System.Collections.Generic" } && CollectionViewOf(element) is not null;

    /// <summary>True when scripts may use <paramref name="member"/> of a binding of <paramref name="bound"/>.</summary>
    public bool IsVisible(MemberInfo member, Type bound)
    {
        if (blockedMembers.Contains(member) || IsHostOnly(member)) return false;
        var declaring = member.DeclaringType;
        if (declaring is null || !IsReachable(declaring) && !(declaring == bound)) return false;
        // Looked for before it is read: reading an attribute the inherited way first reads its usage, an attribute made
        // through reflection's invoke code, compiled at the first use. The mark is never inherited, so the answer is the same.
        if (member.IsDefined(typeof(ObsoleteAttribute), inherit: false) && member.GetCustomAttribute<ObsoleteAttribute>(inherit: false) is { IsError: true }) return false;
        // Compiler-made members (a record's "<Clone>$", an enum's "value__") are no part of a type's surface.
        if (member.Name.Contains('<') || member is FieldInfo { IsSpecialName: true }) return false;
        if (IsBlockedBySignature(member, bound) || declaring != bound && IsBlockedBySignature(member, declaring)) return false;
        switch (member)
        {
            case MethodInfo method:
                if (method.IsGenericMethodDefinition || method.IsSpecialName && !method.Name.StartsWith("op_", StringComparison.Ordinal)) return false;
                if (method.Name == nameof(GetType) && method.GetParameters().Length == 0) return false;
                if (typeof(Delegate).IsAssignableFrom(declaring) && method.Name is "BeginInvoke" or "EndInvoke") return false;
                return SignatureAllowed(method.ReturnType, allowType: false) && method.GetParameters().All(ParameterAllowed);
            case ConstructorInfo constructor:
                return constructor.GetParameters().All(ParameterAllowed);
            case PropertyInfo property:
                return SignatureAllowed(property.PropertyType, allowType: false) && property.GetIndexParameters().All(ParameterAllowed);
            case FieldInfo field:
                return SignatureAllowed(field.FieldType, allowType: false);
            case EventInfo evt:
                return evt.EventHandlerType is { } handler && SignatureAllowed(handler, allowType: false);
            case Type nested:
                return IsReachable(nested);
            default:
                return false;
        }
    }

    private static bool ParameterAllowed(ParameterInfo parameter)
    {
        var type = parameter.ParameterType;
        if (type.IsByRef) type = type.GetElementType()!;
        return SignatureAllowed(type, allowType: !parameter.ParameterType.IsByRef);
    }

    private static bool SignatureAllowed(Type type, bool allowType)
    {
        if (type == typeof(void)) return true;
        if (type.IsByRef || type.ContainsGenericParameters) return false;
        if (allowType && type == typeof(Type)) return true;
        if (ReachRules.IsForbidden(type) && type.Assembly != typeof(ExportRegistry).Assembly) return false;
        if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate))
        {
            var invoke = type.GetMethod("Invoke");
            if (invoke is null) return false;
            return SignatureAllowed(invoke.ReturnType, false) && invoke.GetParameters().All(p => !p.ParameterType.IsByRef && SignatureAllowed(p.ParameterType, false));
        }
        if (type.IsConstructedGenericType) return type.GetGenericArguments().All(a => SignatureAllowed(a, false));
        return true;
    }

    private bool IsBlockedBySignature(MemberInfo member, Type owner)
    {
        if (owner.FullName is not { } name || !blockedSignatures.TryGetValue((name, member.Name), out var list)) return false;
        foreach (var parameters in list)
        {
            if (parameters is null) return true;
            if (member is MethodBase method)
            {
                if (ParametersAre(method, parameters)) return true;
            }
        }
        return false;
    }

    /// <summary>The reachable type of that full (dotted) name, or null.</summary>
    internal Type? FindType(string fullName)
    {
        BuildIndex();
        return byName!.TryGetValue(fullName, out var type) ? type : null;
    }

    /// <summary>True when <paramref name="prefix"/> is a namespace (or a leading part of one) of some reachable type.</summary>
    internal bool IsNamespace(string prefix)
    {
        BuildIndex();
        return namespaces!.Contains(prefix);
    }

    /// <summary>
    /// What the namespace table <paramref name="prefix"/> holds ("" for <c>host</c> itself): the next name part of every
    /// reachable type below it, sub-namespaces and types alike, each once, ordered (ordinal).
    /// </summary>
    internal IReadOnlyList<string> ChildrenOf(string prefix)
    {
        BuildIndex();
        return children!.TryGetValue(prefix, out var list) ? list : [];
    }

    /// <summary>Every type reachable by name: the exported types and the public types of allowed assemblies, by name.</summary>
    public IReadOnlyDictionary<string, Type> ReachableByName()
    {
        BuildIndex();
        return byName!;
    }

    private void BuildIndex()
    {
        if (byName is not null) return;
        var names = new Dictionary<string, Type>(StringComparer.Ordinal);
        var spaces = new HashSet<string>(StringComparer.Ordinal);
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetExportedTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is { IsVisible: true }).ToArray()!; }
            foreach (var type in types)
            {
                if (type.IsNested || type.FullName is null || ReachRules.IsForbidden(type) || IsHostOnly(type)) continue;
                string name = type.IsGenericTypeDefinition ? StripArity(type.FullName) : type.FullName;
                if (type.IsGenericTypeDefinition) continue; // generic definitions are reached through their exported constructions
                names.TryAdd(name, type);
            }
        }
        foreach (var (type, name) in exported) names[name] = type;
        var parts = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        void AddChild(string parent, string child)
        {
            if (!parts.TryGetValue(parent, out var set)) parts[parent] = set = new SortedSet<string>(StringComparer.Ordinal);
            set.Add(child);
        }
        foreach (var name in names.Keys)
        {
            int start = 0;
            for (int dot = name.IndexOf('.'); dot > 0; dot = name.IndexOf('.', dot + 1))
            {
                spaces.Add(name[..dot]);
                AddChild(start == 0 ? "" : name[..(start - 1)], name[start..dot]);
                start = dot + 1;
            }
            AddChild(start == 0 ? "" : name[..(start - 1)], name[start..]);
        }
        byName = names;
        namespaces = spaces;
        children = parts.ToDictionary(p => p.Key, p => p.Value.ToList(), StringComparer.Ordinal);
    }

    private static string StripArity(string name)
    {
        int tick = name.IndexOf('`');
        return tick < 0 ? name : name[..tick];
    }

    internal static string DefaultName(Type type)
    {
        if (!type.IsConstructedGenericType) return (type.FullName ?? type.Name).Replace('+', '.');
        var definition = type.GetGenericTypeDefinition();
        string baseName = StripArity((definition.FullName ?? definition.Name).Replace('+', '.'));
        return baseName + "_" + string.Join("_", type.GetGenericArguments().Select(a => a.IsConstructedGenericType ? DefaultName(a).Replace('.', '_') : a.Name));
    }
}
