using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Vorn.Engine.Raylib;

/// <summary>
/// Routes the native library's messages into <see cref="EngineLog"/>: warnings as warnings, errors as errors;
/// its many start-up info lines are left out. While a capture is open, messages are kept for the caller instead,
/// so a failed start-up can be reported as one line.
/// </summary>
internal static unsafe class RaylibLog
{
    private const int LevelWarning = 4, LevelError = 5;
    private static readonly object gate = new();
    private static List<string>? captured;
    private static bool installed;

    public static void Install()
    {
        if (installed) return;
        installed = true;
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.SetTraceLogCallback(&Write);
    }

    /// <summary>Keeps messages from now on until <see cref="EndCapture"/>, which returns them.</summary>
    public static void BeginCapture() { lock (gate) captured = new List<string>(); }

    public static List<string> EndCapture()
    {
        lock (gate)
        {
            var list = captured ?? new List<string>();
            captured = null;
            return list;
        }
    }

    // Called by native code, possibly from the audio thread: it must never throw.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* text, sbyte* args)
    {
        try
        {
            if (level < LevelWarning) return;
            var message = Raylib_cs.Logging.GetLogMessage((nint)text, (nint)args);
            lock (gate)
            {
                if (captured is not null) { captured.Add(message); return; }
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
