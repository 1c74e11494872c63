using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vorn.LuaBinding.Marshalling;

namespace Vorn.LuaBinding.Native;

/// <summary>
/// The only managed functions native Lua calls. They are static and marked callable from unmanaged code, so their
/// addresses stay valid for the life of the process with nothing to keep alive, and they never let an exception or a Lua
/// error cross the boundary: a failure goes back to Lua as the failure marker and a message, raised by the Lua-side
/// wrapper.
/// </summary>
internal static unsafe class NativeEntry
{
    /// <summary>
    /// The light userdata value that tags a failed host call; no Lua value other than this marker can equal it. It points
    /// at zeroed memory of its own, so reading a userdata header through it (as through any light userdata) is harmless.
    /// </summary>
    public static readonly IntPtr FailMarker = (IntPtr)NativeMemory.AllocZeroed(32);

    public static delegate* unmanaged[Cdecl]<IntPtr, int> CallPointer => &Call;

    /// <summary>Pushes a C closure that runs callable <paramref name="index"/> of environment <paramref name="envId"/>.</summary>
    public static void PushClosure(IntPtr L, int envId, int index)
    {
        LuaNative.PushInteger(L, ((long)envId << 32) | (uint)index);
        LuaNative.PushCClosure(L, &Call, 1);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Call(IntPtr L)
    {
        long code = LuaNative.ToInteger(L, LuaNative.UpvalueIndex(1), null);
        var env = LuaEnvironment.FromId((int)(code >> 32));
        var callable = env?.CallableAt((int)code);
        if (callable is null) return Fail(L, "this host function belongs to a disposed Lua environment");
        IntPtr saved = env!.State;
        env.State = L;
        env.Depth++;
        // Host code runs now: its pushes must never meet the heap limit (a Lua error there would cross .NET frames).
        int guarded = env.Guard(0);
        int results;
        try
        {
            results = callable.Invoke(env, L);
        }
        catch (Exception e)
        {
            results = Failure(env, L, callable, e);
        }
        env.Guard(guarded);
        env.Depth--;
        env.State = saved;
        return results;
    }

    private static int Failure(LuaEnvironment env, IntPtr L, Callable callable, Exception e)
    {
        try
        {
            return Fail(L, env.DescribeFailure(L, callable, e));
        }
        catch
        {
            // Nothing may escape to native code; without a message Lua sees a call that returned nothing.
            return 0;
        }
    }

    // Kept out of Call: inlined, its native calls would make every call set up a frame for them.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Fail(IntPtr L, string message)
    {
        LuaNative.SetTop(L, 0);
        LuaNative.PushLightUserdata(L, FailMarker);
        LuaNative.PushString(L, message);
        return 2;
    }
}
