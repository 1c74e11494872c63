namespace Vorn.Engine;

/// <summary>
/// A value from <see cref="MinValue"/> to <see cref="MaxValue"/> picked by pressing or dragging along the slider's
/// rectangle. <see cref="FillRect"/> (stretched from the start to the value) and <see cref="HandleRect"/> (put at the
/// value) show it by their anchors; <see cref="ValueChanged"/> is raised with each new value.
/// </summary>
public class Slider : Widget, IDragBeginReceiver, IDragReceiver
{
    private float min, max = 1, value;
    private bool wholeNumbers;
    private SlideDirection direction;
    private RectLayout? fill, handle;

    public ListenerList<float> ValueChanged { get; } = new();

    public float MinValue { get => min; set { min = Finite(value); Set(this.value, true); } }
    public float MaxValue { get => max; set { max = Finite(value); Set(this.value, true); } }

    /// <summary>Whether the value is rounded to whole numbers.</summary>
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, true); } }

    public SlideDirection Direction { get => direction; set { direction = value; ShowValue(); } }

    /// <summary>The value, kept between the limits (and whole with <see cref="WholeNumbers"/>).</summary>
    public float Value { get => value; set => Set(value, true); }

    /// <summary>The value as a fraction of the way from the minimum to the maximum.</summary>
    public float NormalizedValue
    {
        get => max == min ? 0 : (value - min) / (max - min);
        set => Value = min + (max - min) * (float.IsNaN(value) ? 0 : System.Math.Clamp(value, 0f, 1f));
    }

    public RectLayout? FillRect { get => fill; set { fill = value; ShowValue(); } }
    public RectLayout? HandleRect { get => handle; set { handle = value; ShowValue(); } }

    public void SetWithoutNotify(float v) => Set(v, false);

    private static float Finite(float v) => float.IsFinite(v) ? v : throw new ArgumentOutOfRangeException(nameof(v), "slider limits must be finite");

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) v = min;
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        v = System.Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        bool changed = v != value;
        value = v;
        ShowValue();
        if (changed && notify) ValueChanged.Invoke(v);
    }

    private void ShowValue()
    {
        float n = NormalizedValue;
        int axis = direction.Axis();
        bool reversed = direction.Reversed();
        if (fill is { IsDestroyed: false } f)
        {
            var a0 = Vector2.zero; var a1 = Vector2.one;
            if (axis == 0) { if (reversed) a0.x = 1 - n; else a1.x = n; }
            else { if (reversed) a0.y = 1 - n; else a1.y = n; }
            f.AnchorMin = a0;
            f.AnchorMax = a1;
        }
        if (handle is { IsDestroyed: false } h)
        {
            float at = reversed ? 1 - n : n;
            h.AnchorMin = axis == 0 ? new Vector2(at, 0) : new Vector2(0, at);
            h.AnchorMax = axis == 0 ? new Vector2(at, 1) : new Vector2(1, at);
        }
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (Live) FollowPointer(e);
    }

    public void OnBeginDrag(PointerEvent e) { if (Live) FollowPointer(e); }

    public void OnDrag(PointerEvent e) { if (Live) FollowPointer(e); }

    private void FollowPointer(PointerEvent e)
    {
        var layout = (RectLayout)Transform;
        if (!layout.ScreenToLocal(e.Position, e.EventCamera ?? Canvas?.EventCamera, out var p)) return;
        var r = layout.Rect;
        float n = direction.Axis() == 0 ? (p.x - r.x) / r.width : (p.y - r.y) / r.height;
        if (!float.IsFinite(n)) return;
        if (direction.Reversed()) n = 1 - n;
        NormalizedValue = n;
    }

    private Canvas? Canvas => ((RectLayout)Transform).Canvas;
}
