namespace Vorn.Engine;

/// <summary>
/// Turns the mouse (left button and wheel) and keyboard into UI events, once per frame at the input step. The pointer hits
/// the topmost graphic that takes it (canvases and their graphics in reverse drawing order, raycast filters asked up the
/// hierarchy). Press, release, click and scroll go to the deepest handler at or above the hit and bubble up until a handler
/// uses the event; enter and exit go to every object whose hover state changed. A drag starts once the pointer is
/// <see cref="DragThreshold"/> pixels from where it was pressed, on the deepest object with a drag handler, which keeps the
/// pointer until the button goes up; a press that became a drag makes no click. A press gives the keyboard focus to the
/// pressed object's focus receiver (or takes it away), except on objects under an <see cref="IFocusKeeper"/>.
/// </summary>
/// <remarks>Handlers that throw are logged and the delivery goes on; a handler may destroy its own object.</remarks>
public sealed class EventRouter
{
    private readonly UISystem ui;
    private readonly PointerEvent pointer = new();
    private readonly List<SceneObject> hovered = new();
    private readonly List<SceneObject> nextHovered = new();
    private readonly List<Component> receivers = new();
    private Vector2 lastPosition = new(float.NaN, float.NaN);
    private int lastGeneration = -1;
    private bool pressing;
    private SceneObject? pressTarget, clickTarget, dragTarget;
    private float dragThreshold = 10f;

    internal EventRouter(UISystem ui) { this.ui = ui; }

    /// <summary>Distance in screen pixels the pointer must move with the button down before a drag starts. Default 10; 0 or more.</summary>
    public float DragThreshold
    {
        get => dragThreshold;
        set => dragThreshold = float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "drag threshold must be a finite number of pixels, 0 or more");
    }

    /// <summary>The object holding the keyboard focus, or absent.</summary>
    public SceneObject? Focused { get; private set; }

    /// <summary>The object the pointer is over (the hit graphic's), or absent.</summary>
    public SceneObject? Hovered => hovered.Count > 0 ? hovered[0] : null;

    /// <summary>The object holding a drag, or absent.</summary>
    public SceneObject? Dragging => pointer.Dragging ? dragTarget : null;

    /// <summary>Whether the pointer is over a graphic that takes it, so game code can leave such clicks to the UI.</summary>
    public bool PointerOverUI => hovered.Count > 0;

    /// <summary>Gives the keyboard focus to the first focus receiver on <paramref name="obj"/> or above it; absent takes the focus away.</summary>
    public void Focus(SceneObject? obj)
    {
        var target = obj is null ? null : FindHandler<IFocusReceiver>(obj);
        if (target == Focused) return;
        var old = Focused;
        Focused = target;
        if (old is not null && EngineObject.IsAlive(old)) Each<IFocusReceiver, int>(old, static (r, _) => r.OnBlur(), 0);
        if (target is not null) Each<IFocusReceiver, int>(target, static (r, _) => r.OnFocus(), 0);
    }

    internal void Process(InputState input)
    {
        if (Focused is not null && !EngineObject.IsAlive(Focused)) Focused = null;
        var position = input.MousePosition;
        bool down = input.ButtonDown(0), up = input.ButtonUp(0);
        float scroll = input.MouseScroll;
        bool moved = position != lastPosition;
        // Nothing to do while the pointer rests and the UI under it is unchanged: a still frame allocates and calls nothing.
        if (moved || down || up || scroll != 0 || lastGeneration != ui.Generation || AnyCanvasRebuilt())
        {
            lastGeneration = ui.Generation;
            var hit = ui.Pick(position);
            pointer.Delta = float.IsNaN(lastPosition.x) ? Vector2.zero : position - lastPosition;
            pointer.Position = position;
            pointer.Hit = hit;
            pointer.EventCamera = hit?.Canvas?.EventCamera;
            pointer.Button = 0;
            UpdateHover(hit?.SceneObject);

            if (down) Press(hit?.SceneObject);
            if (pressing && moved) Move();
            if (up && pressing) Release();
            if (scroll != 0 && hovered.Count > 0)
            {
                pointer.ScrollDelta = new Vector2(0, scroll);
                Bubble<IScrollReceiver>(hovered[0], static (r, e) => r.OnScroll(e));
                pointer.ScrollDelta = Vector2.zero;
            }
            lastPosition = position;
        }
        if (Focused is { } f) Each<IFocusReceiver, InputState>(f, static (r, i) => r.OnKeyboard(i), input);
    }

    private int lastBuilds;

    private bool AnyCanvasRebuilt()
    {
        int builds = CanvasBuilds;
        if (builds == lastBuilds) return false;
        lastBuilds = builds;
        return true;
    }

    /// <summary>Counts canvas rebuilds, so a pointer at rest re-picks when what is under it may have changed.</summary>
    internal int CanvasBuilds { get; set; }

    private void Press(SceneObject? hit)
    {
        pressing = true;
        pointer.PressPosition = pointer.Position;
        pointer.Dragging = false;
        pressTarget = hit;
        clickTarget = hit is null ? null : FindHandler<IPointerClickReceiver>(hit);
        dragTarget = hit is null ? null : FindDragHandler(hit);
        if (hit is null || FindHandler<IFocusKeeper>(hit) is null) Focus(hit);
        pointer.Pressed = hit is null ? null : Bubble<IPointerDownReceiver>(hit, static (r, e) => r.OnPointerDown(e)) ?? clickTarget;
    }

    private void Move()
    {
        if (dragTarget is null || !EngineObject.IsAlive(dragTarget)) return;
        if (!pointer.Dragging)
        {
            if ((pointer.Position - pointer.PressPosition).sqrMagnitude < dragThreshold * dragThreshold) return;
            pointer.Dragging = true;
            Each<IDragBeginReceiver, PointerEvent>(dragTarget, static (r, e) => r.OnBeginDrag(e), pointer);
            if (dragTarget is null || !EngineObject.IsAlive(dragTarget)) return;
        }
        Each<IDragReceiver, PointerEvent>(dragTarget, static (r, e) => r.OnDrag(e), pointer);
    }

    private void Release()
    {
        pressing = false;
        bool dragged = pointer.Dragging;
        if (dragged && dragTarget is not null && EngineObject.IsAlive(dragTarget))
            Each<IDragEndReceiver, PointerEvent>(dragTarget, static (r, e) => r.OnEndDrag(e), pointer);
        pointer.Dragging = false;
        if (pressTarget is not null && EngineObject.IsAlive(pressTarget)) Bubble<IPointerUpReceiver>(pressTarget, static (r, e) => r.OnPointerUp(e));
        if (!dragged && clickTarget is not null && EngineObject.IsAlive(clickTarget) && IsOver(clickTarget))
            Bubble<IPointerClickReceiver>(clickTarget, static (r, e) => r.OnPointerClick(e));
        pressTarget = clickTarget = dragTarget = null;
        pointer.Pressed = null;
    }

    /// <summary>Whether the pointer is over <paramref name="obj"/> or something below it.</summary>
    private bool IsOver(SceneObject obj)
    {
        foreach (var o in hovered) if (o == obj) return true;
        return false;
    }

    private void UpdateHover(SceneObject? hit)
    {
        nextHovered.Clear();
        for (Transform? t = hit?.Transform; t is not null; t = t.Parent) nextHovered.Add(t.SceneObject);
        // Exits deepest first, then enters from the top down.
        for (int i = 0; i < hovered.Count; i++)
        {
            var o = hovered[i];
            if (!nextHovered.Contains(o) && EngineObject.IsAlive(o)) Each<IPointerExitReceiver, PointerEvent>(o, static (r, e) => r.OnPointerExit(e), pointer);
        }
        for (int i = nextHovered.Count - 1; i >= 0; i--)
        {
            var o = nextHovered[i];
            if (!hovered.Contains(o) && EngineObject.IsAlive(o)) Each<IPointerEnterReceiver, PointerEvent>(o, static (r, e) => r.OnPointerEnter(e), pointer);
        }
        hovered.Clear();
        hovered.AddRange(nextHovered);
    }

    /// <summary>The deepest object at or above <paramref name="from"/> with a running <typeparamref name="T"/> component.</summary>
    private SceneObject? FindHandler<T>(SceneObject from) where T : class
    {
        for (Transform? t = from.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && Runs(comps[i])) return t.SceneObject;
        }
        return null;
    }

    private SceneObject? FindDragHandler(SceneObject from)
    {
        for (Transform? t = from.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IDragBeginReceiver or IDragReceiver or IDragEndReceiver && Runs(comps[i])) return t.SceneObject;
        }
        return null;
    }

    private static bool Runs(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    /// <summary>Delivers to the handlers on <paramref name="from"/> and up, stopping above the first object whose handler used the event; returns the first object that had one.</summary>
    private SceneObject? Bubble<T>(SceneObject from, Action<T, PointerEvent> call) where T : class
    {
        pointer.Reset();
        SceneObject? first = null;
        for (Transform? t = from.Transform; t is not null; t = t.Parent)
        {
            var obj = t.SceneObject;
            if (Each(obj, static (T r, (Action<T, PointerEvent> Call, PointerEvent E) s) => s.Call(r, s.E), (call, pointer))) first ??= obj;
            if (pointer.Used || obj.IsDestroyed) break;
        }
        return first;
    }

    /// <summary>Calls every running <typeparamref name="T"/> on <paramref name="obj"/> (those there when the call began); true if there was one.</summary>
    private bool Each<T, TState>(SceneObject obj, Action<T, TState> call, TState state) where T : class
    {
        int start = receivers.Count;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && Runs(comps[i])) receivers.Add(comps[i]);
        int end = receivers.Count;
        try
        {
            for (int i = start; i < end; i++)
            {
                var c = receivers[i];
                if (!Runs(c)) continue;
                try { call((T)(object)c, state); }
                catch (Exception ex) { EngineLog.Exception(ex, c); }
            }
        }
        finally { receivers.RemoveRange(start, end - start); }
        return end > start;
    }
}
