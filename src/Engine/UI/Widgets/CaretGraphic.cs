namespace Vorn.Engine;

/// <summary>Draws a text input's caret and selection over its label: a bar at the caret, boxes over the selected characters.</summary>
internal sealed class CaretGraphic : ClippableGraphic
{
    private Label? label;
    private bool visible;
    private int caret, anchor;

    /// <summary>Width of the caret bar in canvas units.</summary>
    internal const float BarWidth = 1.5f;

    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);

    internal void Show(Label l, bool on, int caretAt, int anchorAt)
    {
        if (label == l && visible == on && caret == caretAt && anchor == anchorAt) return;
        label = l;
        visible = on;
        caret = caretAt;
        anchor = anchorAt;
        RequestGeometry();
    }

    protected override void OnBuildMesh(MeshBuilder mesh)
    {
        mesh.Clear();
        if (!visible || label is not { IsDestroyed: false } l) return;
        // The caret layer shares the label's rectangle, so the label's coordinates are its own.
        int start = System.Math.Min(caret, anchor), end = System.Math.Max(caret, anchor);
        for (int i = start; i < end; i++)
        {
            var (a, h) = l.CaretAt(i);
            var (b, hb) = l.CaretAt(i + 1);
            if (MathF.Abs(a.y - b.y) > 1e-3f || b.x <= a.x) continue;
            mesh.AddRect(a.x, a.y, b.x, a.y + h, SelectionColor, Vector2.zero, Vector2.zero);
        }
        var (foot, height) = l.CaretAt(caret);
        mesh.AddRect(foot.x, foot.y, foot.x + BarWidth, foot.y + height, l.Color, Vector2.zero, Vector2.zero);
    }
}
