namespace Vorn.Engine;

/// <summary>How a root canvas is placed.</summary>
public enum CanvasMode
{
    /// <summary>Over everything, on the screen: one canvas unit is one screen pixel over the scale factor; the world is the screen.</summary>
    ScreenOverlay,
    /// <summary>On a plane in front of <see cref="Canvas.WorldCamera"/>, filling its view, drawn into the camera's target after the cameras.</summary>
    Camera,
}
