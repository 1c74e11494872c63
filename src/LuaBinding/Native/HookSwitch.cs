using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vorn.LuaBinding.Native;

/// <summary>
/// Lua turns its hooks off while a <c>__gc</c> metamethod runs (and while a hook runs), so a finalizer that loops for
/// ever could not be interrupted. This reopens them by setting the state's <c>allowhook</c> byte, which the C API does
/// not expose.
/// </summary>
/// <remarks>
/// Warning: this writes a field of Lua's private <c>lua_State</c> layout (after the common object header: status, then
/// allowhook). The layout is checked once per process against a scratch state (the status byte must follow lua_status,
/// the flag must read 1 outside hooks and 0 inside one); when the check fails, hooks are never reopened and a looping
/// finalizer cannot be interrupted.
/// </remarks>
internal static unsafe class HookSwitch
{
    private static int callsInProbe;
    private static int flagInProbe = -1;
    private static readonly int Offset = Probe();

    /// <summary>True when the layout was confirmed, so <see cref="Reopen"/> works.</summary>
    public static bool CanReopen => Offset >= 0;

    /// <summary>Lets the hooks of <paramref name="L"/> run again, even inside a finalizer. Safe from any thread while the state lives.</summary>
    public static void Reopen(IntPtr L)
    {
        if (Offset >= 0) Volatile.Write(ref *((byte*)L + Offset), 1);
    }

    private static int Probe()
    {
        int status = IntPtr.Size + 2, allow = IntPtr.Size + 3;
        IntPtr L;
        try
        {
            L = LuaNative.NewState();
        }
        catch (Exception)
        {
            return -1;
        }
        if (L == IntPtr.Zero) return -1;
        try
        {
            LuaNative.OpenLibs(L);
            byte* main = (byte*)L;
            if (main[status] != 0 || LuaNative.Status(L) != 0 || main[allow] != 1) return -1;

            var co = LuaNative.NewThread(L);
            if (!Load(co, "coroutine.yield()"u8)) return -1;
            int results;
            if (LuaNative.Resume(co, L, 0, &results) != LuaNative.StatusYield) return -1;
            if (((byte*)co)[status] != LuaNative.StatusYield || LuaNative.Status(co) != LuaNative.StatusYield || ((byte*)co)[allow] != 1) return -1;

            delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> hook = &ProbeHook;
            if (!Load(L, "local x = 0 for i = 1, 3 do x = x + i end"u8)) return -1;
            LuaNative.SetHook(L, (IntPtr)hook, LuaNative.MaskCount, 1);
            int ran = LuaNative.PCall(L, 0, 0, 0, 0, 0);
            LuaNative.SetHook(L, IntPtr.Zero, 0, 0);
            return ran == LuaNative.StatusOk && callsInProbe > 0 && flagInProbe == 0 && main[allow] == 1 ? allow : -1;
        }
        catch (Exception)
        {
            return -1;
        }
        finally
        {
            LuaNative.Close(L);
        }
    }

    private static bool Load(IntPtr L, ReadOnlySpan<byte> source)
    {
        fixed (byte* p = source)
        fixed (byte* name = "=probe\0"u8)
        fixed (byte* mode = "t\0"u8)
            return LuaNative.LoadBuffer(L, p, (nuint)source.Length, name, mode) == LuaNative.StatusOk;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void ProbeHook(IntPtr L, IntPtr debugInfo)
    {
        callsInProbe++;
        flagInProbe = *((byte*)L + IntPtr.Size + 3);
    }
}
