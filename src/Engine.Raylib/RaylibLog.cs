using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Vorn.Engine.Raylib;

/// <summary>
/// Routes the native library's messages into <see cref="EngineLog"/>: warnings as warnings, errors as errors;
/// its many start-up info lines are left out. While a capture is open, the messages of the capturing thread's calls are
/// kept for it instead, so a failed start-up can be reported as one line (the window and the sound device may start on
/// two threads at once).
/// </summary>
internal static unsafe class RaylibLog
{
    private const int LevelWarning = 4, LevelError = 5;
    [ThreadStatic] private static List<string>? captured;
    private static bool installed;

    public static void Install()
    {
        if (installed) return;
        installed = true;
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.SetTraceLogCallback(&Write);
    }

    /// <summary>Keeps the messages of this thread's calls from now on until <see cref="EndCapture"/>, which returns them.</summary>
    public static void BeginCapture() => captured = new List<string>();

    public static List<string> EndCapture()
    {
        var list = captured ?? new List<string>();
        captured = null;
        return list;
    }

    // Called by native code, possibly from the audio thread: it must never throw.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* text, sbyte* args)
    {
        try
        {
            if (level < LevelWarning) return;
            var message = Raylib_cs.Logging.GetLogMessage((nint)text, (nint)args);
            if (captured is { } kept)
            {
                kept.Add(message);
                return;
            }
            if (level >= LevelError) EngineLog.Error("raylib: " + message);
            else EngineLog.Warning("raylib: " + message);
        }
        catch
        {
            // A failing log sink must not unwind into native code.
        }
    }
}
