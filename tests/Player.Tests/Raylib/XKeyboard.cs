using System.Runtime.InteropServices;

namespace Vorn.Player.Tests.Raylib;

/// <summary>
/// Presses and releases real keys on the X display the window is on, through the X server's test extension, so the key
/// reaches the native library as a typed one would (its own key handling included, which the engine's input cannot reach).
/// </summary>
internal sealed partial class XKeyboard : IDisposable
{
    private const string X11 = "libX11.so.6", XTest = "libXtst.so.6";
    private const ulong F12Symbol = 0xFFC9;
    private const int PointerRoot = 1;
    private readonly IntPtr display;

    public XKeyboard()
    {
        display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) throw new InvalidOperationException("no X display to type on");
    }

    /// <summary>Why no key can be typed here (no X test library), or absent when one can.</summary>
    public static string? Missing() =>
        NativeLibrary.TryLoad(XTest, out var lib) ? Free(lib) : "the X test extension's library (libxtst6) is not installed";

    private static string? Free(IntPtr lib)
    {
        NativeLibrary.Free(lib);
        return null;
    }

    /// <summary>Puts the pointer at (x, y) of the screen and lets the keyboard follow it, so keys go to the window there.</summary>
    public void PointAt(int x, int y)
    {
        XSetInputFocus(display, PointerRoot, PointerRoot, 0);
        XTestFakeMotionEvent(display, -1, x, y, 0);
        XSync(display, 0);
    }

    public void F12(bool down)
    {
        XTestFakeKeyEvent(display, XKeysymToKeycode(display, F12Symbol), down ? 1 : 0, 0);
        XSync(display, 0);
    }

    public void Dispose() => XCloseDisplay(display);

    [LibraryImport(X11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11)] private static partial int XSync(IntPtr display, int discard);
    [LibraryImport(X11)] private static partial byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [LibraryImport(X11)] private static partial int XSetInputFocus(IntPtr display, nint window, int revertTo, ulong time);
    [LibraryImport(XTest)] private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);
    [LibraryImport(XTest)] private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
}
