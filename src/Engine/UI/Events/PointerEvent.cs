namespace Vorn.Engine;

/// <summary>
/// What the event system knows about the pointer when it delivers an event. One instance per event system, reused:
/// read it during the call, do not keep it.
/// </summary>
public sealed class PointerEvent
{
    /// <summary>Pointer position in screen pixels, origin bottom left.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the button went down, in screen pixels.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Mouse button of the press, click or drag: 0 left.</summary>
    public int Button { get; internal set; }

    /// <summary>Wheel movement of a scroll event (y; positive away from the user).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The graphic under the pointer, or absent.</summary>
    public UIGraphic? Hit { get; internal set; }

    /// <summary>The camera of the hit graphic's canvas; absent for overlay canvases.</summary>
    public Camera? EventCamera { get; internal set; }

    /// <summary>The object that received the press (the deepest one with a press or click handler), or absent.</summary>
    public SceneObject? Pressed { get; internal set; }

    /// <summary>Whether a drag is going on.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>Set by a handler to stop the event bubbling further up.</summary>
    public bool Used { get; private set; }

    /// <summary>Stops the event going to handlers further up the hierarchy.</summary>
    public void Use() => Used = true;

    internal void Reset() => Used = false;
}
