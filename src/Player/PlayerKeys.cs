using Vorn.Engine;

namespace Vorn.Player;

/// <summary>The Player's own keys, read after each frame: F12 saves a screenshot to the data folder, F3 toggles the debug view.</summary>
public sealed class PlayerKeys(GameRuntime runtime)
{
    public const KeyCode ScreenshotKey = KeyCode.F12;
    public const KeyCode DebugKey = KeyCode.F3;

    /// <summary>Where the last F12 screenshot went, if any.</summary>
    public string? LastScreenshot { get; private set; }

    public void Handle()
    {
        if (runtime.Input.KeyDown(DebugKey)) DebugDraw.Enabled = !DebugDraw.Enabled;
        if (runtime.Input.KeyDown(ScreenshotKey)) SaveScreenshot();
    }

    private void SaveScreenshot()
    {
        var image = runtime.Platform.Graphics.CaptureScreen();
        if (image is null)
        {
            EngineLog.Warning("no frame to save as a screenshot yet");
            return;
        }
        var path = $"{AppPaths.PersistentDataPath}/screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png";
        try
        {
            PngWriter.Write(image, path);
            LastScreenshot = path;
            EngineLog.Info($"screenshot saved to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"could not save the screenshot {path}: {e.Message}");
        }
    }
}
