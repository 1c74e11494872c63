using System.Runtime.InteropServices;

namespace Vorn.Engine.Raylib;

/// <summary>
/// Checks that a window can be opened before asking raylib: its window setup crashes the process, rather than
/// reporting, when the X display cannot be opened or has no OpenGL. The raylib build for Linux speaks X11 only.
/// </summary>
/// <remarks>
/// The probe's connection stays open for the life of the process. An X server resets when its last client leaves,
/// and refuses connections while it does; without a connection of its own, a program that closes one window and opens
/// another (tests, a restart of the platform) would race that reset and could fail to reconnect.
/// </remarks>
internal static unsafe class DisplayProbe
{
    private static nint connection;
    private static string? connectedTo;

    /// <summary>Why no window can be opened here, or absent when one can (always absent off Linux and FreeBSD).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (connection != 0 && display == connectedTo) return null;
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display: neither DISPLAY nor WAYLAND_DISPLAY is set"
                : "no X display: only WAYLAND_DISPLAY is set, and the window needs X11 (DISPLAY)";
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "no display: libX11.so.6 is not installed";
        var open = (delegate* unmanaged[Cdecl]<sbyte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        // The name is passed explicitly: the runtime's environment and the C library's can differ.
        var name = Marshal.StringToHGlobalAnsi(display);
        nint opened;
        try { opened = open((sbyte*)name); }
        finally { Marshal.FreeHGlobal(name); }
        if (opened == 0) return $"cannot open the X display \"{display}\"";

        string? problem = null;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) problem = "no OpenGL: libGL.so.1 is not installed";
        else if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var query)) problem = "no OpenGL: libGL.so.1 has no GLX";
        else
        {
            int errorBase, eventBase;
            if (((delegate* unmanaged[Cdecl]<nint, int*, int*, int>)query)(opened, &errorBase, &eventBase) == 0)
                problem = $"the X display \"{display}\" has no OpenGL (GLX)";
        }
        if (problem is not null)
        {
            close(opened);
            return problem;
        }
        // Closed only after the new one is open, so the server never sees its last client leave.
        if (connection != 0) close(connection);
        connection = opened;
        connectedTo = display;
        return null;
    }
}
