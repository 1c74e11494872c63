namespace Vorn.Engine;

/// <summary>
/// The transform of a UI object: a rectangle placed relative to its parent's rectangle.
/// </summary>
/// <remarks>
/// The anchors are fractions of the parent's rectangle (0 to 1 from its bottom left): with both equal, the rectangle keeps
/// its size (<see cref="SizeDelta"/>) and sits at a point of the parent; apart, its size grows with the parent's by the
/// span between them, plus <see cref="SizeDelta"/>. <see cref="Pivot"/> is the rectangle's own reference point (a fraction
/// of it from its bottom left): the object's position, rotations and scaling happen about it. <see cref="AnchoredPosition"/>
/// is where the pivot lies from the point the anchors give. A parent that is not a rectangle layout counts as an empty
/// rectangle at its origin. The rectangle is re-derived when these values or the parent's rectangle change, never per
/// frame; the local position's x and y follow, z is left alone.
/// New layouts are 100 by 100 units, anchors and pivot at the middle.
/// </remarks>
public sealed class RectLayout : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100, 100);
    // Where the pivot sits, in the parent's space, when the anchored position is zero; the anchored position is the local
    // position's offset from it, so code that moves the object through its transform keeps the two in step.
    private Vector2 anchorReference;
    private Rect rect = new(-50, -50, 100, 100);
    private Canvas? canvas;
    private int canvasGeneration = -1;

    /// <summary>Lower left anchor, as a fraction of the parent's rectangle from its bottom left.</summary>
    public Vector2 AnchorMin { get => anchorMin; set { if (anchorMin == value) return; anchorMin = value; Recalculate(); } }

    /// <summary>Upper right anchor, as a fraction of the parent's rectangle from its bottom left.</summary>
    public Vector2 AnchorMax { get => anchorMax; set { if (anchorMax == value) return; anchorMax = value; Recalculate(); } }

    /// <summary>The rectangle's reference point as a fraction of its size from its bottom left; (0.5, 0.5) is the middle.</summary>
    public Vector2 Pivot { get => pivot; set { if (pivot == value) return; pivot = value; Recalculate(); } }

    /// <summary>The size beyond the span between the anchors; with equal anchors, the size itself.</summary>
    public Vector2 SizeDelta { get => sizeDelta; set { if (sizeDelta == value) return; sizeDelta = value; Recalculate(); } }

    /// <summary>The pivot's position from the point between the anchors that the pivot names, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get { var p = LocalPosition; return new Vector2(p.x - anchorReference.x, p.y - anchorReference.y); }
        set
        {
            var p = LocalPosition;
            var next = new Vector3(anchorReference.x + value.x, anchorReference.y + value.y, p.z);
            if (next != p) LocalPosition = next;
        }
    }

    /// <summary>The lower left corner's offset from the lower left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - Scale(sizeDelta, pivot);
        set
        {
            var max = OffsetMax;
            var size = max - value;
            sizeDelta = size;
            AnchoredPosition = value + Scale(size, pivot);
            Recalculate();
        }
    }

    /// <summary>The upper right corner's offset from the upper right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + Scale(sizeDelta, Vector2.one - pivot);
        set
        {
            var min = OffsetMin;
            var size = value - min;
            sizeDelta = size;
            AnchoredPosition = min + Scale(size, pivot);
            Recalculate();
        }
    }

    /// <summary>The rectangle in its own space: origin at the pivot, x right, y up.</summary>
    public Rect Rect => rect;

    /// <summary>Width and height of <see cref="Rect"/>.</summary>
    public Vector2 Size => new(rect.width, rect.height);

    /// <summary>Stretches over the whole parent: anchors at its corners, no size delta, pivot kept.</summary>
    public void Fill()
    {
        anchorMin = Vector2.zero;
        anchorMax = Vector2.one;
        sizeDelta = Vector2.zero;
        Recalculate();
        AnchoredPosition = Vector2.zero;
    }

    /// <summary>Sets the size along one axis (0 across, 1 up) so that the rectangle is <paramref name="size"/> long, keeping the anchors.</summary>
    public void SetSize(int axis, float size)
    {
        var parent = ParentRect();
        if (axis == 0) sizeDelta.x = size - parent.width * (anchorMax.x - anchorMin.x);
        else sizeDelta.y = size - parent.height * (anchorMax.y - anchorMin.y);
        Recalculate();
    }

    /// <summary>Writes the rectangle's corners in world space into <paramref name="corners"/>: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("room for 4 corners is needed", nameof(corners));
        var m = LocalToWorld;
        corners[0] = Apply(m, rect.x, rect.y);
        corners[1] = Apply(m, rect.x, rect.yMax);
        corners[2] = Apply(m, rect.xMax, rect.yMax);
        corners[3] = Apply(m, rect.xMax, rect.y);
    }

    /// <summary>The world corners: bottom left, top left, top right, bottom right.</summary>
    public Vector3[] WorldCorners
    {
        get
        {
            var c = new Vector3[4];
            GetWorldCorners(c);
            return c;
        }
    }

    /// <summary>
    /// The smallest screen rectangle (pixels, origin bottom left) holding the rectangle as <paramref name="camera"/> sees it;
    /// absent camera: the world is the screen, as for overlay canvases.
    /// </summary>
    public Rect ScreenRect(Camera? camera)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        foreach (var w in c)
        {
            var s = camera is null ? w : camera.WorldToScreenPoint(w);
            minX = MathF.Min(minX, s.x); minY = MathF.Min(minY, s.y);
            maxX = MathF.Max(maxX, s.x); maxY = MathF.Max(maxY, s.y);
        }
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>
    /// The point of this rectangle's plane under a screen point (pixels, origin bottom left) seen by <paramref name="camera"/>
    /// (absent: the world is the screen), in this rectangle's own space; false when the plane is not in view there.
    /// </summary>
    public bool ScreenToLocal(Vector2 screenPoint, Camera? camera, out Vector2 local)
    {
        local = default;
        System.Numerics.Vector3 origin, direction;
        if (camera is null)
        {
            origin = new(screenPoint.x, screenPoint.y, 0);
            direction = System.Numerics.Vector3.UnitZ;
        }
        else
        {
            var ray = camera.ScreenPointToRay(new Vector3(screenPoint.x, screenPoint.y));
            origin = ray.origin.ToNumerics();
            direction = ray.direction.ToNumerics();
        }
        if (!System.Numerics.Matrix4x4.Invert(LocalToWorld, out var inverse)) return false;
        var o = System.Numerics.Vector3.Transform(origin, inverse);
        var d = System.Numerics.Vector3.TransformNormal(direction, inverse);
        if (MathF.Abs(d.Z) < 1e-12f)
        {
            // Seen edge on; for the screen itself that cannot happen, as its direction is straight in.
            return false;
        }
        float t = -o.Z / d.Z;
        if (camera is not null && t < 0) return false;
        local = new Vector2(o.X + d.X * t, o.Y + d.Y * t);
        return float.IsFinite(local.x) && float.IsFinite(local.y);
    }

    /// <summary>Whether a screen point (pixels, origin bottom left) seen by <paramref name="camera"/> falls inside the rectangle (edges included).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint, Camera? camera) =>
        ScreenToLocal(screenPoint, camera, out var p) && p.x >= rect.x && p.x <= rect.xMax && p.y >= rect.y && p.y <= rect.yMax;

    /// <summary>
    /// The box holding the rectangles of <paramref name="root"/> and of every rectangle layout under it (inactive ones
    /// included), in the local space of <paramref name="space"/>. Empty (all zero) when <paramref name="root"/> is absent.
    /// </summary>
    public static BoundingBox SubtreeBounds(Transform space, Transform? root)
    {
        ArgumentNullException.ThrowIfNull(space);
        if (root is null) return default;
        System.Numerics.Matrix4x4.Invert(space.LocalToWorld, out var toSpace);
        var box = BoundingBox.Empty;
        Span<Vector3> c = stackalloc Vector3[4];
        AddSubtree(root, toSpace, ref box, c);
        return box.IsEmpty ? default : box;
    }

    private static void AddSubtree(Transform t, in System.Numerics.Matrix4x4 toSpace, ref BoundingBox box, Span<Vector3> c)
    {
        if (t is RectLayout r)
        {
            r.GetWorldCorners(c);
            foreach (var w in c) box.Encapsulate(Vector3.FromNumerics(System.Numerics.Vector3.Transform(w.ToNumerics(), toSpace)));
        }
        for (int i = 0; i < t.ChildCount; i++) AddSubtree(t.GetChild(i), toSpace, ref box, c);
    }

    /// <summary>Copies the rectangle settings of <paramref name="other"/> (anchors, pivot, size delta, anchored position).</summary>
    internal void CopyLayout(RectLayout other)
    {
        anchorMin = other.anchorMin;
        anchorMax = other.anchorMax;
        pivot = other.pivot;
        sizeDelta = other.sizeDelta;
        Recalculate();
        AnchoredPosition = other.AnchoredPosition;
    }

    /// <summary>The canvas this rectangle draws into: the nearest enabled one on this object or above; absent outside canvases.</summary>
    public Canvas? Canvas
    {
        get
        {
            var ui = GameRuntime.TryCurrent?.UI;
            if (ui is null) return FindCanvas();
            if (canvasGeneration != ui.Generation)
            {
                canvas = FindCanvas();
                canvasGeneration = ui.Generation;
            }
            return canvas;
        }
    }

    private Canvas? FindCanvas()
    {
        for (Transform? t = this; t is not null; t = t.Parent)
        {
            var obj = t.SceneObject;
            var comps = obj.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas { Enabled: true, IsDestroyed: false } c) return c;
        }
        return null;
    }

    /// <summary>Called once this layout took over an object's transform: derive the rectangle without moving the object.</summary>
    internal void Adopted()
    {
        anchorReference = AnchorReference(ParentRect());
        rect = OwnRect(ParentRect());
    }

    private protected override void ParentChanged(bool worldPositionStays)
    {
        GameRuntime.TryCurrent?.UI.HierarchyChanged();
        // Kept in world space, the object stays where it was and its anchored position follows; otherwise the anchored
        // position is kept, so a copy put under a new parent lands where its anchors say.
        var anchored = AnchoredPosition;
        if (worldPositionStays)
        {
            anchorReference = AnchorReference(ParentRect());
            anchored = AnchoredPosition;
        }
        Recalculate(anchored);
        Canvas?.StructureChanged();
    }

    private protected override void WorldChanged()
    {
        var c = Canvas;
        c?.PlacementChanged();
    }

    private protected override void ChildrenChanged()
    {
        var comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IChildrenChangeReceiver r) r.ChildrenChanged();
        Canvas?.StructureChanged();
    }

    private Rect ParentRect() => Parent is RectLayout p ? p.rect : default;

    private Vector2 AnchorReference(Rect parent) => new(
        parent.x + parent.width * (anchorMin.x + (anchorMax.x - anchorMin.x) * pivot.x),
        parent.y + parent.height * (anchorMin.y + (anchorMax.y - anchorMin.y) * pivot.y));

    private Rect OwnRect(Rect parent)
    {
        float w = parent.width * (anchorMax.x - anchorMin.x) + sizeDelta.x;
        float h = parent.height * (anchorMax.y - anchorMin.y) + sizeDelta.y;
        return new Rect(-pivot.x * w, -pivot.y * h, w, h);
    }

    /// <summary>Re-derives the rectangle and the local position from the parent's rectangle, keeping the anchored position.</summary>
    internal void Recalculate() => Recalculate(AnchoredPosition);

    private void Recalculate(Vector2 keep)
    {
        var parent = ParentRect();
        anchorReference = AnchorReference(parent);
        AnchoredPosition = keep;
        var next = OwnRect(parent);
        if (Same(next, rect)) return;
        rect = next;
        var comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IRectChangeReceiver r) r.RectChanged();
        for (int i = 0; i < ChildCount; i++)
            if (GetChild(i) is RectLayout child) child.Recalculate();
    }

    // Bitwise, so a rectangle that went NaN counts as unchanged while it stays NaN instead of being re-derived forever.
    private static bool Same(Rect a, Rect b) =>
        a.x.Equals(b.x) && a.y.Equals(b.y) && a.width.Equals(b.width) && a.height.Equals(b.height);

    private static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);

    private static Vector3 Apply(in System.Numerics.Matrix4x4 m, float x, float y) =>
        Vector3.FromNumerics(System.Numerics.Vector3.Transform(new System.Numerics.Vector3(x, y, 0), m));
}
