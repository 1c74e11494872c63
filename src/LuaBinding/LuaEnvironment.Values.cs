using System.Runtime.CompilerServices;
using System.Text.Unicode;
using Vorn.LuaBinding.Exports;
using Vorn.LuaBinding.Marshalling;
using Vorn.LuaBinding.Native;

namespace Vorn.LuaBinding;

public sealed unsafe partial class LuaEnvironment
{
    private static readonly object True = true;
    private static readonly object False = false;

    /// <summary>
    /// Pushes a host value: numbers, booleans and strings as themselves (byte arrays as Lua strings, enums as integers),
    /// null as nil, handles as their Lua values, a delegate made from a Lua function as that function, a reachable
    /// <see cref="Type"/> as its class table, and any other object as userdata (value types as a copy).
    /// </summary>
    internal void Push(IntPtr L, object? value)
    {
        switch (value)
        {
            case null: LuaNative.PushNil(L); return;
            case string s: LuaNative.PushString(L, s); return;
            case bool b: LuaNative.PushBoolean(L, b ? 1 : 0); return;
            case int i: LuaNative.PushInteger(L, i); return;
            case long l: LuaNative.PushInteger(L, l); return;
            case double d: LuaNative.PushNumber(L, d); return;
            case float f: LuaNative.PushNumber(L, f); return;
            case byte[] bytes: LuaNative.PushBytes(L, bytes); return;
            case LuaReference reference:
                CheckOwn(reference);
                reference.Push(L);
                return;
            case Delegate d: PushDelegate(L, d); return;
            case Type t: PushTypeValue(L, t); return;
            case Enum e:
                if (Type.GetTypeCode(e.GetType()) == TypeCode.UInt64) StackWriter.PushUInt64(this, L, Convert.ToUInt64(e));
                else LuaNative.PushInteger(L, Convert.ToInt64(e));
                return;
        }
        switch (Type.GetTypeCode(value.GetType()))
        {
            case TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.UInt32:
                LuaNative.PushInteger(L, Convert.ToInt64(value));
                return;
            case TypeCode.UInt64: StackWriter.PushUInt64(this, L, (ulong)value); return;
            case TypeCode.Char: LuaNative.PushInteger(L, (char)value); return;
            case TypeCode.Decimal: LuaNative.PushNumber(L, (double)(decimal)value); return;
        }
        PushUserdata(L, value, copied: false);
    }

    /// <summary>Pushes an object as userdata: the same userdata again for the same reference-type object.</summary>
    /// <param name="L">The Lua thread to push onto.</param>
    /// <param name="value">The object; a value type is copied unless <paramref name="copied"/>.</param>
    /// <param name="copied">True when a value type's box is already the script's own copy.</param>
    internal void PushUserdata(IntPtr L, object value, bool copied)
    {
        var type = value.GetType();
        bool byReference = !type.IsValueType;
        if (byReference && Objects.TryGetKey(value, out int existing))
        {
            LuaNative.RawGetInteger(L, LuaNative.RegistryIndex, cacheRef);
            if (LuaNative.RawGetInteger(L, -1, existing) == LuaNative.TypeUserdata)
            {
                LuaNative.Rotate(L, -2, 1);
                LuaNative.Pop(L, 1);
                return;
            }
            LuaNative.Pop(L, 2);
        }
        var binding = BindingForRuntime(type);
        if (!byReference && binding.Inline)
        {
            binding.PushInline(L, value);
            return;
        }
        if (!byReference && !copied) value = RuntimeHelpers.GetObjectValue(value)!;

        if (binding.MetaRef == LuaNative.NoRef) MakeMetatable(L, binding);
        if (LuaNative.CheckStack(L, 4) == 0) throw new InvalidOperationException("Lua stack overflow");
        // Allocate first: the allocation may run a collection, whose finalizers release other keys.
        var payload = (ObjectTable.Payload*)LuaNative.NewUserdata(L, (nuint)sizeof(ObjectTable.Payload), 0);
        int key = Objects.Add(value);
        payload->Magic = Objects.Magic;
        payload->Key = key;
        payload->Unused = 0;
        if (LuaNative.RawGetInteger(L, LuaNative.RegistryIndex, binding.MetaRef) != LuaNative.TypeTable)
            throw new InvalidOperationException($"the metatable of {binding.Name} is gone");
        LuaNative.SetMetatable(L, -2);
        if (byReference)
        {
            Objects.Remember(value, key);
            LuaNative.RawGetInteger(L, LuaNative.RegistryIndex, cacheRef);
            LuaNative.PushValue(L, -2);
            LuaNative.RawSetInteger(L, -2, key);
            LuaNative.Pop(L, 1);
        }
    }

    private void MakeMetatable(IntPtr L, TypeBinding binding)
    {
        int top = LuaNative.GetTop(L);
        if (LuaNative.CheckStack(L, 10) == 0) throw new InvalidOperationException("Lua stack overflow");
        PushHandler(L);
        LuaNative.RawGetInteger(L, LuaNative.RegistryIndex, objectMetaRef);
        LuaNative.PushInteger(L, binding.Id);
        LuaNative.PushString(L, binding.Name);
        LuaNative.PushInteger(L, binding.Flags);
        LuaNative.PushString(L, binding.LengthMember);
        var ops = binding.OperatorEvents.ToList();
        if (ops.Count == 0) LuaNative.PushNil(L);
        else
        {
            LuaNative.CreateTable(L, 0, ops.Count);
            foreach (var (evt, method) in ops)
            {
                LuaNative.PushString(L, evt);
                LuaNative.PushString(L, method);
                LuaNative.RawSet(L, -3);
            }
        }
        ProtectedCall(L, 5, 1, top);
        AddCollectionPairs(L, binding);
        binding.MetaRef = LuaNative.Ref(L, LuaNative.RegistryIndex);
        LuaNative.SetTop(L, top);
    }

    internal void PushDelegate(IntPtr L, Delegate value)
    {
        if (delegateOrigins.TryGetValue(value, out var function) && !function.IsDisposed)
        {
            function.Push(L);
            return;
        }
        PushUserdata(L, value, copied: false);
    }

    /// <summary>A reachable type goes to Lua as its class table; any other stays an opaque handle.</summary>
    private void PushTypeValue(IntPtr L, Type type)
    {
        if (Exports.IsReachable(type)) PushClassTable(L, BindingFor(type));
        else PushUserdata(L, type, copied: false);
    }

    private void PushClassTable(IntPtr L, TypeBinding binding)
    {
        LuaNative.RawGetInteger(L, LuaNative.RegistryIndex, classesRef);
        if (LuaNative.RawGetInteger(L, -1, binding.Id) == LuaNative.TypeTable)
        {
            LuaNative.Rotate(L, -2, 1);
            LuaNative.Pop(L, 1);
            return;
        }
        LuaNative.Pop(L, 2);
        int top = LuaNative.GetTop(L);
        PushHandler(L);
        LuaNative.RawGetInteger(L, LuaNative.RegistryIndex, classForRef);
        LuaNative.PushInteger(L, binding.Id);
        LuaNative.PushString(L, binding.Name);
        ProtectedCall(L, 2, 1, top);
        LuaNative.Rotate(L, -2, 1);
        LuaNative.Pop(L, 1);
    }

    /// <summary>The type a class table stands for, or null when the table is not one (or its type is not reachable).</summary>
    internal Type? TypeOfClassTable(IntPtr L, int index)
    {
        index = LuaNative.AbsIndex(L, index);
        LuaNative.RawGetInteger(L, LuaNative.RegistryIndex, classMapRef);
        LuaNative.PushValue(L, index);
        int type = LuaNative.RawGet(L, -2);
        long id = type == LuaNative.TypeNumber ? LuaNative.ToInteger(L, -1, null) : -1;
        LuaNative.Pop(L, 2);
        return id >= 0 && id < bindings.Count && bindings[(int)id] is { Reachable: true } binding ? binding.Type : null;
    }

    /// <summary>
    /// A Lua value in its natural host form: nil → null, boolean → bool, integer → long, float → double, string →
    /// string (or byte[] when its bytes are not valid UTF-8), table → <see cref="LuaTable"/>, function →
    /// <see cref="LuaFunction"/>, our userdata → the object (a value type's copy); anything else → null.
    /// </summary>
    internal object? ToObject(IntPtr L, int index)
    {
        switch (LuaNative.Type(L, index))
        {
            case LuaNative.TypeBoolean: return LuaNative.ToBoolean(L, index) != 0 ? True : False;
            case LuaNative.TypeNumber:
                return LuaNative.IsInteger(L, index) != 0 ? (object)LuaNative.ToInteger(L, index, null) : (object)LuaNative.ToNumber(L, index, null);
            case LuaNative.TypeString:
                var bytes = LuaNative.ToSpan(L, index);
                return Utf8.IsValid(bytes) ? System.Text.Encoding.UTF8.GetString(bytes) : bytes.ToArray();
            case LuaNative.TypeTable: return NewTable(L, index);
            case LuaNative.TypeFunction: return NewFunction(L, index);
            // A value type's box belongs to its userdata (see ObjectTable), so the host gets a copy.
            case LuaNative.TypeUserdata: return TryGetObject(L, index, out var value) ? value : null;
            default: return null;
        }
    }

    internal LuaTable NewTable(IntPtr L, int index)
    {
        LuaNative.PushValue(L, index);
        return new LuaTable(this, LuaNative.Ref(L, LuaNative.RegistryIndex));
    }

    internal LuaFunction NewFunction(IntPtr L, int index)
    {
        LuaNative.PushValue(L, index);
        var function = new LuaFunction(this, LuaNative.Ref(L, LuaNative.RegistryIndex));
        functionHandles.Add(new WeakReference<LuaFunction>(function));
        return function;
    }

    /// <summary>The Lua function at <paramref name="index"/> as a delegate; the same function and type give the same delegate while it lives, so removing a listener works.</summary>
    internal Delegate DelegateFor(IntPtr L, int index, Type delegateType)
    {
        var key = (LuaNative.ToPointer(L, index), delegateType);
        if (delegates.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing)) return existing;
        var maker = DelegateFactory.For(delegateType);
        var function = NewFunction(L, index);
        var made = maker(function);
        delegates[key] = new WeakReference<Delegate>(made);
        delegateOrigins.AddOrUpdate(made, function);
        return made;
    }

    internal Delegate DelegateFor(LuaFunction function, Type delegateType)
    {
        CheckOwn(function);
        var L = EnterState();
        int top = LuaNative.GetTop(L);
        function.Push(L);
        try
        {
            return DelegateFor(L, -1, delegateType);
        }
        finally
        {
            LuaNative.SetTop(L, top);
        }
    }

    // ---- bindings ----

    /// <summary>The binding of a reachable type (or the opaque binding of an unreachable one).</summary>
    internal TypeBinding BindingFor(Type type)
    {
        if (bindingsByType.TryGetValue(type, out var binding)) return binding;
        bool reachable = Exports.IsReachable(type);
        string name = Exports.Exported.TryGetValue(type, out var exportedName) ? exportedName : reachable ? ExportRegistry.DefaultName(type) : type.Name;
        binding = new TypeBinding(this, type, bindings.Count, reachable, name);
        bindings.Add(binding);
        bindingsByType[type] = binding;
        return binding;
    }

    /// <summary>An object's binding: its own type's, or the nearest reachable base type's, or an opaque one.</summary>
    internal TypeBinding BindingForRuntime(Type runtimeType)
    {
        if (bindingsByRuntimeType.TryGetValue(runtimeType, out var binding)) return binding;
        // Reflection objects stay opaque even when a base type (System.Object) is exported.
        var visible = ReachRules.IsForbidden(runtimeType) ? null : runtimeType;
        while (visible is not null && !Exports.IsReachable(visible)) visible = visible.BaseType;
        // A list of the runtime's own that no export names (the List behind an IReadOnlyList result, say) is seen
        // through the collection interface it offers, rather than as a bare object.
        if (visible is null || visible == typeof(object))
            visible = ReachRules.IsForbidden(runtimeType) ? visible : Exports.CollectionViewOf(runtimeType) ?? visible;
        binding = BindingFor(visible ?? runtimeType);
        bindingsByRuntimeType[runtimeType] = binding;
        return binding;
    }

    /// <summary>
    /// The binding of the value type <typeparamref name="T"/> as an object's binding (<see cref="BindingForRuntime"/>),
    /// found by a slot the type holds for the life of the process: compiled accessors push values of it by the
    /// thousand a frame, and a dictionary lookup by type was a good part of each push.
    /// </summary>
    internal TypeBinding StructBinding<T>() where T : struct
    {
        int slot = StructSlot<T>.Index;
        var all = structBindings;
        if ((uint)slot < (uint)all.Length && all[slot] is { } binding) return binding;
        return CacheStructBinding(slot, typeof(T));
    }

    private TypeBinding CacheStructBinding(int slot, Type type)
    {
        var binding = BindingForRuntime(type);
        if (slot >= structBindings.Length) Array.Resize(ref structBindings, Math.Max(slot + 1, structBindings.Length * 2));
        structBindings[slot] = binding;
        return binding;
    }

    private TypeBinding?[] structBindings = new TypeBinding?[16];

    /// <summary>A number per value type, the same in every environment: its slot in <see cref="structBindings"/>.</summary>
    private static class StructSlot<T> where T : struct
    {
        public static readonly int Index = Interlocked.Increment(ref structSlots) - 1;
    }

    private static int structSlots;

    internal TypeBinding BindingAt(IntPtr L, int index)
    {
        long id = LuaNative.ToInteger(L, index, null);
        if (id < 0 || id >= bindings.Count) throw new BindingException("unknown host type");
        return bindings[(int)id];
    }

    /// <summary>host[full name]: pushes (class, id, name), (namespace) or (none).</summary>
    private int Lookup(IntPtr L)
    {
        string name = LuaNative.ToText(L, 1) ?? "";
        if (Exports.FindType(name) is { } type)
        {
            var binding = BindingFor(type);
            LuaNative.PushInteger(L, MemberKind.Class);
            LuaNative.PushInteger(L, binding.Id);
            LuaNative.PushString(L, binding.Name);
            return 3;
        }
        LuaNative.PushInteger(L, Exports.IsNamespace(name) ? MemberKind.Namespace : MemberKind.None);
        return 1;
    }

    /// <summary>The names <c>pairs</c> walks on a namespace table (argument 1, nil for <c>host</c> itself): its sub-namespaces and types, ordered.</summary>
    private int PushChildren(IntPtr L)
    {
        var children = Exports.ChildrenOf(LuaNative.ToText(L, 1) ?? "");
        LuaNative.CreateTable(L, children.Count, 0);
        for (int i = 0; i < children.Count; i++)
        {
            LuaNative.PushString(L, children[i]);
            LuaNative.RawSetInteger(L, -2, i + 1);
        }
        return 1;
    }

    private int ObjectToString(IntPtr L)
    {
        string text;
        if (TryGetTransient(L, 1, out var value, out bool spare))
        {
            var binding = BindingForRuntime(value!.GetType());
            try
            {
                text = binding.Reachable ? value.ToString() ?? binding.Name : $"host object {binding.Name}";
            }
            catch (Exception)
            {
                text = binding.Name;
            }
        }
        else text = "host object (released)";
        EndTransient(value, spare);
        LuaNative.PushString(L, text);
        return 1;
    }

    private int ObjectEquals(IntPtr L)
    {
        bool equal = false;
        bool spareA = false, spareB = false;
        object? a = null, b = null;
        if (TryGetTransient(L, 1, out a, out spareA) && TryGetTransient(L, 2, out b, out spareB))
        {
            try { equal = Equals(a, b); }
            catch (Exception) { equal = false; }
        }
        EndTransient(a, spareA);
        EndTransient(b, spareB);
        LuaNative.PushBoolean(L, equal ? 1 : 0);
        return 1;
    }

    // ---- tables and functions ----

    internal T? TableGet<T>(LuaTable table, string? key, long index)
    {
        CheckOwn(table);
        var L = EnterState();
        int top = LuaNative.GetTop(L);
        if (LuaNative.CheckStack(L, 6) == 0) throw new LuaException("stack overflow (too many nested calls)", "");
        PushHandler(L);
        LuaNative.RawGetInteger(L, LuaNative.RegistryIndex, indexRef);
        table.Push(L);
        if (key is null) LuaNative.PushInteger(L, index);
        else LuaNative.PushString(L, key);
        ProtectedCall(L, 2, 1, top);
        try
        {
            if (LuaNative.Type(L, -1) <= LuaNative.TypeNil) return default;
            if (LuaNative.Type(L, -1) == LuaNative.TypeTable && RecordConversion.Converts(typeof(T))) return (T)RecordConversion.Read(this, L, -1, typeof(T));
            return Reader<T>.Read(this, L, -1);
        }
        catch (ArgumentMismatchException e)
        {
            throw new InvalidCastException($"field '{key ?? index.ToString()}' is {e.Actual}; {e.Expected} was wanted ({typeof(T).Name})");
        }
        finally
        {
            LuaNative.SetTop(L, top);
        }
    }

    internal void TableSet(LuaTable table, string? key, long index, object? value)
    {
        CheckOwn(table);
        var L = EnterState();
        int top = LuaNative.GetTop(L);
        if (LuaNative.CheckStack(L, 6) == 0) throw new LuaException("stack overflow (too many nested calls)", "");
        PushHandler(L);
        LuaNative.RawGetInteger(L, LuaNative.RegistryIndex, newIndexRef);
        table.Push(L);
        if (key is null) LuaNative.PushInteger(L, index);
        else LuaNative.PushString(L, key);
        try
        {
            Push(L, value);
        }
        catch
        {
            LuaNative.SetTop(L, top);
            throw;
        }
        ProtectedCall(L, 3, 0, top);
        LuaNative.SetTop(L, top);
    }

    internal IReadOnlyList<KeyValuePair<object, object?>> TablePairs(LuaTable table)
    {
        CheckOwn(table);
        var L = EnterState();
        int top = LuaNative.GetTop(L);
        if (LuaNative.CheckStack(L, 4) == 0) throw new LuaException("stack overflow (too many nested calls)", "");
        table.Push(L);
        var pairs = new List<KeyValuePair<object, object?>>();
        LuaNative.PushNil(L);
        while (LuaNative.Next(L, top + 1) != 0)
        {
            // ToObject never converts a key in place (numbers stay numbers), which would break the traversal.
            var key = ToObject(L, -2);
            if (key is not null) pairs.Add(new(key, ToObject(L, -1)));
            LuaNative.Pop(L, 1);
        }
        LuaNative.SetTop(L, top);
        return pairs;
    }

    internal object?[] CallFunction(LuaFunction function, object?[] args)
    {
        CheckOwn(function);
        var L = EnterState();
        int top = LuaNative.GetTop(L);
        if (LuaNative.CheckStack(L, args.Length + 4) == 0) throw new LuaException("stack overflow (too many nested calls)", "");
        PushHandler(L);
        function.Push(L);
        try
        {
            foreach (var arg in args) Push(L, arg);
        }
        catch
        {
            LuaNative.SetTop(L, top);
            throw;
        }
        ProtectedCall(L, args.Length, LuaNative.MultipleResults, top);
        var results = CollectResults(L, top + 2);
        LuaNative.SetTop(L, top);
        return results;
    }
}
