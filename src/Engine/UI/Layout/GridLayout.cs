namespace Vorn.Engine;

/// <summary>
/// Places the children in cells of <see cref="CellSize"/>, row by row from the top left, <see cref="Columns"/> to a row
/// (0: as many as fit the width inside the padding, at least one). With <see cref="LayoutGroup.FitContent"/> the group's
/// height becomes what the rows need.
/// </summary>
public sealed class GridLayout : LayoutGroup
{
    private Vector2 cellSize = new(100, 100);
    private Vector2 spacing;
    private int columns;

    public Vector2 CellSize
    {
        get => cellSize;
        set
        {
            if (!(value.x > 0 && value.y > 0 && float.IsFinite(value.x) && float.IsFinite(value.y)))
                throw new ArgumentOutOfRangeException(nameof(value), "cell size must be positive and finite in both directions");
            cellSize = value;
            MarkDirty();
        }
    }

    /// <summary>Gaps between columns (x) and rows (y).</summary>
    public Vector2 Spacing { get => spacing; set { spacing = value; MarkDirty(); } }

    /// <summary>Cells in a row; 0 (the default) fits as many as the width allows.</summary>
    public int Columns
    {
        get => columns;
        set { columns = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "columns must be 0 (fit the width) or more"); MarkDirty(); }
    }

    private int ColumnCount()
    {
        if (columns > 0) return columns;
        float inner = Layout.Rect.width - Padding.Horizontal;
        int fit = (int)MathF.Floor((inner + spacing.x) / (cellSize.x + spacing.x));
        return System.Math.Max(1, fit);
    }

    private protected override void MeasureChildren()
    {
        int n = children.Count;
        int cols = System.Math.Min(ColumnCount(), System.Math.Max(1, n));
        int rows = n == 0 ? 0 : (n + cols - 1) / cols;
        PreferredWidth = Padding.Horizontal + cols * cellSize.x + System.Math.Max(0, cols - 1) * spacing.x;
        PreferredHeight = Padding.Vertical + rows * cellSize.y + System.Math.Max(0, rows - 1) * spacing.y;
    }

    private protected override void Arrange()
    {
        var layout = Layout;
        if (FitContent && layout.Rect.height != PreferredHeight) layout.SetSize(1, PreferredHeight);
        int cols = ColumnCount();
        var rect = layout.Rect;
        int used = System.Math.Min(cols, children.Count);
        float blockWidth = used * cellSize.x + System.Math.Max(0, used - 1) * spacing.x;
        float extraX = rect.width - Padding.Horizontal - blockWidth;
        float extraY = rect.height - PreferredHeight;
        float left = Padding.Left + (extraX > 0 ? extraX * ChildAlignment.Across() : 0);
        float top = Padding.Top + (extraY > 0 ? extraY * ChildAlignment.Down() : 0);
        for (int i = 0; i < children.Count; i++)
        {
            int col = i % cols, row = i / cols;
            Place(children[i], left + col * (cellSize.x + spacing.x), top + row * (cellSize.y + spacing.y), cellSize.x, cellSize.y);
        }
    }
}
