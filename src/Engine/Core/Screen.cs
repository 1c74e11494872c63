namespace Vorn.Engine;

/// <summary>The screen (the window's drawing area) of the running loop, in pixels.</summary>
public static class Screen
{
    public static int Width => GameRuntime.Current.Platform.Window.Width;
    public static int Height => GameRuntime.Current.Platform.Window.Height;

    public static bool FullScreen
    {
        get => GameRuntime.Current.Platform.Window.FullScreen;
        set => GameRuntime.Current.Platform.Window.FullScreen = value;
    }

    /// <summary>
    /// Raised at the start of the frame after the screen size changed, with the new width and height.
    /// Handlers belong to the running loop and are dropped with it.
    /// </summary>
    public static event Action<int, int>? ResolutionChanged
    {
        add => GameRuntime.Current.ResolutionChanged += value;
        remove => GameRuntime.Current.ResolutionChanged -= value;
    }

    /// <summary>Resizes the window (or the headless screen) and sets full screen.</summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "screen size must be positive");
        var w = GameRuntime.Current.Platform.Window;
        w.SetSize(width, height);
        w.FullScreen = fullScreen;
    }
}
