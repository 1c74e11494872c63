using System.Reflection;
using System.Runtime.CompilerServices;
using Vorn.LuaBinding.Native;

namespace Vorn.LuaBinding.Marshalling;

/// <summary>
/// Value types held in their userdata's own memory rather than in a host box: vectors, colours and the like, which
/// scripts make and drop by the thousand every frame. Such a userdata has no host object behind it and no finalizer, so
/// making one costs the host nothing and Lua collects it like a string. Its payload's key is negative (the type's
/// binding, see <see cref="KeyOf"/>) and the value's bytes follow the payload.
/// </summary>
/// <remarks>
/// Only value types without references qualify (their bytes are the whole value, and the collector need not see them);
/// others stay boxed in the <see cref="ObjectTable"/>. Instance members run on a copy that is written back afterwards.
/// </remarks>
internal static unsafe class InlineValue
{
    private static readonly MethodInfo ContainsReferences = typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!;

    /// <summary>Bytes from the start of the userdata to the value.</summary>
    public static int DataOffset => sizeof(ObjectTable.Payload);

    /// <summary>Whether values of <paramref name="type"/> can live in their userdata: a plain struct without references.</summary>
    public static bool Supports(Type type) =>
        type.IsValueType && !type.IsPrimitive && !type.IsEnum && !type.IsByRefLike && !type.ContainsGenericParameters
        && Nullable.GetUnderlyingType(type) is null
        && !(bool)ContainsReferences.MakeGenericMethod(type).Invoke(null, null)!;

    /// <summary>The payload key marking an inline value of the binding <paramref name="bindingId"/>.</summary>
    public static int KeyOf(int bindingId) => -(bindingId + 1);

    /// <summary>The binding of an inline payload key (a negative one).</summary>
    public static int BindingOf(int key) => -key - 1;

    public static void* Data(ObjectTable.Payload* payload) => (byte*)payload + sizeof(ObjectTable.Payload);

    /// <summary>A box holding a copy of the inline value at <paramref name="data"/> (from the spare boxes when there is one).</summary>
    public static object Box<T>(LuaEnvironment env, IntPtr data) where T : struct => env.Objects.Box(Unsafe.ReadUnaligned<T>((void*)data));

    /// <summary>Pushes a boxed value as an inline one.</summary>
    public static void PushBoxed<T>(LuaEnvironment env, IntPtr L, object box, TypeBinding binding) where T : struct =>
        env.PushInline(L, Unsafe.Unbox<T>(box), binding);

    public static Func<LuaEnvironment, IntPtr, object> BoxerFor(Type type) =>
        typeof(InlineValue).GetMethod(nameof(Box))!.MakeGenericMethod(type).CreateDelegate<Func<LuaEnvironment, IntPtr, object>>();

    public static Action<LuaEnvironment, IntPtr, object, TypeBinding> PusherFor(Type type) =>
        typeof(InlineValue).GetMethod(nameof(PushBoxed))!.MakeGenericMethod(type).CreateDelegate<Action<LuaEnvironment, IntPtr, object, TypeBinding>>();
}
