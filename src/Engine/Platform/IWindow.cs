namespace Vorn.Engine;

/// <summary>The window (or, headless, its stand-in): size in pixels, title, full screen, close and focus state.</summary>
public interface IWindow
{
    int Width { get; }
    int Height { get; }
    string Title { get; set; }
    bool FullScreen { get; set; }
    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }
    bool Focused { get; }
    /// <summary>Minimised or otherwise hidden: the application counts as paused.</summary>
    bool Minimized { get; }
    void SetSize(int width, int height);
}
