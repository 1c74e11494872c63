using System.Runtime.InteropServices;

namespace Vorn.Engine.Raylib;

/// <summary>
/// Checks that a window can be opened before asking raylib: its window setup crashes the process, rather than
/// reporting, when the X display cannot be opened or has no OpenGL. The raylib build for Linux speaks X11 only.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>Why no window can be opened here, or absent when one can (always absent off Linux and FreeBSD).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display: neither DISPLAY nor WAYLAND_DISPLAY is set"
                : "no X display: only WAYLAND_DISPLAY is set, and the window needs X11 (DISPLAY)";
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "no display: libX11.so.6 is not installed";
        var open = (delegate* unmanaged[Cdecl]<sbyte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        nint connection = open(null);
        if (connection == 0) return $"cannot open the X display \"{display}\"";
        try
        {
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return "no OpenGL: libGL.so.1 is not installed";
            if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var query)) return "no OpenGL: libGL.so.1 has no GLX";
            int errorBase, eventBase;
            var hasGlx = ((delegate* unmanaged[Cdecl]<nint, int*, int*, int>)query)(connection, &errorBase, &eventBase);
            return hasGlx != 0 ? null : $"the X display \"{display}\" has no OpenGL (GLX)";
        }
        finally { close(connection); }
    }
}
