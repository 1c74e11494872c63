/*
 * Turns the keys a script uses on a host object or class into Lua functions or values. A Resolve
 * method looks in its name cache; on a miss it searches the member listing that ListMembers makes
 * once by reflection under the rules of env.Exports, and wraps the find in a Callable. PushKind
 * then puts the kind number and the function on the Lua stack, and the number of pushed values
 * goes back to the caller. PushKeys, OperatorEvents and Reach read the same listings. Listings and
 * cached names are never dropped, so a change in what is visible has no effect on a side already
 * listed.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Vorn.LuaBinding.Exports;
using Vorn.LuaBinding.Native;

namespace Vorn.LuaBinding.Marshalling;

/// <summary>
/// One type as an environment's scripts see it: its visible members (listed once, when first needed), the callables
/// made for them, its object metatable and its class table. An unreachable type gets an opaque binding: no members,
/// only identity, and a call for delegates.
/// </summary>
internal sealed class TypeBinding
{
    /// <summary>
    /// Lua runs a &gt; b as b &lt; a and a &gt;= b as b &lt;= a, so the two "greater" operators
    /// need no entry. OperatorEvents filters this table down to the operators the type has.
    /// </summary>
    private static readonly (string Method, string Event)[] Operators =
    [
        ("op_Addition", "__add"), ("op_Subtraction", "__sub"), ("op_Multiply", "__mul"), ("op_Division", "__div"),
        ("op_Modulus", "__mod"), ("op_UnaryNegation", "__unm"), ("op_LessThan", "__lt"), ("op_LessThanOrEqual", "__le"),
    ];

    private readonly LuaEnvironment env;
    /// <summary>
    /// Null until the Instance property is first read; after that the same listing serves lookups,
    /// the length member and Reach. The static side has its own, so using objects of a type does
    /// not list its static members.
    /// </summary>
    private Members? instance;
    private Members? statics;
    /// <summary>
    /// Misses are kept too, as Resolved.None, so an unknown name is searched for once. Names
    /// compare ordinally because Lua keys are case-sensitive.
    /// </summary>
    private readonly Dictionary<string, Resolved> instanceGets = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds methods, getters and events. Constants, nested classes and misses are not stored and
    /// go through the listing again if asked for again.
    /// </summary>
    private readonly Dictionary<string, Resolved> staticGets = new(StringComparer.Ordinal);
    /// <summary>
    /// A stored null means "looked up, not writable". Test the result of TryGetValue, not the
    /// value, to learn whether a name was resolved.
    /// </summary>
    private readonly Dictionary<string, Callable?> instanceSets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Callable?> staticSets = new(StringComparer.Ordinal);
    /// <summary>
    /// Made at first use and then reused. For the two indexers null can also mean the type has
    /// none; asking again is cheap because the listing is kept.
    /// </summary>
    private Callable? indexGet, indexSet, constructor, invoker;
    /// <summary>
    /// Tells "not looked for yet" from "looked for, none found", since the constructor field is
    /// null in both cases.
    /// </summary>
    private bool constructorResolved;

    public TypeBinding(LuaEnvironment env, Type type, int id, bool reachable, string name)
    {
        // Inline is fixed here from the other arguments: an unreachable value type is never
        // inline, even where InlineValue supports it.
        this.env = env;
        Type = type;
        Id = id;
        Reachable = reachable;
        Name = name;
        Inline = reachable && InlineValue.Supports(type);
    }

    /// <summary>Whether objects of this type are values held in their userdata (see <see cref="InlineValue"/>).</summary>
    public bool Inline { get; }

    /// <summary>
    /// Both delegates depend only on Type, so each is built at the first boxing or push and kept
    /// for later ones.
    /// </summary>
    private Func<LuaEnvironment, IntPtr, object>? boxer;
    private Action<LuaEnvironment, IntPtr, object, TypeBinding>? pusher;

    /// <summary>A box with a copy of the inline value at <paramref name="data"/>.</summary>
    public object BoxInline(IntPtr data) => (boxer ??= InlineValue.BoxerFor(Type))(env, data);

    /// <summary>Pushes a boxed value of this (inline) type as an inline userdata.</summary>
    public void PushInline(IntPtr L, object box) => (pusher ??= InlineValue.PusherFor(Type))(env, L, box, this);

    public Type Type { get; }

    public int Id { get; }

    /// <summary>False for opaque handles: objects of types no script may look into.</summary>
    public bool Reachable { get; }

    /// <summary>
    /// Also the prefix of the callables' names, as in "Name.member", and the text used when a
    /// delegate call is refused.
    /// </summary>
    public string Name { get; }

    /// <summary>Registry reference of the object metatable, made on the first push of such an object.</summary>
    public int MetaRef { get; set; } = LuaNative.NoRef;

    /// <summary>
    /// The visible members of one side, instance or static. ListMembers fills it and the rest only
    /// reads it. The instance side leaves Nested empty and the static side leaves Extensions empty.
    /// </summary>
    private sealed class Members
    {
        /// <summary>
        /// Each list is the overload set of one name, with no two methods of the same parameter
        /// types.
        /// </summary>
        public readonly Dictionary<string, List<MethodInfo>> Methods = new(StringComparer.Ordinal);
        public readonly Dictionary<string, MemberInfo> Values = new(StringComparer.Ordinal); // fields and properties
        public readonly Dictionary<string, EventInfo> Events = new(StringComparer.Ordinal);
        /// <summary>Extension methods of exported holder classes, called with the object as their first argument.</summary>
        public readonly Dictionary<string, List<MethodInfo>> Extensions = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Type> Nested = new(StringComparer.Ordinal);
        /// <summary>
        /// Indexed properties go into these two lists and not into Values, so the property's own
        /// name does not resolve as a value. A type can have several, told apart by their
        /// parameters.
        /// </summary>
        public readonly List<MethodInfo> IndexGetters = new();
        public readonly List<MethodInfo> IndexSetters = new();
    }

    private Members Instance => instance ??= ListMembers(isStatic: false);

    private Members Statics => statics ??= ListMembers(isStatic: true);

    /// <summary>
    /// The steps depend on each other: extensions are tested against the methods, values and events
    /// already listed, so they have to come after them. An unreachable type or an array gets an
    /// empty listing, never null.
    /// </summary>
    private Members ListMembers(bool isStatic)
    {
        var members = new Members();
        if (!Reachable) return members;
        var registry = env.Exports;
        // FlattenHierarchy adds the public static members of base classes, so a script can reach
        // them through the derived class.
        var flags = BindingFlags.Public | (isStatic ? BindingFlags.Static | BindingFlags.FlattenHierarchy : BindingFlags.Instance);
        if (Type.IsArray) return members; // arrays: Length and the element indexer only, made by hand below
        // An interface lists only its own members; a collection view also offers those of the interfaces it extends.
        Type[] sources = Type.IsInterface && !isStatic ? [Type, .. Type.GetInterfaces()] : [Type];

        // One method per name and parameter list, as in "Add(System.Int32)". A derived class that
        // hides a base method yields the same key twice, and without this step both would become
        // overloads that no argument could tell apart. The return type is not part of the key.
        var signatures = new Dictionary<string, MethodInfo>(StringComparer.Ordinal);
        foreach (var method in sources.SelectMany(t => t.GetMethods(flags)))
        {
            if (!registry.IsVisible(method, Type)) continue;
            // FullName is null for a type built on open generic parameters, so the short name
            // stands in for it.
            string signature = method.Name + "(" + string.Join(",", method.GetParameters().Select(p => p.ParameterType.FullName ?? p.ParameterType.Name)) + ")";
            // When neither method is more derived the first one met stays. That is the case
            // between interfaces, where the type's own methods come first in sources.
            if (signatures.TryGetValue(signature, out var existing) && !IsMoreDerived(method, existing)) continue;
            signatures[signature] = method;
        }
        // Grouping waits until duplicates are gone, because a replaced method would otherwise
        // already be in a list.
        foreach (var method in signatures.Values)
        {
            if (!members.Methods.TryGetValue(method.Name, out var list)) members.Methods[method.Name] = list = new();
            list.Add(method);
        }
        foreach (var property in sources.SelectMany(t => t.GetProperties(flags)))
        {
            if (!registry.IsVisible(property, Type)) continue;
            // The parameterless GetGetMethod and GetSetMethod return public accessors only, so an
            // indexer with a private setter can be read but not written.
            if (property.GetIndexParameters().Length > 0)
            {
                if (property.GetGetMethod() is { } get) members.IndexGetters.Add(get);
                if (property.GetSetMethod() is { } set) members.IndexSetters.Add(set);
                continue;
            }
            if (property.GetGetMethod() is null && property.GetSetMethod() is null) continue;
            // A property hidden by one in a derived class loses to it in whichever order
            // reflection gives them. The field loop below applies the same rule to the same table,
            // so a field and a property of one name compete as well.
            if (!members.Values.TryGetValue(property.Name, out var had) || IsMoreDerived(property, had)) members.Values[property.Name] = property;
        }
        // Type alone is enough here: the further sources are interfaces, and those have no
        // instance fields.
        foreach (var field in Type.GetFields(flags))
        {
            if (!registry.IsVisible(field, Type)) continue;
            if (!members.Values.TryGetValue(field.Name, out var had) || IsMoreDerived(field, had)) members.Values[field.Name] = field;
        }
        foreach (var evt in sources.SelectMany(t => t.GetEvents(flags)))
        {
            // The null test has to come first, since the side of an event is read from its add
            // accessor.
            if (evt.AddMethod is null || evt.AddMethod.IsStatic != isStatic || !registry.IsVisible(evt, Type)) continue;
            members.Events[evt.Name] = evt;
        }
        if (!isStatic)
        {
            // The type's own members come first: an extension of the same name is hidden, as in C#.
            foreach (var method in registry.ExtensionsFor(Type))
            {
                if (members.Methods.ContainsKey(method.Name) || members.Values.ContainsKey(method.Name) || members.Events.ContainsKey(method.Name)) continue;
                if (!members.Extensions.TryGetValue(method.Name, out var list)) members.Extensions[method.Name] = list = new();
                list.Add(method);
            }
        }
        if (isStatic)
        {
            // Reflection does not list the nested types of base classes here, so a nested class is
            // found only through the class that declares it.
            foreach (var nested in Type.GetNestedTypes(BindingFlags.Public))
            {
                if (registry.IsReachable(nested)) members.Nested[nested.Name] = nested;
            }
        }
        return members;
    }

    /// <summary>
    /// Gives the same winner in either order: with Size in Base and in Derived, Derived replaces
    /// Base, and Base does not replace Derived. It is false for two members of one type and between
    /// interfaces, which are not subclasses of each other; the member already held then stays.
    /// </summary>
    private static bool IsMoreDerived(MemberInfo candidate, MemberInfo existing) =>
        candidate.DeclaringType is { } c && existing.DeclaringType is { } e && c != e && c.IsSubclassOf(e);

    // ---- resolvers, called from the Lua side through the environment's helper functions ----

    /// <summary>obj[key]: pushes (kind, function[, multi]).</summary>
    public int ResolveInstance(IntPtr L, int keyIndex)
    {
        // The type is tested before the text is read because reading a number as text changes it
        // to a string in place. A number key such as 1 skips the names and goes to the indexer.
        if (LuaNative.Type(L, keyIndex) == LuaNative.TypeString)
        {
            string name = LuaNative.ToText(L, keyIndex)!;
            if (!instanceGets.TryGetValue(name, out var entry)) instanceGets[name] = entry = MakeInstanceGet(name);
            // The multi flag is only pushed for methods; PushKind ignores it for getters and
            // events.
            if (entry.Callable is not null) return PushKind(L, entry.Kind, entry.Callable, entry.Callable is MethodCallable { Multi: true });
            // A member wins over an indexer key of the same text: on a type with a Count property
            // and a string indexer, obj["Count"] reads the property. Without an indexer that takes
            // a string the answer is none, so a misspelled name is not offered to an indexer that
            // takes integers.
            if (StringIndexed(Instance.IndexGetters) && IndexGet() is { } byName) return PushKind(L, MemberKind.Indexer, byName);
            return PushKind(L, MemberKind.None, null);
        }
        // The key's type is not checked here; the indexer's overloads deal with it when the
        // function is called.
        return IndexGet() is { } indexer ? PushKind(L, MemberKind.Indexer, indexer) : PushKind(L, MemberKind.None, null);
    }

    /// <summary>obj[key] = v: pushes (kind, function).</summary>
    public int ResolveInstanceSet(IntPtr L, int keyIndex)
    {
        // The same order as for reading: a writable member first, then a string indexer.
        if (LuaNative.Type(L, keyIndex) == LuaNative.TypeString)
        {
            string name = LuaNative.ToText(L, keyIndex)!;
            if (!instanceSets.TryGetValue(name, out var setter)) instanceSets[name] = setter = MakeSetter(Instance, name, isStatic: false);
            if (setter is not null) return PushKind(L, MemberKind.Setter, setter);
            // Reached for names with no writable member, read-only ones included.
            if (StringIndexed(Instance.IndexSetters) && IndexSet() is { } byName) return PushKind(L, MemberKind.Indexer, byName);
            return PushKind(L, MemberKind.None, null);
        }
        return IndexSet() is { } indexer ? PushKind(L, MemberKind.Indexer, indexer) : PushKind(L, MemberKind.None, null);
    }

    /// <summary>Class[key]: pushes (kind, function or value[, extra]).</summary>
    public unsafe int ResolveStatic(IntPtr L, int keyIndex)
    {
        // Only numbers Lua stores as integers count: 2 asks for a value's name, while 2.0 goes on
        // to the next test and gives none.
        if (Type.IsEnum && LuaNative.Type(L, keyIndex) == LuaNative.TypeNumber && LuaNative.IsInteger(L, keyIndex) != 0)
            return PushValueName(L, LuaNative.ToInteger(L, keyIndex, null));
        if (LuaNative.Type(L, keyIndex) != LuaNative.TypeString) return PushKind(L, MemberKind.None, null);
        string name = LuaNative.ToText(L, keyIndex)!;
        if (staticGets.TryGetValue(name, out var cached)) return PushKind(L, cached.Kind, cached.Callable, cached.Callable is MethodCallable { Multi: true });
        var members = Statics;
        if (members.Methods.TryGetValue(name, out var methods))
        {
            // A static call has no receiver, so its arguments start at stack index 1; instance
            // methods use 2 because the object is at 1.
            var callable = new MethodCallable($"{Name}.{name}", methods.Select(Overload.For).ToArray(), argBase: 1);
            staticGets[name] = new(MemberKind.Method, callable);
            return PushKind(L, MemberKind.Method, callable, callable.Multi);
        }
        // A property without a public getter fails the test and the search goes on, ending in none
        // if nothing else has the name.
        if (members.Values.TryGetValue(name, out var value) && IsReadable(value))
        {
            if (value is FieldInfo { IsLiteral: true } constant)
            {
                // A constant (enum values included) is read once; Lua keeps it in the class table.
                object? raw = constant.GetRawConstantValue();
                LuaNative.PushInteger(L, MemberKind.Value);
                // For an enum field the raw constant is the bare integer; Enum.ToObject turns it
                // back into the enum's type, so that Push sees an enum value and not a plain
                // number.
                env.Push(L, raw is not null && constant.FieldType.IsEnum ? Enum.ToObject(constant.FieldType, raw) : raw);
                return 2;
            }
            var getter = new GetterCallable($"{Name}.{name}", () => InvokerBuilder.CompileGetter(value));
            staticGets[name] = new(MemberKind.Getter, getter);
            return PushKind(L, MemberKind.Getter, getter);
        }
        if (members.Events.TryGetValue(name, out var evt))
        {
            var handle = new EventCallable($"{Name}.{name}", evt);
            staticGets[name] = new(MemberKind.Event, handle);
            return PushKind(L, MemberKind.Event, handle);
        }
        if (members.Nested.TryGetValue(name, out var nested))
        {
            var binding = env.BindingFor(nested);
            // A nested class is handed over as its id and name, with no callable, so this answer
            // does not go through PushKind.
            LuaNative.PushInteger(L, MemberKind.Class);
            LuaNative.PushInteger(L, binding.Id);
            LuaNative.PushString(L, binding.Name);
            return 3;
        }
        return PushKind(L, MemberKind.None, null);
    }

    /// <summary>
    /// Enum[value]: pushes (value kind, the value's name), or (none) when no name has that value. A flags enum names a
    /// combination of its named bits the way .NET does ("Read, Write").
    /// </summary>
    private int PushValueName(IntPtr L, long value)
    {
        var boxed = Enum.ToObject(Type, value);
        string? name = Enum.GetName(Type, boxed);
        if (name is null && Type.IsDefined(typeof(FlagsAttribute), inherit: false))
        {
            // With Read = 1 and Write = 2, the value 3 has no name of its own and gives "Read,
            // Write". If some bit has no name, .NET writes the number instead, as "8" or "-8"; a
            // name cannot start with a digit or a minus, so the first character tells the two
            // apart.
            string text = boxed.ToString()!;
            if (!char.IsAsciiDigit(text[0]) && text[0] != '-') name = text;
        }
        if (name is null) return PushKind(L, MemberKind.None, null);
        LuaNative.PushInteger(L, MemberKind.Value);
        LuaNative.PushString(L, name);
        return 2;
    }

    /// <summary>
    /// The keys <c>pairs</c> walks on the class table: an enum's value names in the order of their values; for other
    /// types the static methods, static events and nested classes (not fields or properties, whose reading runs host code).
    /// </summary>
    public int PushKeys(IntPtr L)
    {
        var keys = new List<string>();
        // An enum is not tested for Reachable as a whole; each of its fields is tested for
        // visibility instead.
        if (Type.IsEnum)
        {
            // GetValues orders by the unsigned magnitude of the values; names of equal values all appear.
            foreach (var value in Enum.GetValuesAsUnderlyingType(Type))
            {
                foreach (var field in Type.GetFields(BindingFlags.Public | BindingFlags.Static))
                {
                    // With A = 1 and B = 1 the value 1 comes up twice, and each pass matches both
                    // fields; the Contains test keeps each name once. Equals works on the boxes
                    // because both hold the enum's underlying type.
                    if (Equals(field.GetRawConstantValue(), value) && !keys.Contains(field.Name) && env.Exports.IsVisible(field, Type)) keys.Add(field.Name);
                }
            }
        }
        else if (Reachable)
        {
            var statics = Statics;
            // Operator methods are left out of the walk because scripts use them through
            // metamethods; their names still resolve when asked for.
            keys.AddRange(statics.Methods.Keys.Where(k => !k.StartsWith("op_", StringComparison.Ordinal)));
            keys.AddRange(statics.Events.Keys);
            keys.AddRange(statics.Nested.Keys);
            // Reflection promises no order, so sorting keeps the walk the same from run to run.
            keys.Sort(StringComparer.Ordinal);
        }
        LuaNative.CreateTable(L, keys.Count, 0);
        for (int i = 0; i < keys.Count; i++)
        {
            LuaNative.PushString(L, keys[i]);
            // The name just pushed is on top and the table below it, hence -2; the call pops the
            // name, so the stack does not grow with the number of keys. Lua sequences start at 1.
            LuaNative.RawSetInteger(L, -2, i + 1);
        }
        return 1;
    }

    /// <summary>Class[key] = v: pushes (kind, function).</summary>
    public int ResolveStaticSet(IntPtr L, int keyIndex)
    {
        // Static members have no indexer to fall back on, so a key that is not a string cannot
        // match.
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
        // The callable is kept in the field, so its overloads are gathered once however often the
        // constructor is asked for.
        env.PushCallable(L, constructor);
        return 1;
    }

    /// <summary>Pushes the call of a delegate object (its Invoke), made for any delegate type, reachable or not.</summary>
    public int PushInvoker(IntPtr L)
    {
        // Delegate and MulticastDelegate pass the first test but declare no Invoke, so they end in
        // the exception too.
        if (!typeof(Delegate).IsAssignableFrom(Type) || Type.GetMethod("Invoke") is not { } invoke)
            throw new BindingException($"{Name} objects cannot be called");
        // The delegate object itself is at stack index 1, so the arguments start at 2. Invoke is
        // taken directly and not from the listing, which is empty for an unreachable type.
        invoker ??= new MethodCallable($"{Name}.Invoke", [Overload.For(invoke)], argBase: 2);
        env.PushCallable(L, invoker);
        return 1;
    }

    /// <summary>
    /// Pushes the kind first and returns how many values it pushed: 1 without a callable, 2 for a
    /// getter, setter, event or indexer, 4 for a method. A method adds the multi flag and its
    /// arity, or nil when the arity is negative, so that its count stays 4. Callers return this
    /// number as it is; a push added here must be counted too.
    /// </summary>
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

    private Resolved MakeInstanceGet(string name)
    {
        // An array's listing is empty, so its one named member is made here.
        if (Type.IsArray)
        {
            return name == "Length"
                ? new Resolved(MemberKind.Getter, new GetterCallable($"{Name}.Length", () => InvokerBuilder.CompileArrayLength(Type.GetElementType()!)))
                : Resolved.None;
        }
        // The order settles a name found in more than one table: methods, values, events,
        // extensions. A write-only property ends in none, since ListMembers has already dropped
        // extensions of its name.
        var members = Instance;
        if (members.Methods.TryGetValue(name, out var methods))
            return new(MemberKind.Method, new MethodCallable($"{Name}.{name}", methods.Select(Overload.For).ToArray(), argBase: 2));
        if (members.Values.TryGetValue(name, out var value) && IsReadable(value))
            return new(MemberKind.Getter, new GetterCallable($"{Name}.{name}", () => InvokerBuilder.CompileGetter(value)));
        if (members.Events.TryGetValue(name, out var evt))
            return new(MemberKind.Event, new EventCallable($"{Name}.{name}", evt));
        // The object is the extension method's first argument: its arguments start at the receiver.
        if (members.Extensions.TryGetValue(name, out var extensions))
            return new(MemberKind.Method, new MethodCallable($"{Name}.{name}", extensions.Select(Overload.For).ToArray(), argBase: 1));
        return Resolved.None;
    }

    /// <summary>A member name's resolution, cached. A class rather than a tuple: the runtime's ready-made dictionary code
    /// covers reference values, while a dictionary of tuples is compiled at its first use.</summary>
    private sealed class Resolved(int kind, Callable? callable)
    {
        /// <summary>
        /// Shared by all misses. Its null Callable is what sends ResolveInstance on to the string
        /// indexer.
        /// </summary>
        public static readonly Resolved None = new(MemberKind.None, null);

        public int Kind { get; } = kind;

        public Callable? Callable { get; } = callable;
    }

    /// <summary>
    /// Returns null for a missing or read-only member, which callers cache as the answer. The
    /// isStatic flag must match the side the members came from: SetterCallable takes the value from
    /// stack index 1 for static members and 2 for instance ones, so a wrong flag would read the
    /// wrong slot.
    /// </summary>
    private Callable? MakeSetter(Members members, string name, bool isStatic)
    {
        if (Type.IsArray || !members.Values.TryGetValue(name, out var value) || !IsWritable(value)) return null;
        // The setter is compiled at the callable's first call, so resolving a name that is never
        // written costs no compilation.
        return new SetterCallable($"{Name}.{name}", () => InvokerBuilder.CompileSetter(value), isStatic);
    }

    /// <summary>
    /// A property counts as readable only with a public getter; a private one does not make it so.
    /// </summary>
    private static bool IsReadable(MemberInfo member) => member switch
    {
        FieldInfo => true,
        PropertyInfo property => property.GetGetMethod() is not null,
        _ => false,
    };

    /// <summary>
    /// Constants and readonly fields are refused. An init accessor is a public setter marked by the
    /// IsExternalInit modifier on its return parameter, so a property with { get; init; } is
    /// read-only to scripts.
    /// </summary>
    private static bool IsWritable(MemberInfo member) => member switch
    {
        FieldInfo field => !field.IsLiteral && !field.IsInitOnly,
        PropertyInfo property => property.GetSetMethod() is { } set
            && !set.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(IsExternalInit)),
        _ => false,
    };

    /// <summary>
    /// Looks at the first index parameter only and wants exactly string; an indexer taking object
    /// does not count. In a setter the assigned value comes last, so the first parameter is still
    /// an index.
    /// </summary>
    private static bool StringIndexed(List<MethodInfo> accessors) => accessors.Any(a => a.GetParameters()[0].ParameterType == typeof(string));

    private Callable? IndexGet()
    {
        if (indexGet is not null) return indexGet;
        // Reflection lists no indexer property for an array's elements, so an overload taking one
        // int is made by hand.
        if (Type.IsArray)
        {
            var element = Type.GetElementType()!;
            return indexGet = new MethodCallable($"{Name}[]", [Overload.Synthetic([typeof(int)], false, () => InvokerBuilder.CompileArrayGet(element))], argBase: 2);
        }
        var getters = Instance.IndexGetters;
        // The type's indexers become overloads of one function, which picks among them by the key
        // it is called with.
        return getters.Count == 0 ? null : indexGet = new MethodCallable($"{Name}[]", getters.Select(Overload.For).ToArray(), argBase: 2);
    }

    private Callable? IndexSet()
    {
        if (indexSet is not null) return indexSet;
        if (Type.IsArray)
        {
            var element = Type.GetElementType()!;
            // For obj[i] = v the object is at stack index 1, the index at 2 and the value at 3,
            // which is why the element type comes second in the list.
            return indexSet = new MethodCallable($"{Name}[]", [Overload.Synthetic([typeof(int), element], false, () => InvokerBuilder.CompileArraySet(element))], argBase: 2);
        }
        var setters = Instance.IndexSetters;
        return setters.Count == 0 ? null : indexSet = new MethodCallable($"{Name}[]", setters.Select(Overload.For).ToArray(), argBase: 2);
    }

    /// <summary>
    /// Returns null when scripts cannot construct the type. It keeps nothing itself:
    /// PushConstructor stores the result, while Reach builds one for its listing.
    /// </summary>
    private Callable? MakeConstructor()
    {
        if (!Reachable || Type.IsAbstract || Type.IsInterface || Type.IsArray || Type.IsEnum || typeof(Delegate).IsAssignableFrom(Type) || Type.ContainsGenericParameters)
            return null;
        var overloads = Type.GetConstructors(BindingFlags.Public | BindingFlags.Instance)
            .Where(c => env.Exports.IsVisible(c, Type))
            .Select(Overload.For)
            .ToList();
        // Reflection does not list the implicit parameterless constructor of a struct, so one
        // giving the default value is added, unless a visible constructor without arguments is
        // already there.
        if (Type.IsValueType && !overloads.Any(o => o.ArgumentTypes.Length == 0))
            overloads.Add(Overload.Synthetic([], false, () => InvokerBuilder.CompileDefaultValue(Type)));
        return overloads.Count == 0 ? null : new MethodCallable(Name, overloads.ToArray(), argBase: 1);
    }

    // ---- metatable details ----

    /// <summary>1 for delegate types (the object can be called); 2 for inline values (no host object, so no finalizer).</summary>
    public int Flags => (typeof(Delegate).IsAssignableFrom(Type) ? 1 : 0) | (Inline ? 2 : 0);

    /// <summary>The integer property that #obj reads ("Count" or "Length"), if any.</summary>
    public string? LengthMember
    {
        get
        {
            if (!Reachable) return null;
            // Has to come before the loop, which would find nothing in an array's empty listing.
            if (Type.IsArray) return "Length";
            // The order matters: a type with both names uses Count.
            foreach (var name in new[] { "Count", "Length" })
            {
                // A field of that name, or a property of another type such as uint, does not serve
                // as the length.
                if (Instance.Values.TryGetValue(name, out var m) && IsReadable(m) && m is PropertyInfo { PropertyType: var t } && (t == typeof(int) || t == typeof(long)))
                    return name;
            }
            return null;
        }
    }

    /// <summary>Lua metamethod names with the operator method each one calls.</summary>
    public IEnumerable<(string Event, string Method)> OperatorEvents =>
        Reachable ? Operators.Where(o => Statics.Methods.ContainsKey(o.Method)).Select(o => (o.Event, o.Method)) : [];

    /// <summary>
    /// Everything scripts can reach on this type, ordered by listing line: "method Name(args)", "property Name",
    /// "field Name", "event Name", "class Nested", "indexer", "constructor", each with its signatures and types.
    /// </summary>
    public List<ReachableMember> Reach()
    {
        // Built anew at each call, but from the listings the lookups use, so it cannot show a
        // named member they would not find.
        var reach = new List<ReachableMember>();
        foreach (var (members, isStatic) in new[] { (Instance, false), (Statics, true) })
        {
            string prefix = isStatic ? "static " : "";
            foreach (var (name, list) in members.Methods)
            {
                // Overloads get an entry each, so a method with three overloads gives three lines.
                foreach (var m in list)
                {
                    var overload = Overload.For(m);
                    reach.Add(new ReachableMember(MemberCategory.Method, name, isStatic, $"{prefix}method {overload.Signature(name)}", m)
                    {
                        Signatures = [Signature(overload, m)],
                    });
                }
            }
            foreach (var (name, list) in members.Extensions)
            {
                foreach (var m in list)
                {
                    // Listed as the object's method: the receiver is the extension's first parameter, so it is not an argument.
                    var overload = Overload.For(m);
                    var signature = Signature(overload, m);
                    signature = signature with { Parameters = signature.Parameters.Skip(1).ToList() };
                    string arguments = string.Join(", ", signature.Parameters.Select(a => a.LuaType + (a.Variadic ? "..." : "")));
                    reach.Add(new ReachableMember(MemberCategory.Method, name, isStatic: false, $"method {name}({arguments}) from {m.DeclaringType!.Name}", m)
                    {
                        Signatures = [signature],
                    });
                }
            }
            foreach (var (name, m) in members.Values)
            {
                // Values holds only fields and properties, which makes the cast valid for whatever
                // is not a field.
                var valueType = m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;
                bool constant = m is FieldInfo { IsLiteral: true };
                // Asking for the raw value of a field that is not a constant throws, hence the
                // test first.
                object? raw = constant ? ((FieldInfo)m).GetRawConstantValue() : null;
                reach.Add(new ReachableMember(m is FieldInfo ? MemberCategory.Field : MemberCategory.Property, name, isStatic,
                    $"{prefix}{(m is FieldInfo ? "field" : "property")} {name}{(IsWritable(m) ? "" : " (read-only)")}", m)
                {
                    IsReadOnly = !IsWritable(m),
                    IsConstant = constant,
                    ConstantValue = raw is not null && valueType.IsEnum ? Enum.ToObject(valueType, raw) : raw,
                    ValueType = valueType,
                    ValueLuaType = Conversions.Describe(valueType),
                });
            }
            foreach (var (name, evt) in members.Events)
                reach.Add(new ReachableMember(MemberCategory.Event, name, isStatic, $"{prefix}event {name}", evt));
            foreach (var (name, nested) in members.Nested)
                reach.Add(new ReachableMember(MemberCategory.Class, name, isStatic: true, $"class {name}", nested));
            // All indexers of a side share one entry, with a signature for each form.
            if (members.IndexGetters.Count + members.IndexSetters.Count > 0)
            {
                var forms = members.IndexGetters.Select(g => Signature(Overload.For(g), g)).ToList();
                // A setter without a getter of the same parameters is listed by its index parameters alone.
                foreach (var set in members.IndexSetters)
                {
                    // The last parameter of a setter is the assigned value; what is left are the
                    // index parameters. An indexer over int with both accessors has the same ones
                    // in its getter, so it is listed once.
                    var index = set.GetParameters()[..^1];
                    if (!members.IndexGetters.Any(g => g.GetParameters().Select(p => p.ParameterType).SequenceEqual(index.Select(p => p.ParameterType))))
                        forms.Add(new ReachableSignature(index.Select(Parameter).ToList(), [], set));
                }
                reach.Add(new ReachableMember(MemberCategory.Indexer, "", isStatic, "indexer", null)
                {
                    IsReadOnly = members.IndexSetters.Count == 0,
                    Signatures = forms,
                });
            }
        }
        if (Type.IsArray)
        {
            reach.Add(new ReachableMember(MemberCategory.Property, "Length", isStatic: false, "property Length (read-only)", null)
            {
                IsReadOnly = true,
                ValueType = typeof(int),
                ValueLuaType = Conversions.Describe(typeof(int)),
            });
        }
        // The type test also skips null, the answer for types that cannot be constructed.
        if (MakeConstructor() is MethodCallable constructor)
        {
            // The added default-value overload of a struct has no method behind it, so its
            // signature is written by hand: no arguments, and the type as its result.
            reach.Add(new ReachableMember(MemberCategory.Constructor, "", isStatic: true, "constructor", null)
            {
                Signatures = constructor.Overloads.Select(o => o.Method is { } m ? Signature(o, m) : new ReachableSignature([], [Result(Type)], null)).ToList(),
            });
        }
        // Ordinal order does not depend on culture or on the order of reflection, so two listings
        // can be compared line by line.
        reach.Sort((a, b) => string.CompareOrdinal(a.Line, b.Line));
        return reach;
    }

    /// <summary>
    /// Describes the call as Lua sees it, where by-reference parameters come back as extra results.
    /// For bool TryGet(string key, out int value) the arguments are key alone and the results are
    /// the bool, then value.
    /// </summary>
    private ReachableSignature Signature(Overload overload, MethodBase method)
    {
        var arguments = new List<ReachableParameter>();
        var results = new List<ReachableParameter>();
        // A void method starts with no result, and a constructor gives the type itself.
        if (method is MethodInfo { ReturnType: var returned } && returned != typeof(void)) results.Add(Result(returned));
        else if (method is ConstructorInfo) results.Add(Result(Type));
        var parameters = method.GetParameters();
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            if (p.ParameterType.IsByRef)
            {
                var element = p.ParameterType.GetElementType()!;
                results.Add(new ReachableParameter(p.Name ?? "", Conversions.Describe(element), element));
                // A ref parameter is both an argument and a result; a pure out parameter is a
                // result only.
                if (!(p.IsOut && !p.IsIn)) arguments.Add(new ReachableParameter(p.Name ?? "", Conversions.Describe(element), element, p.HasDefaultValue));
                continue;
            }
            // Only the last parameter can be the params array. It is listed by its element type,
            // as Lua passes the items one by one, and is optional because there may be none.
            if (overload.ParamsElement is { } rest && i == parameters.Length - 1)
            {
                arguments.Add(new ReachableParameter(p.Name ?? "", Conversions.Describe(rest), rest, Optional: true, Variadic: true));
                break;
            }
            arguments.Add(Parameter(p));
        }
        return new ReachableSignature(arguments, results, method);
    }

    private static ReachableParameter Parameter(ParameterInfo p) =>
        new(p.Name ?? "", Conversions.Describe(p.ParameterType), p.ParameterType, p.HasDefaultValue || p.IsOptional);

    /// <summary>
    /// A return value has no name, so the name is empty; by-reference results keep their
    /// parameter's name.
    /// </summary>
    private static ReachableParameter Result(Type type) => new("", Conversions.Describe(type), type);
}
