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
    /// <summary>The light userdata value that tags a failed host call; no Lua value other than this marker can equal it.</summary>
    public static readonly IntPtr FailMarker = (IntPtr)0xFA11;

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
        LuaEnvironment? env = null;
        Callable? callable = null;
        try
        {
            long code = LuaNative.ToInteger(L, LuaNative.UpvalueIndex(1), null);
            env = LuaEnvironment.FromId((int)(code >> 32));
            if (env is null) return Fail(L, "the Lua environment of this host function has been disposed");
            callable = env.CallableAt((int)code);
            if (callable is null) return Fail(L, "this host function has been released");
            IntPtr saved = env.State;
            env.State = L;
            env.Depth++;
            try
            {
                return callable.Invoke(env, L);
            }
            finally
            {
                env.Depth--;
                env.State = saved;
            }
        }
        catch (Exception e)
        {
            try
            {
                return env is null ? Fail(L, e.Message) : Fail(L, env.DescribeFailure(L, callable, e));
            }
            catch
            {
                return 0;
            }
        }
    }

    private static int Fail(IntPtr L, string message)
    {
        LuaNative.SetTop(L, 0);
        LuaNative.PushLightUserdata(L, FailMarker);
        LuaNative.PushString(L, message);
        return 2;
    }
}
