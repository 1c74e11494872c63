using Vorn.Engine;
using vorn.framework;

namespace zarn;

/// <summary>
/// Sizes the orthographic camera of its object once, at creation, so that the design height (1624 pixels at
/// 100 pixels per world unit) fills the screen height, and publishes the resulting pixels per unit and screen-to-design ratio.
/// It does not follow later changes of the screen size.
/// </summary>
/// <remarks>
/// The set-up multiplies the shared <see cref="pixelToUnit"/> in place, so each further pixel camera in the process
/// multiplies it again by its own ratio (within one host context).
/// </remarks>
public class PiexelCamera : ScriptComponent
{
    /// <summary>Pixels per world unit: design pixels (100) before set-up, screen pixels after. Shared by all instances; kept by the host context.</summary>
    public static float pixelToUnit
    {
        get => HostContext.Current.PixelToUnit;
        set => HostContext.Current.PixelToUnit = value;
    }

    /// <summary>Screen height divided by the design height, as of the last set-up (default 1). Shared by all instances; kept by the host context.</summary>
    public static float scale
    {
        get => HostContext.Current.PixelScale;
        set => HostContext.Current.PixelScale = value;
    }

    /// <summary>Design resolution in pixels (default 750 × 1624); only the height is used.</summary>
    public Vector2 baseResolution = new(750f, 1624f);

    protected override void OnCreate()
    {
        var camera = GetComponent<Camera>();
        if (camera is null || !camera.Orthographic) return;
        float ratio = Screen.Height / baseResolution.y;
        pixelToUnit = ratio * pixelToUnit;
        scale = ratio;
        camera.OrthographicSize = (Screen.Height / 2) / pixelToUnit;
    }
}
