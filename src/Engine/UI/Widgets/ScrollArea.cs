namespace Vorn.Engine;

/// <summary>
/// Moves <see cref="Content"/> (a child of <see cref="Viewport"/>, by default this object's rectangle) by dragging and by
/// the wheel, along the axes switched on. Give the viewport a <see cref="RectClip"/> to hide what lies outside it.
/// With <see cref="ScrollMovement.Elastic"/> movement the content springs back within <see cref="Elasticity"/> seconds;
/// with <see cref="Inertia"/> it keeps moving after a drag, slowing by <see cref="DecelerationRate"/> each second.
/// <see cref="ValueChanged"/> is raised with <see cref="NormalizedPosition"/> whenever the content moved.
/// </summary>
/// <remarks>
/// The normalised position is 0 with the content's left (bottom) edge at the viewport's left (bottom) edge and 1 with its
/// right (top) edge at the viewport's right (top) edge, per axis; an axis whose content is no larger than the viewport reads 0.
/// </remarks>
public class ScrollArea : ScriptComponent, IDragBeginReceiver, IDragReceiver, IDragEndReceiver, IScrollReceiver, IRectChangeReceiver
{
    // Wheel notches are small numbers; one moves the content this many canvas units times the sensitivity.
    private const float UnitsPerNotch = 20f;

    private RectLayout? content, viewport;
    private ScrollBar? horizontalBar, verticalBar;
    private bool dragging;
    private Vector2 pointerStart, contentStart, previous;
    private Vector2 velocity;
    private Vector2 lastReported = new(float.NaN, float.NaN);
    private float elasticity = 0.1f, deceleration = 0.135f;

    public ListenerList<Vector2> ValueChanged { get; } = new();

    public RectLayout? Content { get => content; set { content = value; Report(); } }

    /// <summary>The visible window onto the content; absent means this object's rectangle.</summary>
    public RectLayout? Viewport { get => viewport; set { viewport = value; Report(); } }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;

    public ScrollMovement Movement { get; set; } = ScrollMovement.Elastic;

    /// <summary>Seconds an elastic area takes to spring back (roughly); positive, default 0.1.</summary>
    public float Elasticity
    {
        get => elasticity;
        set => elasticity = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "elasticity must be a positive number of seconds");
    }

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second of gliding, 0 to 1; default 0.135.</summary>
    public float DecelerationRate
    {
        get => deceleration;
        set => deceleration = value is >= 0 and <= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), "deceleration rate must be from 0 to 1");
    }

    /// <summary>Wheel sensitivity: canvas units per notch over 20; default 1.</summary>
    public float ScrollSensitivity { get; set; } = 1;

    /// <summary>The content's speed in canvas units per second.</summary>
    public Vector2 Velocity { get => velocity; set => velocity = value; }

    public bool IsDragging => dragging;

    public ScrollBar? HorizontalBar { get => horizontalBar; set => horizontalBar = Bind(horizontalBar, value, 0); }
    public ScrollBar? VerticalBar { get => verticalBar; set => verticalBar = Bind(verticalBar, value, 1); }

    private RectLayout View => viewport is { IsDestroyed: false } v ? v : (RectLayout)Transform;

    private protected override void Attached() => SceneObject.UseRectLayout();

    public Vector2 NormalizedPosition
    {
        get
        {
            if (!Bounds(out var c, out var v)) return Vector2.zero;
            return new Vector2(Normalized(c.x, c.xMax, v.x, v.xMax), Normalized(c.y, c.yMax, v.y, v.yMax));
        }
        set
        {
            SetNormalized(0, value.x);
            SetNormalized(1, value.y);
        }
    }

    public float HorizontalNormalizedPosition { get => NormalizedPosition.x; set => SetNormalized(0, value); }
    public float VerticalNormalizedPosition { get => NormalizedPosition.y; set => SetNormalized(1, value); }

    private static float Normalized(float cMin, float cMax, float vMin, float vMax)
    {
        float room = (cMax - cMin) - (vMax - vMin);
        return room <= 0 ? 0 : (vMin - cMin) / room;
    }

    private void SetNormalized(int axis, float n)
    {
        if (content is null || !Bounds(out var c, out var v) || float.IsNaN(n)) return;
        float room = axis == 0 ? c.width - v.width : c.height - v.height;
        if (room <= 0) return;
        float cMin = axis == 0 ? c.x : c.y, vMin = axis == 0 ? v.x : v.y;
        float wanted = vMin - n * room;
        var p = content.AnchoredPosition;
        if (axis == 0) p.x += wanted - cMin; else p.y += wanted - cMin;
        Move(p);
    }

    /// <summary>The content's rectangle and the viewport's, in the viewport's space.</summary>
    private bool Bounds(out Rect contentRect, out Rect view)
    {
        view = View.Rect;
        contentRect = default;
        if (content is not { IsDestroyed: false }) return false;
        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        System.Numerics.Matrix4x4.Invert(View.LocalToWorld, out var toView);
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        foreach (var w in corners)
        {
            var p = System.Numerics.Vector3.Transform(w.ToNumerics(), toView);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        if (!float.IsFinite(minX + minY + maxX + maxY)) return false;
        contentRect = new Rect(minX, minY, maxX - minX, maxY - minY);
        return true;
    }

    /// <summary>How far the content must move (per axis) to be back within the viewport, given an extra move of <paramref name="delta"/>.</summary>
    private Vector2 Offset(Vector2 delta)
    {
        if (!Bounds(out var c, out var v)) return Vector2.zero;
        var pivot = content!.Pivot;
        return new Vector2(
            Horizontal ? AxisOffset(c.x + delta.x, c.xMax + delta.x, v.x, v.xMax, pivot.x) : 0,
            Vertical ? AxisOffset(c.y + delta.y, c.yMax + delta.y, v.y, v.yMax, pivot.y) : 0);
    }

    private static float AxisOffset(float cMin, float cMax, float vMin, float vMax, float pivot)
    {
        float extra = (vMax - vMin) - (cMax - cMin);
        if (extra > 0)
        {
            // Content smaller than the view counts as view-sized, grown about its pivot.
            cMin -= extra * pivot;
            cMax += extra * (1 - pivot);
        }
        if (cMin > vMin) return vMin - cMin;
        if (cMax < vMax) return vMax - cMax;
        return 0;
    }

    private static float Rubber(float overStretch, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretch) * 0.55f / MathF.Max(viewSize, 1e-3f) + 1)) * viewSize * MathF.Sign(overStretch);

    public void OnBeginDrag(PointerEvent e)
    {
        if (!IsActiveAndEnabled || content is null) return;
        // From where the press was, so the content keeps to the pointer over the threshold distance too.
        if (!View.ScreenToLocal(e.PressPosition, e.EventCamera, out pointerStart)) return;
        contentStart = content.AnchoredPosition;
        velocity = Vector2.zero;
        dragging = true;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!dragging || content is not { IsDestroyed: false }) return;
        if (!View.ScreenToLocal(e.Position, e.EventCamera, out var p)) return;
        var delta = p - pointerStart;
        var next = contentStart + new Vector2(Horizontal ? delta.x : 0, Vertical ? delta.y : 0);
        var offset = Offset(next - content.AnchoredPosition);
        next += offset;
        if (Movement == ScrollMovement.Elastic)
        {
            var view = View.Rect;
            if (offset.x != 0) next.x -= Rubber(offset.x, view.width);
            if (offset.y != 0) next.y -= Rubber(offset.y, view.height);
        }
        else if (Movement == ScrollMovement.Unrestricted) next -= offset;
        Move(next);
    }

    public void OnEndDrag(PointerEvent e) => dragging = false;

    public void OnScroll(PointerEvent e)
    {
        if (!IsActiveAndEnabled || content is not { IsDestroyed: false }) return;
        e.Use();
        float d = e.ScrollDelta.y * UnitsPerNotch * ScrollSensitivity;
        var p = content.AnchoredPosition;
        if (Vertical) p.y -= d;
        else if (Horizontal) p.x += d;
        if (Movement == ScrollMovement.Clamped) p += Offset(p - content.AnchoredPosition);
        Move(p);
    }

    protected internal override void OnLateUpdate()
    {
        if (content is not { IsDestroyed: false }) return;
        float dt = GameRuntime.Current.Clock.UnscaledDeltaTime;
        var position = content.AnchoredPosition;
        if (!dragging && dt > 0)
        {
            var offset = Offset(Vector2.zero);
            if (offset != Vector2.zero || velocity != Vector2.zero)
            {
                var p = position;
                for (int axis = 0; axis < 2; axis++)
                {
                    float o = axis == 0 ? offset.x : offset.y;
                    float v = axis == 0 ? velocity.x : velocity.y;
                    float x = axis == 0 ? p.x : p.y;
                    if (Movement == ScrollMovement.Elastic && o != 0)
                    {
                        x = SmoothDamp(x, x + o, ref v, elasticity, dt);
                        if (MathF.Abs(v) < 1) v = 0;
                    }
                    else if (Inertia)
                    {
                        v *= MathF.Pow(deceleration, dt);
                        if (MathF.Abs(v) < 1) v = 0;
                        x += v * dt;
                    }
                    else v = 0;
                    if (axis == 0) { p.x = x; velocity.x = v; } else { p.y = x; velocity.y = v; }
                }
                if (Movement == ScrollMovement.Clamped) p += Offset(p - position);
                Move(p);
            }
        }
        else if (dragging && Inertia && dt > 0)
        {
            var now = (position - previous) / dt;
            velocity = Vector2.Lerp(velocity, now, dt * 10);
        }
        previous = content.AnchoredPosition;
        Report();
    }

    /// <summary>A critically damped step toward <paramref name="target"/> taking about <paramref name="time"/> seconds.</summary>
    private static float SmoothDamp(float current, float target, ref float speed, float time, float dt)
    {
        float omega = 2f / time;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        if (target - current > 0 == result > target) { result = target; speed = 0; }
        return result;
    }

    private void Move(Vector2 p)
    {
        if (content is not { IsDestroyed: false } || !float.IsFinite(p.x) || !float.IsFinite(p.y)) return;
        if (!Horizontal) p.x = content.AnchoredPosition.x;
        if (!Vertical) p.y = content.AnchoredPosition.y;
        content.AnchoredPosition = p;
        Report();
    }

    private void Report()
    {
        if (!HasOwner || content is null) return;
        var n = NormalizedPosition;
        if (n == lastReported) return;
        lastReported = n;
        horizontalBar?.SetWithoutNotify(n.x);
        verticalBar?.SetWithoutNotify(n.y);
        if (Bounds(out var c, out var v))
        {
            if (horizontalBar is not null) horizontalBar.Size = c.width > 0 ? MathF.Min(1, v.width / c.width) : 1;
            if (verticalBar is not null) verticalBar.Size = c.height > 0 ? MathF.Min(1, v.height / c.height) : 1;
        }
        ValueChanged.Invoke(n);
    }

    private ScrollBar? Bind(ScrollBar? old, ScrollBar? bar, int axis)
    {
        if (old == bar) return bar;
        old?.ValueChanged.RemoveListener(axis == 0 ? FollowHorizontal : FollowVertical);
        bar?.ValueChanged.AddListener(axis == 0 ? FollowHorizontal : FollowVertical);
        return bar;
    }

    private void FollowHorizontal(float v) => SetNormalized(0, v);
    private void FollowVertical(float v) => SetNormalized(1, v);

    void IRectChangeReceiver.RectChanged() => Report();
}
