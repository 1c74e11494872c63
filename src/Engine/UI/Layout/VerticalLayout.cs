namespace Vorn.Engine;

/// <summary>
/// Stacks the children from the top down with <see cref="Spacing"/> between them, each as tall as it prefers, and as wide
/// as the group (inside the padding) with <see cref="StretchWidth"/>, otherwise as wide as it prefers.
/// With <see cref="LayoutGroup.FitContent"/> the group's height becomes what the stack needs.
/// </summary>
public sealed class VerticalLayout : LayoutGroup
{
    private float spacing;
    private bool stretchWidth = true;

    /// <summary>Gap between two children, in the group's units.</summary>
    public float Spacing { get => spacing; set { spacing = value; MarkDirty(); } }

    /// <summary>Whether children are made as wide as the group inside its padding; default true.</summary>
    public bool StretchWidth { get => stretchWidth; set { stretchWidth = value; MarkDirty(); } }

    private protected override void MeasureChildren()
    {
        float width = 0, height = 0;
        foreach (var c in children)
        {
            width = MathF.Max(width, PreferredOf(c, 0));
            height += PreferredOf(c, 1);
        }
        if (children.Count > 1) height += spacing * (children.Count - 1);
        PreferredWidth = width + Padding.Horizontal;
        PreferredHeight = height + Padding.Vertical;
    }

    private protected override void Arrange()
    {
        var layout = Layout;
        if (FitContent && layout.Rect.height != PreferredHeight) layout.SetSize(1, PreferredHeight);
        var rect = layout.Rect;
        float inner = rect.width - Padding.Horizontal;
        float extra = rect.height - PreferredHeight;
        float y = Padding.Top + (extra > 0 ? extra * ChildAlignment.Down() : 0);
        foreach (var c in children)
        {
            float h = PreferredOf(c, 1);
            float w = stretchWidth ? inner : PreferredOf(c, 0);
            float x = Padding.Left + (stretchWidth ? 0 : (inner - w) * ChildAlignment.Across());
            Place(c, x, y, w, h);
            y += h + spacing;
        }
    }
}
