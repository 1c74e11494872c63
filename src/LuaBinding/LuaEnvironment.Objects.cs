using System.Runtime.CompilerServices;
using Vorn.LuaBinding.Marshalling;
using Vorn.LuaBinding.Native;

namespace Vorn.LuaBinding;

// Our userdata come in two forms: a key into the object table (reference types, and value types with references, in
// their own box), or an inline value (see InlineValue). These read either form.
public sealed unsafe partial class LuaEnvironment
{
    /// <summary>
    /// The host object behind our userdata at <paramref name="index"/>: a reference-type object itself, a value type as a
    /// copy the caller may keep; false when the value is not one of our userdata.
    /// </summary>
    internal bool TryGetObject(IntPtr L, int index, out object? value)
    {
        value = null;
        var payload = Objects.PayloadAt(L, index);
        if (payload == null) return false;
        if (payload->Key < 0)
        {
            if (InlineBinding(payload) is not { } binding) return false;
            value = binding.BoxInline((IntPtr)InlineValue.Data(payload));
            return true;
        }
        value = RuntimeHelpers.GetObjectValue(Objects.Get(payload->Key));
        return value is not null;
    }

    /// <summary>
    /// Like <see cref="TryGetObject"/> for a use that ends before Lua runs again (a comparison, a text): a held value
    /// type's own box, or an inline value in a spare box that <see cref="EndTransient"/> takes back.
    /// </summary>
    internal bool TryGetTransient(IntPtr L, int index, out object? value, out bool spare)
    {
        value = null;
        spare = false;
        var payload = Objects.PayloadAt(L, index);
        if (payload == null) return false;
        if (payload->Key < 0)
        {
            if (InlineBinding(payload) is not { } binding) return false;
            value = binding.BoxInline((IntPtr)InlineValue.Data(payload));
            spare = true;
            return true;
        }
        value = Objects.Get(payload->Key);
        return value is not null;
    }

    internal void EndTransient(object? value, bool spare)
    {
        if (spare && value is not null) Objects.KeepBox(value);
    }

    /// <summary>The runtime type of our userdata at <paramref name="index"/>, or absent; nothing is boxed to find it.</summary>
    internal Type? TypeAt(IntPtr L, int index)
    {
        var payload = Objects.PayloadAt(L, index);
        if (payload == null) return null;
        if (payload->Key < 0) return InlineBinding(payload)?.Type;
        return Objects.Get(payload->Key)?.GetType();
    }

    /// <summary>The inline value of type <typeparamref name="T"/> at <paramref name="index"/>, if that is what is there.</summary>
    internal bool TryReadInline<T>(IntPtr L, int index, out T value) where T : struct
    {
        var payload = Objects.PayloadAt(L, index);
        if (payload != null && payload->Key < 0 && InlineBinding(payload) is { } binding && binding.Type == typeof(T))
        {
            value = Unsafe.ReadUnaligned<T>(InlineValue.Data(payload));
            return true;
        }
        value = default;
        return false;
    }

    /// <summary>
    /// Writes <paramref name="value"/> back where it was read from: into the inline userdata, or into the box the
    /// userdata holds; false when the value at <paramref name="index"/> is neither.
    /// </summary>
    internal bool TryWriteValue<T>(IntPtr L, int index, in T value) where T : struct
    {
        var payload = Objects.PayloadAt(L, index);
        if (payload == null) return false;
        if (payload->Key < 0)
        {
            if (InlineBinding(payload) is not { } binding || binding.Type != typeof(T)) return false;
            Unsafe.WriteUnaligned(InlineValue.Data(payload), value);
            return true;
        }
        if (Objects.Get(payload->Key) is not T) return false;
        Unsafe.Unbox<T>(Objects.Get(payload->Key)!) = value;
        return true;
    }

    /// <summary>Pushes a value of an inline type as a userdata holding its bytes.</summary>
    internal void PushInline<T>(IntPtr L, in T value, TypeBinding binding) where T : struct
    {
        if (LuaNative.CheckStack(L, 3) == 0) throw new InvalidOperationException("Lua stack overflow");
        PushInlineInRoom(L, value, binding);
    }

    /// <summary><see cref="PushInline"/> for a caller that knows the stack has two free slots (the value and its metatable).</summary>
    internal void PushInlineInRoom<T>(IntPtr L, in T value, TypeBinding binding) where T : struct
    {
        if (binding.MetaRef == LuaNative.NoRef) MakeMetatable(L, binding);
        var payload = (ObjectTable.Payload*)LuaNative.NewUserdata(L, (nuint)(sizeof(ObjectTable.Payload) + Unsafe.SizeOf<T>()), 0);
        payload->Magic = Objects.Magic;
        payload->Key = InlineValue.KeyOf(binding.Id);
        payload->Unused = 0;
        Unsafe.WriteUnaligned(InlineValue.Data(payload), value);
        if (LuaNative.RawGetInteger(L, LuaNative.RegistryIndex, binding.MetaRef) != LuaNative.TypeTable)
            throw new InvalidOperationException($"the metatable of {binding.Name} is gone");
        LuaNative.SetMetatable(L, -2);
    }

    private TypeBinding? InlineBinding(ObjectTable.Payload* payload)
    {
        int id = InlineValue.BindingOf(payload->Key);
        return (uint)id < (uint)bindings.Count && bindings[id] is { Inline: true } binding ? binding : null;
    }
}
