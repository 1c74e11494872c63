using RL = Raylib_cs.Raylib;

namespace Vorn.Engine.Raylib;

/// <summary>
/// A real window with OpenGL drawing, keyboard and mouse, and the sound device, through raylib.
/// One can be open at a time (the library has one window per process); dispose it to close the window.
/// </summary>
public sealed class RaylibPlatform : IPlatform
{
    private static bool open;
    private bool disposed;
    private string? captureFolder;

    /// <summary>
    /// Opens the window. Throws <see cref="WindowUnavailableException"/> when there is no display or the window system
    /// refuses, with the reason in the message.
    /// </summary>
    /// <param name="title">Window title.</param>
    /// <param name="width">Client area width in pixels, 1 or more.</param>
    /// <param name="height">Client area height in pixels, 1 or more.</param>
    /// <param name="resizable">Whether the user may resize the window (default yes).</param>
    /// <param name="vsync">Whether presenting waits for the display's refresh (default yes; off for measuring).</param>
    /// <param name="audio">Whether to open the sound device (default yes; off: silent voices that keep time).</param>
    public RaylibPlatform(string title = "Vorn", int width = 1280, int height = 720, bool resizable = true, bool vsync = true, bool audio = true)
        : this(title, width, height, resizable, vsync)
    {
        Audio = new RaylibAudio(audio);
    }

    /// <summary>The window without its sound device, which <see cref="WindowOpening"/> opens on another thread and then gives it.</summary>
    internal RaylibPlatform(string title, int width, int height, bool resizable, bool vsync)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "window size must be positive");
        if (open) throw new InvalidOperationException("a window is already open; dispose its platform first");
        if (MissingDisplay() is { } why) throw new WindowUnavailableException(why);

        RaylibLog.Install();
        var flags = (Raylib_cs.ConfigFlags)0;
        if (resizable) flags |= Raylib_cs.ConfigFlags.ResizableWindow;
        if (vsync) flags |= Raylib_cs.ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        RaylibLog.BeginCapture();
        OpenWindow(width, height, title);
        var messages = RaylibLog.EndCapture();
        if (!RL.IsWindowReady())
        {
            DeleteCaptureFolder();
            var reason = messages.Count > 0 ? string.Join("; ", messages) : "the window system refused";
            throw new WindowUnavailableException($"could not open a window: {reason}");
        }
        foreach (var m in messages) EngineLog.Warning("raylib: " + m);
        open = true;
        // Escape is a game key, not a way to close the window.
        RL.SetExitKey(Raylib_cs.KeyboardKey.Null);

        Window = new RaylibWindow(title);
        Graphics = new RaylibGraphics();
        Input = new RaylibInput();
        Audio = null!;
    }

    public RaylibWindow Window { get; }
    public RaylibGraphics Graphics { get; }
    public RaylibInput Input { get; }
    public RaylibAudio Audio { get; internal set; }

    /// <summary>The GL context, when it was moved here from the thread that opened the window (see <see cref="WindowOpening"/>).</summary>
    internal GlxContext.Held? MovedContext
    {
        get => movedContext;
        set
        {
            movedContext = value;
            Window.ContextMoved = value is not null;
        }
    }

    private GlxContext.Held? movedContext;

    IWindow IPlatform.Window => Window;
    IGraphicsDevice IPlatform.Graphics => Graphics;
    IInputDevice IPlatform.Input => Input;
    IAudioDevice IPlatform.Audio => Audio;

    /// <summary>Why no window can be opened here (no display, no X connection, no OpenGL), or absent when one can.</summary>
    public static string? MissingDisplay() => DisplayProbe.Problem();

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Absent only while a window opening on another thread waits for its sound device.
        Audio?.Dispose();
        Graphics.Dispose();
        // The native library lets go of the context only on the thread it made it current on; a context moved here is let
        // go of first, so that closing the window destroys it (the library's own last GL calls then do nothing).
        if (movedContext is { } held) GlxContext.Release(held);
        RL.CloseWindow();
        open = false;
        DeleteCaptureFolder();
    }

    /// <summary>
    /// Opens the native window with the process's current folder set, for that call only, to a temporary folder of this
    /// window's own. The native library keeps the folder that is current when its window opens and saves its own F12
    /// screen capture (and Ctrl+F12 recording) there, on top of the Player's own F12; those files then go to that folder,
    /// which goes with the window, instead of landing in whatever folder the program was started from.
    /// </summary>
    private void OpenWindow(int width, int height, string title)
    {
        string? previous = null;
        try
        {
            captureFolder = Directory.CreateTempSubdirectory("vorn-window-").FullName;
            previous = Directory.GetCurrentDirectory();
            Directory.SetCurrentDirectory(captureFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a folder of its own the window still opens; its captures go where they always went.
            EngineLog.Warning($"no temporary folder for the window's own screen captures: {e.Message}");
        }
        try { RL.InitWindow(width, height, title); }
        finally
        {
            if (previous is not null) Directory.SetCurrentDirectory(previous);
        }
    }

    private void DeleteCaptureFolder()
    {
        if (captureFolder is null) return;
        try { Directory.Delete(captureFolder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        captureFolder = null;
    }
}
