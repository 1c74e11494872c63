using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vorn.Engine.Raylib;

/// <summary>
/// The Linux sound library prints a screen of "cannot find card" errors to standard error when a machine has no sound card,
/// before the device layer reports the one failure that matters. This quietens the library's own printing.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static bool done;

    public static void Silence()
    {
        if (done || !OperatingSystem.IsLinux()) return;
        done = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler)) return;
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler;
        set(&Ignore);
        // The library stays loaded: the sound device layer opens the same one later and the handler must stay valid.
    }

    // The library declares the handler with trailing variable arguments; reading only the fixed ones is safe.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }
}
