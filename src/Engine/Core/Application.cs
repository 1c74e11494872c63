namespace Vorn.Engine;

/// <summary>The application as a whole.</summary>
public static class Application
{
    /// <summary>Asks the loop to stop after the current frame.</summary>
    public static void Quit() => GameRuntime.Current.QuitRequested = true;

    public static bool IsFocused => GameRuntime.Current.Platform.Window.Focused;

    /// <summary>True while a runtime is current in this flow: one was made here and is not yet disposed.</summary>
    public static bool IsPlaying => GameRuntime.TryCurrent is not null;

    /// <summary>True on the headless platform.</summary>
    public static bool IsHeadless => GameRuntime.Current.Platform is HeadlessPlatform;
}
