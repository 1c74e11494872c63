/*
 * Drives a ScrollArea with recorded pointer and wheel input and checks where its content ends up.
 * Build sets up the viewport, the content and a button in it; a test then steps once, plays
 * recordings and reads the content's anchored position, the normalised position and the velocity.
 * The content is 400 tall in a viewport of 100, which leaves 300 units to scroll. The anchored y
 * runs from 0 at the top to 300 at the bottom, while the normalised position runs the other way,
 * from 1 to 0.
 */
using static Vorn.Engine.Tests.UI.UIKit;

namespace Vorn.Engine.Tests.UI;

public class ScrollAreaTests
{
    /// <summary>A 200 x 100 viewport at (100, 100) with clipping over content 200 x 400, its top at the viewport's top.</summary>
    private static (ScrollArea Area, RectLayout Content, Button Cell) Build(ScrollMovement movement, bool inertia = false)
    {
        var canvas = Overlay();
        var view = Box(canvas, "view", 100, 100, 200, 100, Color.gray);
        view.SceneObject.AddComponent<RectClip>();
        var area = view.SceneObject.AddComponent<ScrollArea>();
        var contentImage = Box(view, "content", 0, 0, 200, 400, Color.white);
        var content = contentImage.Layout;
        // Box anchors to the bottom left. Moving anchors and pivot to the top left makes the
        // anchored y equal to the distance scrolled.
        content.AnchorMin = content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        content.AnchoredPosition = Vector2.zero;
        // The cell takes the top 50 units of the content, so before any scrolling it covers y 150
        // to 200 on the screen, where the click at y 170 lands.
        var cell = Box(contentImage, "cell", 0, 350, 200, 50, Color.red).SceneObject.AddComponent<Button>();
        area.Content = content;
        area.Horizontal = false;
        area.Movement = movement;
        area.Inertia = inertia;
        return (area, content, cell);
    }

    [Fact]
    public void DraggingMovesTheContentAndReportsTheNormalisedPositionAndAClickOnACellStillWorksWithoutADrag()
    {
        using var rt = GameRuntime.CreateHeadless(400, 300);
        var (area, content, cell) = Build(ScrollMovement.Clamped);
        var reported = new List<Vector2>();
        area.ValueChanged.AddListener(reported.Add);
        rt.Step();
        Near(new Vector2(0, 1), area.NormalizedPosition);
        int clicks = 0;
        cell.Clicked.AddListener(() => clicks++);
        Play(rt, new InputRecording().Click(0, 150, 170));
        Assert.Equal(1, clicks);

        // Drag up by 150: the content moves up 150 of its 300 units of room: half way.
        Play(rt, new InputRecording().Drag(0, 150, 120, 150, 270, steps: 5));
        // The pointer ends at y 270, well above the viewport's top at 200: a drag begun inside
        // goes on outside it.
        Near(150, content.AnchoredPosition.y);
        Near(0.5f, area.VerticalNormalizedPosition);
        // This drag began below the cell, and the click count must stay at one.
        Assert.Equal(1, clicks);
        Assert.True(reported.Count >= 2);
        Near(0.5f, reported[^1].y);
        // Clamped: it cannot go past the bottom of the content.
        Play(rt, new InputRecording().Drag(0, 150, 110, 150, 290, steps: 3));
        // The drag of 180 would lead from 150 to 330 and is held at 300.
        Assert.Equal(new Vector2(0, 300), content.AnchoredPosition);
        Near(0, area.VerticalNormalizedPosition);
        // The cell is now scrolled out of the viewport; the clip keeps it from taking the pointer.
        Assert.NotSame(cell.TargetGraphic, rt.UI.Pick(new Vector2(150, 170)));

        // Setting the normalised position moves the content at once, with no Step before the
        // check.
        area.VerticalNormalizedPosition = 1;
        Near(0, content.AnchoredPosition.y);
    }

    [Fact]
    public void ElasticContentPulledPastItsEdgeStretchesLessAndSpringsBack()
    {
        using var rt = GameRuntime.CreateHeadless(400, 300);
        var (area, content, _) = Build(ScrollMovement.Elastic);
        rt.Step();
        // Pull down by 80 from the top: resisted.
        Input(rt).Play(new InputRecording().Press(0, 150, 190).Move(0.05, 150, 150).Move(0.1, 150, 110));
        // The release comes in a recording of its own, so the button is still down when the
        // stretch is measured.
        for (int i = 0; i < 8; i++) rt.Step();
        float pulled = content.AnchoredPosition.y;
        // Negative y is past the top edge. The bounds ask for a visible pull that is still less
        // than the pointer's 80 units.
        Assert.InRange(pulled, -79f, -5f);
        Input(rt).Play(new InputRecording().Release(0, 150, 110));
        for (int i = 0; i < 120; i++) rt.Step();
        Near(0, content.AnchoredPosition.y, 0.5f);
        Assert.Equal(Vector2.zero, area.Velocity);
    }

    [Fact]
    public void InertiaKeepsTheContentGlidingAfterADragAndTheWheelScrolls()
    {
        using var rt = GameRuntime.CreateHeadless(400, 300);
        var (area, content, _) = Build(ScrollMovement.Clamped, inertia: true);
        rt.Step();
        // With after at 0, no extra frame runs, so the position is read before further gliding
        // adds to it.
        Play(rt, new InputRecording().Drag(0, 150, 120, 150, 180, duration: 0.1, steps: 6), after: 0);
        float atRelease = content.AnchoredPosition.y;
        Assert.True(area.Velocity.y > 0);
        for (int i = 0; i < 10; i++) rt.Step();
        Assert.True(content.AnchoredPosition.y > atRelease + 1, $"{content.AnchoredPosition.y} after {atRelease}");
        for (int i = 0; i < 600; i++) rt.Step();
        // The speed must end at exactly zero, not just become small.
        Assert.Equal(Vector2.zero, area.Velocity);

        area.VerticalNormalizedPosition = 1;
        Play(rt, new InputRecording().Move(0, 150, 150).Scroll(0.05, -2));
        // Two notches down move the content 40 units, 20 for each; going back to the top first
        // makes the result an absolute position.
        Near(40, content.AnchoredPosition.y);
    }
}
