using System.Runtime.InteropServices;

namespace Vorn.Engine.Raylib;

/// <summary>
/// Moves the window's OpenGL context from the thread that opened the window to the one that draws: the opening thread
/// lets go of it (<see cref="Release()"/>), the drawing thread takes it (<see cref="MakeCurrent"/>). A context is current
/// on one thread at a time, and any thread may take one that none holds.
/// </summary>
internal static unsafe class GlxContext
{
    /// <summary>What makes the context current: the display connection, the drawables and the context itself.</summary>
    public readonly record struct Held(nint Display, nint Draw, nint Read, nint Context);

    private static readonly object gate = new();
    private static bool loaded, available;
    private static delegate* unmanaged[Cdecl]<nint> currentDisplay, currentDraw, currentRead, currentContext;
    private static delegate* unmanaged[Cdecl]<nint, nint, nint, nint, int> makeContextCurrent;

    /// <summary>Whether the context can be moved here (the GL library has the calls); when not, the window stays on the thread that opens it.</summary>
    public static bool Available
    {
        get
        {
            lock (gate)
            {
                if (!loaded) available = Load();
                loaded = true;
                return available;
            }
        }
    }

    /// <summary>On the thread that holds it: the context current there, which that thread then lets go of; absent when there is none or it cannot be let go.</summary>
    public static Held? Release()
    {
        if (!Available) return null;
        var held = new Held(currentDisplay(), currentDraw(), currentRead(), currentContext());
        if (held.Display == 0 || held.Context == 0) return null;
        return makeContextCurrent(held.Display, 0, 0, 0) != 0 ? held : null;
    }

    /// <summary>On the thread that holds <paramref name="held"/>: lets go of it.</summary>
    public static void Release(Held held)
    {
        if (Available) makeContextCurrent(held.Display, 0, 0, 0);
    }

    /// <summary>Makes <paramref name="held"/> current on the calling thread; false when the GL library refuses.</summary>
    public static bool MakeCurrent(Held held) => Available && makeContextCurrent(held.Display, held.Draw, held.Read, held.Context) != 0;

    private static bool Load()
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return false;
        nint Get(string name) => NativeLibrary.TryGetExport(gl, name, out var p) ? p : 0;
        nint display = Get("glXGetCurrentDisplay"), draw = Get("glXGetCurrentDrawable"), read = Get("glXGetCurrentReadDrawable"),
            context = Get("glXGetCurrentContext"), make = Get("glXMakeContextCurrent");
        if (display == 0 || draw == 0 || read == 0 || context == 0 || make == 0) return false;
        currentDisplay = (delegate* unmanaged[Cdecl]<nint>)display;
        currentDraw = (delegate* unmanaged[Cdecl]<nint>)draw;
        currentRead = (delegate* unmanaged[Cdecl]<nint>)read;
        currentContext = (delegate* unmanaged[Cdecl]<nint>)context;
        makeContextCurrent = (delegate* unmanaged[Cdecl]<nint, nint, nint, nint, int>)make;
        return true;
    }
}
