using RL = Raylib_cs.Raylib;

namespace Vorn.Engine.Raylib;

/// <summary>The open window. Sizes are in screen pixels; state is read from the window system each time it is asked.</summary>
public sealed class RaylibWindow : IWindow
{
    private string title;

    internal RaylibWindow(string title) { this.title = title; }

    public int Width => RL.GetScreenWidth();
    public int Height => RL.GetScreenHeight();

    public string Title
    {
        get => title;
        set
        {
            title = value ?? "";
            RL.SetWindowTitle(title);
        }
    }

    /// <summary>Whether the GL context was moved from the thread that opened the window to this one (see <see cref="WindowOpening"/>).</summary>
    internal bool ContextMoved { get; set; }

    /// <summary>Switching takes the monitor into full screen at the window's size, and back.</summary>
    public bool FullScreen
    {
        get => RL.IsWindowFullscreen();
        set
        {
            if (value == (bool)RL.IsWindowFullscreen()) return;
            if (!ContextMoved)
            {
                RL.ToggleFullscreen();
                return;
            }
            // After the switch the native library sets the swap interval again through its own note of the current
            // context, which a moved context is not in, and reports that as an error. The interval belongs to the
            // window's drawable and stays as it was, so that report is left out.
            RaylibLog.BeginCapture();
            RL.ToggleFullscreen();
            foreach (var m in RaylibLog.EndCapture())
                if (!m.Contains(NoCurrentContext, StringComparison.Ordinal)) EngineLog.Warning("raylib: " + m);
        }
    }

    // The window library's error code for a call that needs a current context.
    private const string NoCurrentContext = "Error: 65538 ";

    /// <summary>The user clicked the window's close button (Escape does not close it: games use that key).</summary>
    public bool CloseRequested => RL.WindowShouldClose();

    public bool Focused => RL.IsWindowFocused();

    public bool Minimized => RL.IsWindowMinimized() || RL.IsWindowHidden();

    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "window size must be positive");
        RL.SetWindowSize(width, height);
    }
}
