/*
 * Prepares the standard libraries by running an embedded Lua script on the main thread with option
 * flags and host callbacks as arguments. InstallLibraries keeps what the script returns, together
 * with the native hook and a registry slot for the running thread; the interrupt code depends on
 * these fields later.
 */
using Vorn.LuaBinding.Marshalling;
using Vorn.LuaBinding.Native;

namespace Vorn.LuaBinding;

public sealed unsafe partial class LuaEnvironment
{
    /// <summary>Runs Lua/Libraries.lua: trims or confines the standard libraries as <see cref="Options"/> say and installs the interrupt.</summary>
    private void InstallLibraries()
    {
        LoadResource("Vorn.LuaBinding.Libraries.lua");
        LuaNative.PushLightUserdata(main, NativeEntry.FailMarker);
        LuaNative.PushBoolean(main, Options.Libraries == LuaLibraries.Full ? 1 : 0);
        // Nil holds the place of an absent callback, so the arguments after it keep their
        // positions.
        if (Options.ReadFile is { } read) PushCallable(main, new NativeBody("loadfile", (_, L) => ReadFile(read, L)));
        else LuaNative.PushNil(main);
        if (Options.Libraries == LuaLibraries.Full && Options.ConfinePath is { } confine) PushCallable(main, new NativeBody("io.open", (_, L) => Confine(confine, L)));
        else LuaNative.PushNil(main);
        PushCallable(main, new NativeBody("coroutine.resume", static (env, L) => env.Track(L)));
        PushCallable(main, new NativeBody("interrupt", static (env, L) => env.Interrupted(L)));
        if (LuaNative.PCall(main, 6, 2, 0, 0, 0) != LuaNative.StatusOk)
            throw new LuaException(LuaNative.ToText(main, -1) ?? "the standard libraries could not be set up", "");
        // Ref pops the top value, so the script's second result is stored first; swapping these
        // two lines would swap the references.
        onHookRef = LuaNative.Ref(main, LuaNative.RegistryIndex);
        hooksRef = LuaNative.Ref(main, LuaNative.RegistryIndex);
        // The debug library's native hook, installed by the script's one call of debug.sethook; armed only on interrupt.
        nativeHook = LuaNative.GetHook(main);
        // Cleared once its pointer is saved, so scripts run without a hook until ArmLocked sets
        // it.
        LuaNative.SetHook(main, IntPtr.Zero, 0, 0);
        if (nativeHook == IntPtr.Zero) throw new LuaException("the interrupt hook could not be installed", "");
        // Seeds the slot with the main thread; Track overwrites it on each switch.
        LuaNative.PushThread(main);
        runningRef = LuaNative.Ref(main, LuaNative.RegistryIndex);
    }

    private static int ReadFile(Func<string, byte[]?> read, IntPtr L)
    {
        string name = LuaNative.ToText(L, 1) ?? "";
        var bytes = read(name);
        // Nil tells the script there is no such content, as distinct from an empty file.
        if (bytes is null) LuaNative.PushNil(L);
        else LuaNative.PushBytes(L, bytes);
        return 1;
    }

    private static int Confine(Func<string, string?> confine, IntPtr L)
    {
        // An argument without text reaches the delegate as an empty string, never as null.
        string path = LuaNative.ToText(L, 1) ?? "";
        LuaNative.PushString(L, confine(path));
        return 1;
    }
}
