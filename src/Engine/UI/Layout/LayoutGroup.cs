namespace Vorn.Engine;

/// <summary>
/// A component that places and sizes the children of its object (active ones with a rectangle, leaving out those whose
/// <see cref="LayoutSize.IgnoreLayout"/> is set). Work happens only after something marked it: a change of its settings,
/// of its rectangle, of its list of children, or of a child's preferred size.
/// </summary>
/// <remarks>
/// A placed child gets its anchors at the parent's top left, so its position counts from there; its pivot is kept.
/// A child's preferred size is its <see cref="LayoutSize"/>'s, else the largest its other <see cref="ILayoutSize"/>
/// components give, else its current size.
/// </remarks>
public abstract class LayoutGroup : Behaviour, ILayoutSize, IRectChangeReceiver, IChildrenChangeReceiver
{
    private RectPadding padding;
    private RectAlignment childAlignment = RectAlignment.TopLeft;
    private bool fitContent;
    private bool arranging;
    private protected readonly List<RectLayout> children = new();

    internal bool Queued;
    internal bool InBatch;

    /// <summary>Space kept free inside the edges.</summary>
    public RectPadding Padding { get => padding; set { padding = value; MarkDirty(); } }

    /// <summary>Where the children sit as a block when the rectangle is bigger than they need; default top left.</summary>
    public RectAlignment ChildAlignment { get => childAlignment; set { childAlignment = value; MarkDirty(); } }

    /// <summary>Whether the group sets its own size (along the axis it stacks on) to what its children need; default false.</summary>
    public bool FitContent { get => fitContent; set { fitContent = value; MarkDirty(); } }

    public float PreferredWidth { get; private protected set; }
    public float PreferredHeight { get; private protected set; }

    public RectLayout Layout => (RectLayout)Transform;

    internal int Depth
    {
        get
        {
            int d = 0;
            for (var t = Transform.Parent; t is not null; t = t.Parent) d++;
            return d;
        }
    }

    private protected override void Attached() => SceneObject.UseRectLayout();

    /// <summary>Asks for the children to be placed again before the next input or drawing.</summary>
    public void MarkDirty()
    {
        if (arranging) return;
        GameRuntime.TryCurrent?.UI.Layouts.Mark(this);
    }

    protected override void OnEnable() => MarkDirty();

    protected override void OnDisable() => GameRuntime.TryCurrent?.UI.Layouts.MarkAround(Transform);

    void IRectChangeReceiver.RectChanged() => MarkDirty();

    void IChildrenChangeReceiver.ChildrenChanged() => MarkDirty();

    /// <summary>Works out <see cref="PreferredWidth"/> and <see cref="PreferredHeight"/> from the children.</summary>
    internal void Measure()
    {
        CollectChildren();
        MeasureChildren();
    }

    internal void ArrangeNow()
    {
        arranging = true;
        try
        {
            CollectChildren();
            Arrange();
        }
        finally { arranging = false; }
    }

    private protected abstract void MeasureChildren();

    private protected abstract void Arrange();

    private void CollectChildren()
    {
        children.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i) is not RectLayout r || !r.SceneObject.ActiveInHierarchy) continue;
            if (r.SceneObject.GetComponent<LayoutSize>() is { IgnoreLayout: true, IsActiveAndEnabled: true }) continue;
            children.Add(r);
        }
    }

    /// <summary>A child's preferred size along <paramref name="axis"/> (0 across, 1 up).</summary>
    private protected static float PreferredOf(RectLayout child, int axis)
    {
        float best = -1;
        var comps = child.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is LayoutSize { IsActiveAndEnabled: true } fixedSize)
            {
                float v = axis == 0 ? fixedSize.PreferredWidth : fixedSize.PreferredHeight;
                if (v >= 0) return v;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutSize s || comps[i] is LayoutSize || comps[i] is Behaviour { IsActiveAndEnabled: false }) continue;
            float v = axis == 0 ? s.PreferredWidth : s.PreferredHeight;
            if (float.IsFinite(v) && v > best) best = v;
        }
        if (best >= 0) return best;
        var size = child.Rect;
        return axis == 0 ? size.width : size.height;
    }

    /// <summary>Puts a child's rectangle at <paramref name="x"/>, <paramref name="y"/> from the parent's top left (y down), <paramref name="width"/> by <paramref name="height"/>.</summary>
    private protected static void Place(RectLayout child, float x, float y, float width, float height)
    {
        var topLeft = new Vector2(0, 1);
        child.AnchorMin = topLeft;
        child.AnchorMax = topLeft;
        child.SizeDelta = new Vector2(width, height);
        var p = child.Pivot;
        child.AnchoredPosition = new Vector2(x + p.x * width, -(y + (1 - p.y) * height));
    }
}
