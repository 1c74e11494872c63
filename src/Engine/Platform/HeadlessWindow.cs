namespace Vorn.Engine;

/// <summary>A window that is only a size; tests may resize it, focus it or ask it to close.</summary>
public sealed class HeadlessWindow(int width, int height) : IWindow
{
    public int Width { get; private set; } = width;
    public int Height { get; private set; } = height;
    public string Title { get; set; } = "";
    public bool FullScreen { get; set; }
    public bool CloseRequested { get; set; }
    public bool Focused { get; set; } = true;
    public bool Minimized { get; set; }

    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "window size must be positive");
        Width = width;
        Height = height;
    }
}
