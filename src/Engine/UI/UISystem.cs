namespace Vorn.Engine;

/// <summary>
/// The UI of one frame loop (<see cref="GameRuntime.UI"/>): it keeps root canvases sized to the screen, runs the layout
/// of what was marked dirty, rebuilds dirty canvases, draws them as the renderer's UI layer (after the cameras, before the
/// debug lines) and feeds pointer and keyboard input to <see cref="Events"/> at the input step of each frame.
/// </summary>
public sealed class UISystem : IRenderLayer
{
    private readonly GameRuntime runtime;
    private readonly List<Canvas> roots = new();
    private readonly HashSet<Component> failedFilters = new(ReferenceEqualityComparer.Instance);
    private readonly List<int> pathA = new(), pathB = new();
    private bool rootsDirty = true;

    internal UISystem(GameRuntime runtime)
    {
        this.runtime = runtime;
        Events = new EventRouter(this);
        Glyphs = new GlyphAtlas(this);
    }

    internal GlyphAtlas Glyphs { get; }

    /// <summary>Drawn among the renderer's layers at order 0.</summary>
    public int Order => 0;

    /// <summary>Pointer events and keyboard focus.</summary>
    public EventRouter Events { get; }

    internal LayoutScheduler Layouts { get; } = new();

    internal GameRuntime Runtime => runtime;

    /// <summary>Bumped when canvases come and go or objects move in the hierarchy: cached canvas lookups are then stale.</summary>
    internal int Generation { get; private set; }

    /// <summary>The canvases drawn among the roots, in drawing order.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            if (rootsDirty) CollectRoots();
            return roots;
        }
    }

    internal void HierarchyChanged()
    {
        Generation++;
        rootsDirty = true;
        foreach (var c in runtime.Components.OfKind<Canvas>()) ((Canvas)c).Dirty = true;
    }

    internal void CanvasesChanged() => rootsDirty = true;

    /// <summary>
    /// Brings the UI up to date now: root canvases follow the screen, dirty layouts are worked out, dirty canvases rebuilt.
    /// The loop does this before handling input and before drawing; call it to read rectangles right after changing them.
    /// </summary>
    public void Update()
    {
        if (rootsDirty) CollectRoots();
        for (int i = 0; i < roots.Count; i++) Drive(roots[i]);
        Layouts.Flush();
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.IsDestroyed || !root.IsActiveAndEnabled) continue;
            Build(root, Projection(root));
        }
        Glyphs.Commit();
    }

    private void Build(Canvas canvas, in CanvasProjection projection)
    {
        if (canvas.Dirty)
        {
            canvas.Dirty = false;
            canvas.Batch.Build(projection);
            Events.CanvasBuilds++;
        }
        var inner = canvas.Batch.Nested;
        for (int i = 0; i < inner.Count; i++)
            if (inner[i].IsActiveAndEnabled) Build(inner[i], projection);
    }

    internal void HandleInput(InputState input)
    {
        Update();
        Events.Process(input);
    }

    void IRenderLayer.Render(GameRuntime rt, DrawList frame)
    {
        Update();
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.IsDestroyed || !root.IsActiveAndEnabled) continue;
            var cam = root.EventCamera;
            var target = cam?.TargetTexture;
            if (target is { IsDestroyed: true }) continue;
            root.Batch.Emit(frame, target);
        }
    }

    /// <summary>The topmost graphic under a screen point (pixels, origin bottom left) that takes the pointer, or absent.</summary>
    public UIGraphic? Pick(Vector2 screenPoint)
    {
        Update();
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var root = roots[i];
            if (root.IsDestroyed || !root.IsActiveAndEnabled) continue;
            if (root.Batch.Pick(screenPoint, Projection(root), root.EventCamera, this) is { } hit) return hit;
        }
        return null;
    }

    /// <summary>Asks the raycast filters from the graphic's object up to the root; false at the first that refuses or throws.</summary>
    internal bool Filters(UIGraphic g, Vector2 screen, Camera? eventCamera)
    {
        for (Transform? t = g.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not IRaycastFilter filter) continue;
                var c = comps[i];
                if (c.IsDestroyed || c is Behaviour { IsActiveAndEnabled: false }) continue;
                try
                {
                    if (!filter.TakesPointer(screen, eventCamera)) return false;
                }
                catch (Exception e)
                {
                    if (failedFilters.Add(c)) EngineLog.Exception(e, c);
                    return false;
                }
            }
        }
        return true;
    }

    internal CanvasProjection Projection(Canvas canvas)
    {
        var root = canvas.RootCanvas;
        var cam = root.EventCamera;
        var window = runtime.Platform.Window;
        return cam is null ? new CanvasProjection(window.Width, window.Height) : new CanvasProjection(cam, cam.PixelWidth, cam.PixelHeight);
    }

    /// <summary>Fits a root canvas to its screen or camera; sets nothing that already has the wanted value, so a still canvas stays clean.</summary>
    private void Drive(Canvas canvas)
    {
        if (canvas.IsDestroyed || !canvas.IsActiveAndEnabled || !canvas.IsRoot) return;
        var cam = canvas.EventCamera;
        var window = runtime.Platform.Window;
        int w = cam?.PixelWidth ?? window.Width, h = cam?.PixelHeight ?? window.Height;
        float s = canvas.Scaler is { IsDestroyed: false, IsActiveAndEnabled: true } scaler ? scaler.ScaleFor(w, h) : 1f;
        if (!(s > 0 && float.IsFinite(s))) s = 1f;
        canvas.SetScaleFactor(s);

        var layout = canvas.Layout;
        layout.SizeDelta = new Vector2(w / s, h / s);
        var pivot = layout.Pivot;
        Vector3 position;
        Quaternion rotation;
        float scale;
        if (cam is null)
        {
            position = new Vector3(pivot.x * w, pivot.y * h, 0);
            rotation = Quaternion.identity;
            scale = s;
        }
        else
        {
            float d = canvas.PlaneDistance;
            float worldHeight = cam.Orthographic ? 2 * cam.OrthographicSize : 2 * d * MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
            float perPixel = worldHeight / h;
            rotation = cam.Transform.Rotation;
            var offset = new Vector3((pivot.x - 0.5f) * w * perPixel, (pivot.y - 0.5f) * h * perPixel, d);
            position = cam.Transform.Position + rotation * offset;
            scale = perPixel * s;
        }
        var t = canvas.Transform;
        if (t.Parent is null)
        {
            if (t.LocalPosition != position) t.LocalPosition = position;
            if (t.LocalRotation != rotation) t.LocalRotation = rotation;
        }
        else
        {
            if ((t.Position - position).sqrMagnitude > 1e-8f) t.Position = position;
            if (t.Rotation != rotation) t.Rotation = rotation;
        }
        var wanted = new Vector3(scale, scale, scale);
        if (t.LossyScale != wanted) t.LocalScale = t.Parent is null ? wanted : Vector3.Scale(wanted, Inverse(t.Parent.LossyScale));
    }

    private static Vector3 Inverse(Vector3 v) => new(v.x == 0 ? 1 : 1 / v.x, v.y == 0 ? 1 : 1 / v.y, v.z == 0 ? 1 : 1 / v.z);

    private void CollectRoots()
    {
        rootsDirty = false;
        roots.Clear();
        foreach (var c in runtime.Components.OfKind<Canvas>())
        {
            var canvas = (Canvas)c;
            if (canvas.IsDestroyed || !canvas.IsActiveAndEnabled) continue;
            canvas.Scaler = canvas.GetComponent<ResolutionScaler>();
            if (canvas.SortsAlone) roots.Add(canvas);
        }
        // Insertion sort: stable, and there are few canvases.
        for (int i = 1; i < roots.Count; i++)
        {
            var c = roots[i];
            int j = i - 1;
            while (j >= 0 && Compare(roots[j], c) > 0) { roots[j + 1] = roots[j]; j--; }
            roots[j + 1] = c;
        }
    }

    private int Compare(Canvas a, Canvas b)
    {
        if (a.SortOrder != b.SortOrder) return a.SortOrder.CompareTo(b.SortOrder);
        Path(a, pathA);
        Path(b, pathB);
        for (int i = 0; i < System.Math.Min(pathA.Count, pathB.Count); i++)
            if (pathA[i] != pathB[i]) return pathA[i].CompareTo(pathB[i]);
        return pathA.Count.CompareTo(pathB.Count);
    }

    /// <summary>The object's place in the hierarchy: its scene's load position, its root's index, then sibling indices down to it.</summary>
    private void Path(Canvas c, List<int> path)
    {
        path.Clear();
        Transform t = c.Transform;
        while (t.Parent is { } p)
        {
            path.Add(t.GetSiblingIndex());
            t = p;
        }
        var obj = t.SceneObject;
        var scene = obj.Scene;
        path.Add(scene is null ? int.MaxValue : IndexOf(scene.RootObjects, obj));
        path.Add(scene is null ? int.MaxValue : IndexOf(runtime.Scenes.Loaded, scene));
        path.Reverse();
    }

    private static int IndexOf<T>(IReadOnlyList<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], item)) return i;
        return int.MaxValue;
    }
}
