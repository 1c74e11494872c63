using Vorn.Engine;

namespace Vorn.Player;

/// <summary>
/// The Player's own keys, on an object kept across scene loads: F12 saves a screenshot to the data folder, F3 shows or
/// hides the debug lines together with the overlay of frame times.
/// </summary>
/// <remarks>
/// Keys are read in the frame hooks, before the game's reaction to the same key press (a scene load, say) reaches the screen,
/// so F12 saves the picture that was showing when it was pressed.
/// </remarks>
public sealed class PlayerKeys : ScriptComponent
{
    public const KeyCode ScreenshotKey = KeyCode.F12;
    public const KeyCode DebugKey = KeyCode.F3;

    /// <summary>The frame-time overlay that F3 switches, attached from the start so its averages are ready when shown.</summary>
    public DebugOverlay Overlay { get; } = new();

    /// <summary>Where the last F12 screenshot went, if any.</summary>
    public string? LastScreenshot { get; private set; }

    /// <summary>Adds the keys to the running loop on an object of their own that survives scene loads.</summary>
    public static PlayerKeys Install(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var holder = new SceneObject("Vorn Player");
        SceneObject.KeepAcrossLoads(holder);
        if (runtime.Platform.Input is PlayerInput own) { own.Take(ScreenshotKey); own.Take(DebugKey); }
        return holder.AddComponent<PlayerKeys>();
    }

    protected override void OnCreate() => Overlay.Attach(GameRuntime.Current);

    protected override void OnDestroy() => Overlay.Detach();

    protected override void OnUpdate()
    {
        if (Pressed(DebugKey)) Overlay.Toggle();
        if (Pressed(ScreenshotKey)) SaveScreenshot();
    }

    /// <summary>Whether <paramref name="key"/> went down this frame: a key the window's input took for the Player, or else one of the game's input.</summary>
    internal static bool Pressed(KeyCode key) =>
        GameRuntime.Current.Platform.Input is PlayerInput own && own.Takes(key) ? own.KeyDown(key) : GameRuntime.Current.Input.KeyDown(key);

    private void SaveScreenshot()
    {
        var image = GameRuntime.Current.Platform.Graphics.CaptureScreen();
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
