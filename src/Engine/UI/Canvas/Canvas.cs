namespace Vorn.Engine;

/// <summary>
/// Draws the UI graphics on its object and below it. A canvas with no enabled canvas above is a root: its rectangle is
/// set to the screen (over the scale factor) and it is drawn after the scene's cameras, root canvases in ascending
/// <see cref="SortOrder"/>, ties in hierarchy order. A nested canvas draws at its place in its parent canvas's order
/// (or, with <see cref="OverrideSorting"/>, among the roots by its own sort order), and keeps its own batches, so changes
/// inside it do not rebuild its parent's.
/// </summary>
/// <remarks>
/// Within a canvas graphics draw in hierarchy order (parents before children, siblings in order). The canvas rebuilds
/// its batches only after something in it changed; otherwise each frame copies the kept vertices.
/// </remarks>
public sealed class Canvas : Behaviour
{
    private CanvasMode mode = CanvasMode.ScreenOverlay;
    private Camera? worldCamera;
    private float planeDistance = 100f;
    private int sortOrder;
    private bool overrideSorting;
    private float scaleFactor = 1f;

    internal readonly CanvasBatch Batch;
    internal bool Dirty = true;
    internal ResolutionScaler? Scaler;

    public Canvas() { Batch = new CanvasBatch(this); }

    public CanvasMode Mode { get => mode; set { if (mode == value) return; mode = value; Changed(); } }

    /// <summary>The camera of <see cref="CanvasMode.Camera"/>; without one (or with it disabled) the canvas is drawn as an overlay.</summary>
    public Camera? WorldCamera { get => worldCamera; set { if (worldCamera == value) return; worldCamera = value; Changed(); } }

    /// <summary>Distance in world units from the camera to the canvas's plane, in camera mode. Positive and finite; default 100.</summary>
    public float PlaneDistance
    {
        get => planeDistance;
        set
        {
            if (!(float.IsFinite(value) && value > 0)) throw new ArgumentOutOfRangeException(nameof(value), "plane distance must be a positive finite number of world units");
            if (planeDistance == value) return;
            planeDistance = value;
            Changed();
        }
    }

    /// <summary>Order among root canvases: lower draws first (below). Default 0.</summary>
    public int SortOrder { get => sortOrder; set { if (sortOrder == value) return; sortOrder = value; GameRuntime.TryCurrent?.UI.CanvasesChanged(); } }

    /// <summary>A nested canvas that sorts among the roots by its own <see cref="SortOrder"/> instead of drawing in its parent's order.</summary>
    public bool OverrideSorting { get => overrideSorting; set { if (overrideSorting == value) return; overrideSorting = value; GameRuntime.TryCurrent?.UI.HierarchyChanged(); } }

    /// <summary>
    /// Screen pixels per canvas unit: the resolution scaler's factor on a root canvas (1 without one), the root's on a nested one.
    /// </summary>
    public float ScaleFactor => IsRoot ? scaleFactor : RootCanvas.ScaleFactor;

    /// <summary>The nearest enabled canvas above this one, or absent for a root.</summary>
    public Canvas? ParentCanvas => Transform.Parent is RectLayout p ? p.Canvas : Transform.Parent is { } t ? FindAbove(t) : null;

    /// <summary>Whether no enabled canvas is above this one.</summary>
    public bool IsRoot => ParentCanvas is null;

    /// <summary>The root canvas this one belongs to (itself for a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>Whether this canvas draws among the roots: a root, or a nested one with <see cref="OverrideSorting"/>.</summary>
    internal bool SortsAlone => overrideSorting || IsRoot;

    public RectLayout Layout => (RectLayout)Transform;

    /// <summary>The camera whose view the canvas is in, or absent when its world is the screen.</summary>
    public Camera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            return root.mode == CanvasMode.Camera && root.worldCamera is { IsDestroyed: false } cam && cam.IsActiveAndEnabled ? cam : null;
        }
    }

    private protected override void Attached() => SceneObject.UseRectLayout();

    protected override void OnEnable() => GameRuntime.TryCurrent?.UI.HierarchyChanged();

    protected override void OnDisable() => GameRuntime.TryCurrent?.UI.HierarchyChanged();

    internal void SetScaleFactor(float value)
    {
        if (scaleFactor == value) return;
        scaleFactor = value;
        Changed();
    }

    private void Changed() => Dirty = true;

    /// <summary>Something drawn by this canvas moved.</summary>
    internal void PlacementChanged() => Dirty = true;

    /// <summary>Graphics came, went or were reordered.</summary>
    internal void StructureChanged() => Dirty = true;

    /// <summary>A graphic's mesh, colour, material or texture changed.</summary>
    internal void ContentChanged() => Dirty = true;

    private static Canvas? FindAbove(Transform t)
    {
        for (Transform? p = t; p is not null; p = p.Parent)
        {
            var comps = p.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas { Enabled: true, IsDestroyed: false } c) return c;
        }
        return null;
    }
}
