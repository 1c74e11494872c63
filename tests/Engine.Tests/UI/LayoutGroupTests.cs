/*
 * Checks that vertical and grid layout groups place their children, fit their own height to them
 * and take up later changes. A test builds a headless runtime, hangs a group under an overlay
 * canvas, calls Step so the layout takes effect, then compares rectangles with sums worked out by
 * hand. After a property, a text or an active flag changes, another Step has to come before the
 * rectangles are read again. Sized stands in for real content: it gives a fixed preferred size and
 * counts the reads, which shows whether a group measured again.
 */
using static Vorn.Engine.Tests.UI.UIKit;

namespace Vorn.Engine.Tests.UI;

public class LayoutGroupTests
{
    /// <summary>Counts how often layout groups measure, through a preferred size read by its parent group.</summary>
    private sealed class Sized : Behaviour, ILayoutSize
    {
        public float Width = 50, Height = 20;
        /// <summary>
        /// Both getters raise this, so a single measuring of width and height adds two; the tests
        /// compare totals and do not rely on a count per pass.
        /// </summary>
        public int Reads;
        public float PreferredWidth { get { Reads++; return Width; } }
        public float PreferredHeight { get { Reads++; return Height; } }
    }

    [Fact]
    public void VerticalLayoutStacksChildrenFromTheTopAndFitsItsHeightOnlyWhenSomethingChanged()
    {
        using var rt = GameRuntime.CreateHeadless(400, 300);
        var list = Box(Overlay(), "list", 0, 0, 200, 10);
        // With the pivot at the top, fitting the height moves the bottom edge and leaves the top
        // where it is.
        list.Layout.Pivot = new Vector2(0, 1);
        var group = list.SceneObject.AddComponent<VerticalLayout>();
        group.Padding = new RectPadding(5, 5, 10, 10);
        group.Spacing = 4;
        group.FitContent = true;
        var items = new List<Sized>();
        for (int i = 0; i < 3; i++)
        {
            var s = Box(list, $"item {i}", 0, 0, 1, 1).SceneObject.AddComponent<Sized>();
            // Heights of 20, 30 and 40 differ so that a wrong order or a wrong offset shows up in
            // the sums below.
            s.Height = 20 + i * 10;
            items.Add(s);
        }
        rt.Step();
        Assert.Equal(10 + 20 + 4 + 30 + 4 + 40 + 10, list.Layout.Rect.height);
        var tops = items.Select(s => ((RectLayout)s.Transform).ScreenRect(null)).ToArray();
        // The list's top is at its anchored y (pivot at the top); children start 10 below it, 190 wide inside the padding.
        float top = list.Layout.ScreenRect(null).yMax;
        Assert.Equal(new[] { top - 10, top - 34, top - 68 }, tops.Select(r => r.yMax).ToArray());
        Assert.All(tops, r => Assert.Equal((5f, 190f), (r.x, r.width)));

        // Five steps with nothing changed must leave the total as it was: an idle group may not
        // ask its children for their sizes again.
        int reads = items.Sum(s => s.Reads);
        for (int i = 0; i < 5; i++) rt.Step();
        Assert.Equal(reads, items.Sum(s => s.Reads));

        items[0].SceneObject.SetActive(false);
        rt.Step();
        // An inactive child gives up its height and its gap too: 118 - 20 - 4 = 94.
        Assert.Equal(10 + 30 + 4 + 40 + 10, list.Layout.Rect.height);
    }

    [Fact]
    public void GridLayoutFillsRowsOfCellsAndFitsTheColumnsToTheWidth()
    {
        using var rt = GameRuntime.CreateHeadless(400, 300);
        var grid = Box(Overlay(), "grid", 0, 0, 230, 10);
        grid.Layout.Pivot = new Vector2(0, 1);
        grid.Layout.AnchoredPosition = new Vector2(0, 300);
        var g = grid.SceneObject.AddComponent<GridLayout>();
        g.CellSize = new Vector2(50, 40);
        g.Spacing = new Vector2(10, 5);
        g.FitContent = true;
        var cells = Enumerable.Range(0, 7).Select(i => Box(grid, $"cell {i}", 0, 0, 1, 1)).ToArray();
        rt.Step();
        // (230 + 10) / 60 = 4 columns; 7 cells make 2 rows.
        Assert.Equal(85, grid.Layout.Rect.height);
        var placed = cells.Select(c => c.Layout.ScreenRect(null)).ToArray();
        // The grid's top is at y 300, so the first row spans 260 to 300. Cell 3 starts at 3 * 60 =
        // 180, and cell 4 wraps to the second row at 300 - 40 - 5 - 40 = 215.
        Assert.Equal(new Rect(0, 260, 50, 40), placed[0]);
        Assert.Equal(new Rect(180, 260, 50, 40), placed[3]);
        Assert.Equal(new Rect(0, 215, 50, 40), placed[4]);

        g.Columns = 2;
        rt.Step();
        Assert.Equal(4 * 40 + 3 * 5, grid.Layout.Rect.height);
        // A set column count overrides the fit to the width. Seven cells in two columns need four
        // rows, and cell 3 becomes the second cell of the second row.
        Assert.Equal(new Rect(60, 215, 50, 40), cells[3].Layout.ScreenRect(null));
    }

    [Fact]
    public void LabelsInAGroupTakeTheirTextHeightAndReflowWhenTheTextChanges()
    {
        using var rt = GameRuntime.CreateHeadless(400, 300);
        var list = Box(Overlay(), "list", 0, 0, 120, 10);
        list.SceneObject.AddComponent<VerticalLayout>().FitContent = true;
        var label = Add<Label>(list, "label", 0, 0, 1, 1);
        label.FontSize = 20;
        label.Text = "one";
        rt.Step();
        float one = label.Layout.Rect.height;
        label.Text = "one two three four five six seven";
        rt.Step();
        // The longer text has to wrap within the list's 120 units, so the label grows to more than
        // two and a half times its one-line height.
        Assert.True(label.Layout.Rect.height > 2.5f * one, $"{label.Layout.Rect.height} vs {one}");
        Assert.Equal(label.Layout.Rect.height, list.Layout.Rect.height);
    }
}
