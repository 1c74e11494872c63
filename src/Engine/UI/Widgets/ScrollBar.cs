namespace Vorn.Engine;

/// <summary>
/// A bar whose handle (<see cref="HandleRect"/>, <see cref="Size"/> of the track long) shows and sets a position from 0 to 1:
/// dragging the handle moves it, pressing the track beside it puts the handle's middle under the pointer.
/// <see cref="ValueChanged"/> is raised with each new value. A scroll area can drive it and follow it.
/// </summary>
public class ScrollBar : Widget, IDragBeginReceiver, IDragReceiver
{
    private float value, size = 0.2f;
    private SlideDirection direction;
    private RectLayout? handle;
    private float grab;

    public ListenerList<float> ValueChanged { get; } = new();

    public float Value { get => value; set => Set(value, true); }

    /// <summary>The handle's length as a fraction of the track, 0 to 1.</summary>
    public float Size { get => size; set { size = float.IsNaN(value) ? 0 : System.Math.Clamp(value, 0f, 1f); ShowValue(); } }

    public SlideDirection Direction { get => direction; set { direction = value; ShowValue(); } }

    public RectLayout? HandleRect { get => handle; set { handle = value; ShowValue(); } }

    public void SetWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        v = float.IsNaN(v) ? 0 : System.Math.Clamp(v, 0f, 1f);
        bool changed = v != value;
        value = v;
        ShowValue();
        if (changed && notify) ValueChanged.Invoke(v);
    }

    private void ShowValue()
    {
        if (handle is not { IsDestroyed: false } h) return;
        float at = (direction.Reversed() ? 1 - value : value) * (1 - size);
        int axis = direction.Axis();
        h.AnchorMin = axis == 0 ? new Vector2(at, 0) : new Vector2(0, at);
        h.AnchorMax = axis == 0 ? new Vector2(at + size, 1) : new Vector2(1, at + size);
    }

    private float Along(PointerEvent e)
    {
        var layout = (RectLayout)Transform;
        if (!layout.ScreenToLocal(e.Position, e.EventCamera ?? layout.Canvas?.EventCamera, out var p)) return float.NaN;
        var r = layout.Rect;
        float f = direction.Axis() == 0 ? (p.x - r.x) / r.width : (p.y - r.y) / r.height;
        return direction.Reversed() ? 1 - f : f;
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (!Live) return;
        float f = Along(e);
        if (!float.IsFinite(f)) return;
        float start = value * (1 - size);
        if (f >= start && f <= start + size) grab = f - start;
        else
        {
            grab = size * 0.5f;
            MoveTo(f);
        }
    }

    public void OnBeginDrag(PointerEvent e) { }

    public void OnDrag(PointerEvent e)
    {
        if (!Live) return;
        float f = Along(e);
        if (float.IsFinite(f)) MoveTo(f);
    }

    private void MoveTo(float f)
    {
        float room = 1 - size;
        Value = room <= 0 ? 0 : (f - grab) / room;
    }
}
