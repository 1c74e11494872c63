/*
 * Plays scripted pointer input into a headless runtime and checks which objects receive which
 * events, and in what order. Scene supplies the runtime, a canvas and one list; Probed hangs a
 * recording behaviour on a graphic, and all probes of a test write to that same list, so the order
 * across objects can be compared as a whole. Play feeds a recording through the runtime, after
 * which the test reads the list or the router's hovered, focused and dragging objects. Children
 * lie above their parents and later siblings above earlier ones.
 */
using static Vorn.Engine.Tests.UI.UIKit;

namespace Vorn.Engine.Tests.UI;

public class EventRouterTests
{
    /// <summary>Writes down every pointer event it gets, with its object's name; may use the events it names.</summary>
    private class Probe : Behaviour, IPointerEnterReceiver, IPointerExitReceiver, IPointerDownReceiver, IPointerUpReceiver,
        IPointerClickReceiver, IScrollReceiver
    {
        /// <summary>
        /// Set by Probed before any input is played; Note writes to it without a null check.
        /// </summary>
        public List<string>? Log;
        /// <summary>
        /// Names of the events to use, separated by spaces. Note searches it as a substring, so
        /// "click down up" covers three events.
        /// </summary>
        public string Uses = "";
        /// <summary>
        /// Logs before using the event, so the probe that stops the bubbling still shows in the
        /// list and those above it do not.
        /// </summary>
        protected void Note(string what, PointerEvent e)
        {
            Log!.Add($"{what} {Name}");
            if (Uses.Contains(what)) e.Use();
        }
        public void OnPointerEnter(PointerEvent e) => Note("enter", e);
        public void OnPointerExit(PointerEvent e) => Note("exit", e);
        public void OnPointerDown(PointerEvent e) => Note("down", e);
        public void OnPointerUp(PointerEvent e) => Note("up", e);
        public void OnPointerClick(PointerEvent e) => Note("click", e);
        public void OnScroll(PointerEvent e) => Note("scroll", e);
    }

    /// <summary>
    /// A type of its own because handlers are found by their interfaces: a plain Probe must not
    /// count as a drag handler.
    /// </summary>
    private sealed class DragProbe : Probe, IDragBeginReceiver, IDragReceiver, IDragEndReceiver
    {
        public void OnBeginDrag(PointerEvent e) => Note("begin", e);
        public void OnDrag(PointerEvent e) => Note("drag", e);
        public void OnEndDrag(PointerEvent e) => Note("end", e);
    }

    /// <summary>Lets the pointer through inside a box of screen pixels (a hole), or throws when told to.</summary>
    private sealed class Hole : Behaviour, IRaycastFilter
    {
        public Rect Through;
        public bool Throw;
        /// <summary>
        /// Raised before the throw and the test of the hole, so failed calls count too.
        /// </summary>
        public int Calls;
        public bool TakesPointer(Vector2 screenPoint, Camera? eventCamera)
        {
            Calls++;
            if (Throw) throw new InvalidOperationException("filter broke");
            return !Through.Contains(screenPoint);
        }
    }

    /// <summary>
    /// The caller owns the runtime and must dispose it, which the tests do through a using
    /// variable.
    /// </summary>
    private static (GameRuntime Rt, Canvas Canvas, List<string> Log) Scene()
    {
        var rt = GameRuntime.CreateHeadless(400, 300);
        return (rt, Overlay(), new List<string>());
    }

    private static Probe Probed(UIGraphic g, List<string> log, string uses = "", bool drags = false)
    {
        var p = drags ? g.SceneObject.AddComponent<DragProbe>() : g.SceneObject.AddComponent<Probe>();
        p.Log = log;
        p.Uses = uses;
        return p;
    }

    [Fact]
    public void TopmostGraphicTakesThePointerAndEventsBubbleUntilUsed()
    {
        var (rt, canvas, log) = Scene();
        using var _ = rt;
        var panel = Box(canvas, "panel", 0, 0, 200, 200);
        var inner = Box(panel, "inner", 50, 50, 100, 100);
        Probed(panel, log);
        Probed(inner, log, uses: "click");
        Box(canvas, "later sibling elsewhere", 300, 0, 50, 50);
        // The path goes into inner, clicks there, moves to (10, 10), where only panel lies, and
        // ends at (390, 290), clear of every box. Enter runs from the outside in, while down, up
        // and click bubble from the inside out.
        Play(rt, new InputRecording().Move(0, 100, 100).Click(0.1, 100, 100).Move(0.3, 10, 10).Move(0.4, 390, 290));

        Assert.Equal(new[]
        {
            "enter panel", "enter inner",
            "down inner", "down panel",      // nobody used the press: it bubbles to the top
            "up inner", "up panel",
            "click inner",                   // used: the panel never sees it
            "exit inner",                    // still over the panel
            "exit panel",
        }, log);
    }

    [Fact]
    public void LaterSiblingsAreOnTopAndRaycastTargetsOffLetThePointerThrough()
    {
        var (rt, canvas, log) = Scene();
        using var _ = rt;
        var below = Box(canvas, "below", 0, 0, 100, 100);
        var above = Box(canvas, "above", 0, 0, 100, 100);
        Probed(below, log);
        Probed(above, log);
        Play(rt, new InputRecording().Click(0, 50, 50));
        above.RaycastTarget = false;
        Play(rt, new InputRecording().Click(0, 51, 50));

        // The siblings do not bubble to each other, so "below" hears nothing of the first click.
        // "above" stays hovered until the second recording moves the pointer, hence its exit comes
        // before "below" is entered and pressed.
        Assert.Equal(new[] { "enter above", "down above", "up above", "click above", "exit above", "enter below", "down below", "up below", "click below" }, log);
        Assert.Same(below.SceneObject, rt.UI.Events.Hovered);
    }

    [Fact]
    public void RaycastFiltersUpTheHierarchyDecideAndOneThatThrowsIsLoggedOnceAndTakesNothing()
    {
        var (rt, canvas, log) = Scene();
        using var _ = rt;
        using var logs = new LogCapture();
        var under = Box(canvas, "under", 0, 0, 400, 300);
        var cover = Box(canvas, "cover", 0, 0, 400, 300);
        var child = Box(cover, "child", 0, 0, 50, 50);
        Probed(under, log);
        Probed(child, log);
        // The filter sits on the cover and is asked for the child too: the hole passes clicks to what is underneath.
        var hole = cover.SceneObject.AddComponent<Hole>();
        hole.Through = new Rect(0, 0, 100, 100);
        // The child covers (20, 20) but sits under the refusing filter, so the pick falls through
        // both it and the cover. (200, 200) is outside the hole and stays with the cover.
        Assert.Same(under, rt.UI.Pick(new Vector2(20, 20)));
        Assert.Same(cover, rt.UI.Pick(new Vector2(200, 200)));
        // A disabled filter is not asked, so the child is hit again.
        hole.Enabled = false;
        Assert.Same(child, rt.UI.Pick(new Vector2(20, 20)));
        hole.Enabled = true;

        hole.Throw = true;
        // A filter that throws counts as refusing, inside the hole and outside it alike; the two
        // picks together leave a single log entry.
        Assert.Same(under, rt.UI.Pick(new Vector2(200, 200)));
        Assert.Same(under, rt.UI.Pick(new Vector2(20, 20)));
        Assert.Equal(1, logs.Errors);
        Assert.Contains("filter broke", logs.Sink.Entries[0].Message);
    }

    [Fact]
    public void DragStartsPastTheThresholdOnTheDeepestDragHandlerAndKeepsThePointer()
    {
        var (rt, canvas, log) = Scene();
        using var _ = rt;
        rt.UI.Events.DragThreshold = 10;
        var area = Box(canvas, "area", 0, 0, 200, 200);
        var button = Box(area, "button", 0, 0, 100, 100);
        Probed(area, log, drags: true);
        // Using down and up keeps them from bubbling to the area, which would otherwise log them
        // as well.
        Probed(button, log, uses: "click down up");
        var other = Box(canvas, "other", 300, 0, 100, 100);
        Probed(other, log);
        // A wobble below the threshold is still a click.
        Play(rt, new InputRecording().Press(0, 50, 50).Move(0.05, 55, 52).Release(0.1, 55, 52));
        Assert.Contains("click button", log);
        log.Clear();

        // Past the threshold: a drag of the area (the button has no drag handler), kept while the pointer crosses "other".
        Play(rt, new InputRecording().Press(0, 50, 50).Move(0.05, 54, 50).Move(0.1, 70, 50).Move(0.15, 350, 50).Release(0.2, 350, 50));
        // The move to 54 is 4 pixels and starts nothing; the one to 70 is 20 and begins the drag.
        // There are no enter events at first because the pointer was left over both boxes by the
        // previous playback. Hovering goes on during the drag, but the drag events stay with the
        // area and the release goes to the pressed button, without a click.
        Assert.Equal(new[] { "down button", "begin area", "drag area", "exit button", "exit area", "enter other", "drag area", "end area", "up button" }, log);
        Assert.DoesNotContain("click button", log);
        Assert.Null(rt.UI.Events.Dragging);
    }

    [Fact]
    public void ScrollGoesToTheDeepestScrollHandler()
    {
        var (rt, canvas, log) = Scene();
        using var _ = rt;
        var outer = Box(canvas, "outer", 0, 0, 200, 200);
        var inner = Box(outer, "inner", 0, 0, 100, 100);
        Probed(outer, log, uses: "scroll");
        Probed(inner, log, uses: "scroll");
        Play(rt, new InputRecording().Move(0, 10, 10).Scroll(0.05, -1).Move(0.1, 150, 150).Scroll(0.15, 1));
        // Both use the scroll, so the first reaches inner alone; at (150, 150) only outer is under
        // the pointer.
        Assert.Equal(new[] { "enter outer", "enter inner", "scroll inner", "exit inner", "scroll outer" }, log);
    }

    [Fact]
    public void PressingAFocusableTakesTheKeyboardFocusAndPressingElsewhereDropsIt()
    {
        var (rt, canvas, _) = Scene();
        using var __ = rt;
        var field = Box(canvas, "field", 0, 0, 200, 40);
        var input = field.SceneObject.AddComponent<TextInput>();
        var ended = new List<string>();
        input.EditEnded.AddListener(ended.Add);
        Play(rt, new InputRecording().Click(0, 10, 10));
        Assert.True(input.IsFocused);
        Assert.Same(field.SceneObject, rt.UI.Events.Focused);
        Play(rt, new InputRecording().Click(0, 300, 200));
        Assert.False(input.IsFocused);
        Assert.Null(rt.UI.Events.Focused);
        // Editing ends once, when the press on empty canvas drops the focus.
        Assert.Equal(new[] { "" }, ended);
    }

    [Fact]
    public void AStillPointerOverAStillCanvasCallsNothing()
    {
        var (rt, canvas, log) = Scene();
        using var _ = rt;
        var hole = Box(canvas, "box", 0, 0, 100, 100).SceneObject.AddComponent<Hole>();
        Play(rt, new InputRecording().Move(0, 50, 50));
        // Entering the box asks the filter, so the count is taken after that; idle frames must not
        // pick again.
        int calls = hole.Calls;
        for (int i = 0; i < 10; i++) rt.Step();
        Assert.Equal(calls, hole.Calls);
    }
}
