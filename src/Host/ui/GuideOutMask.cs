using Vorn.Engine;
using Vorn.LuaBinding.Exports;

namespace vorn.framework;

/// <summary>
/// The tutorial highlight: covers its whole rectangle (normally the screen) in its colour except for a rectangular hole
/// over <see cref="_targetRect"/> and everything under it, and takes every touch except those inside the target's own
/// rectangle, which pass to the elements below. The hole follows the target each frame (at the late frame step), also
/// while it moves or resizes; it is rebuilt only when its corners moved by more than a rounding error.
/// </summary>
/// <remarks>
/// The hole is measured as the box around the target's rectangle and every rectangle below it, in this widget's own
/// space; a child sticking out of the target thus shows in the hole but cannot be touched there. A target reaching past
/// this widget's rectangle gives overlapping bands; nothing is clipped. Without a target (or with a box of no size at the
/// local origin) the widget is one quad over its rectangle, and while there is no target it is rebuilt every frame.
/// </remarks>
[LuaExport]
public class GuideOutMask : ClippableGraphic, IRaycastFilter
{
    // The engine's vector equality: two points closer than this, squared, are the same.
    private const float SameSquared = 1e-10f;

    /// <summary>The element to highlight; absent closes the hole, so the widget blocks every touch.</summary>
    public RectLayout? _targetRect;

    private Vector3 _targetMin;
    private Vector3 _targetMax;
    private bool _canRefresh = true;
    private Transform? _cacheTrans;

    protected override void OnCreate()
    {
        _cacheTrans = Transform;
        // A graphic has no frame hooks of its own: a companion on the same object refreshes the hole each frame.
        if (SceneObject.GetComponent<GuideOutMaskRefresh>() is null) SceneObject.AddComponent<GuideOutMaskRefresh>();
    }

    /// <summary>Lets the next refresh run and runs it; once per frame.</summary>
    internal void Tick()
    {
        _canRefresh = true;
        _RefreshView();
    }

    /// <summary>Moves the hole to the target's box (or closes it without target); at most once per <see cref="Tick"/>.</summary>
    public void _RefreshView()
    {
        if (!_canRefresh) return;
        _canRefresh = false;
        if (_targetRect is not { IsDestroyed: false } target)
        {
            _SetTarget(Vector3.zero, Vector3.zero);
            RequestRebuild();
            return;
        }
        var box = RectLayout.SubtreeBounds(_cacheTrans ??= Transform, target);
        _SetTarget(box.Min, box.Max);
    }

    /// <summary>Stores the hole's corners (this widget's own space) and rebuilds, unless both are where they were.</summary>
    public void _SetTarget(Vector3 tarMin, Vector3 tarMax)
    {
        if (Same(tarMin, _targetMin) && Same(tarMax, _targetMax)) return;
        _targetMin = tarMin;
        _targetMax = tarMax;
        RequestRebuild();
    }

    /// <summary>Eight vertices (outer corners, then hole corners, each from the top left clockwise) and eight triangles forming four bands.</summary>
    protected override void OnBuildMesh(MeshBuilder vh)
    {
        if (Same(_targetMin, Vector3.zero) && Same(_targetMax, Vector3.zero))
        {
            BuildDefaultMesh(vh);
            return;
        }
        vh.Clear();
        var rect = Layout.Rect;
        var pivot = Layout.Pivot;
        float w = rect.width, h = rect.height;
        var vertex = MeshVertex.Default;
        (vertex.R, vertex.G, vertex.B, vertex.A) = Color.ToBytes();
        void Add(float x, float y)
        {
            vertex.Position = new Vector3(x, y, 0);
            vh.AddVertex(vertex);
        }
        Add(-pivot.x * w, (1 - pivot.y) * h);
        Add((1 - pivot.x) * w, (1 - pivot.y) * h);
        Add((1 - pivot.x) * w, -pivot.y * h);
        Add(-pivot.x * w, -pivot.y * h);
        Add(_targetMin.x, _targetMax.y);
        Add(_targetMax.x, _targetMax.y);
        Add(_targetMax.x, _targetMin.y);
        Add(_targetMin.x, _targetMin.y);
        vh.AddTriangle(4, 0, 1);
        vh.AddTriangle(4, 1, 5);
        vh.AddTriangle(5, 1, 2);
        vh.AddTriangle(5, 2, 6);
        vh.AddTriangle(6, 2, 3);
        vh.AddTriangle(6, 3, 7);
        vh.AddTriangle(7, 3, 0);
        vh.AddTriangle(7, 0, 4);
    }

    /// <summary>True (the widget takes the touch) without a target, or when the point lies outside the target's own rectangle.</summary>
    public bool TakesPointer(Vector2 screenPos, Camera? eventCamera) =>
        _targetRect is not { IsDestroyed: false } target || !target.ContainsScreenPoint(screenPos, eventCamera);

    private static bool Same(Vector3 a, Vector3 b) => (a - b).sqrMagnitude < SameSquared;
}
