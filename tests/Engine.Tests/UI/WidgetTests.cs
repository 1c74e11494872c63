/*
 * Drives buttons, toggles, sliders, scroll bars and drop-downs in a headless 400 by 300 runtime
 * and checks what a user would see and what the widgets report. The tests share one order: create
 * the runtime, build widgets on an overlay canvas, play recorded pointer input, then compare
 * listener calls, state, layout or drawn geometry. Input coordinates and widget rectangles use the
 * same units, so the expected values follow from the positions given to Box. Nothing is shared
 * between tests, as the runtime and its widgets are local to the method.
 */
using static Vorn.Engine.Tests.UI.UIKit;

namespace Vorn.Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// Adds the Button to the scene object that already carries the image, so the image's rectangle
    /// is the area that takes clicks. With the default size a button at 0, 0 covers the point 10,
    /// 10 used by the clicks below.
    /// </summary>
    private static Button MakeButton(Component parent, string name, float x, float y, float w = 100, float h = 40)
    {
        var image = Box(parent, name, x, y, w, h);
        return image.SceneObject.AddComponent<Button>();
    }

    [Fact]
    public void ButtonListenersAddRemoveAndRemoveAllAndEveryListenerPresentAtRaisingRunsOnce()
    {
        using var rt = GameRuntime.CreateHeadless(400, 300);
        var button = MakeButton(Overlay(), "ok", 0, 0);
        var calls = new List<string>();
        Action second = () => calls.Add("second");
        // Declared before it is assigned because the lambda has to name itself in order to remove
        // itself.
        Action? first = null;
        // Edits the listener list while the event is being raised. "second" is removed before its
        // turn yet still runs in this round, and "late" has to wait for the next one.
        first = () => { calls.Add("first"); button.Clicked.RemoveListener(first!); button.Clicked.RemoveListener(second); button.Clicked.AddListener(() => calls.Add("late")); };
        button.Clicked.AddListener(first);
        button.Clicked.AddListener(second);
        // Placed ahead of "third", so that entry in the calls shows an exception in one listener
        // does not keep later ones from running.
        button.Clicked.AddListener(() => throw new InvalidOperationException("listener broke"));
        button.Clicked.AddListener(() => calls.Add("third"));
        using (new LogCapture())
            Play(rt, new InputRecording().Click(0, 10, 10));
        Assert.Equal(new[] { "first", "second", "third" }, calls);

        calls.Clear();
        Play(rt, new InputRecording().Click(0, 10, 10), after: 1);
        // The edits made during the first click now count: "first" and "second" are gone and
        // "late" runs last, in the order of adding.
        Assert.Equal(new[] { "third", "late" }, calls.Where(c => c != "listener broke").ToArray());

        button.Clicked.RemoveAllListeners();
        calls.Clear();
        Play(rt, new InputRecording().Click(0, 10, 10));
        Assert.Empty(calls);
        // Removing a listener that is no longer registered returns false and does not throw.
        Assert.False(button.Clicked.RemoveListener(second));
    }

    [Fact]
    public void ButtonTintsShowItsStatesAndADisabledButtonDoesNotClick()
    {
        using var rt = GameRuntime.CreateHeadless(400, 300);
        var button = MakeButton(Overlay(), "ok", 0, 0);
        button.HoverTint = Color.yellow;
        button.PressedTint = Color.red;
        button.DisabledTint = Color.gray;
        var image = (SpriteImage)button.TargetGraphic!;
        int clicks = 0;
        button.Clicked.AddListener(() => clicks++);

        var states = new List<(WidgetState, Color)>();
        // The pointer enters at 0 s, presses at 0.05, releases at 0.1 and leaves at 0.15 for 300,
        // 200, which is outside the 100 by 40 button.
        Input(rt).Play(new InputRecording().Move(0, 10, 10).Press(0.05, 10, 10).Release(0.1, 10, 10).Move(0.15, 300, 200));
        for (int i = 0; i < 12; i++)
        {
            rt.Step();
            // Notes the state only when it differs from the last one noted, so the list holds
            // transitions however many frames a state lasts. The Count test also guards the look
            // at the last item.
            if (states.Count == 0 || states[^1].Item1 != button.State) states.Add((button.State, Graphics(rt).LastVertices[0].R == 255 && Graphics(rt).LastVertices[0].B < 10 ? Color.red : Color.white));
        }
        // Releasing over the button leads back to Hover; Normal comes only once the pointer has
        // left.
        Assert.Equal(new[] { WidgetState.Hover, WidgetState.Pressed, WidgetState.Hover, WidgetState.Normal }, states.Select(s => s.Item1).ToArray());
        Assert.Equal(1, clicks);

        button.Interactable = false;
        rt.Step();
        Assert.Equal(WidgetState.Disabled, button.State);
        var (r, g, b, _) = Color.gray.ToBytes();
        // The tint is read from the first vertex of the frame drawn by the step above, and
        // compared as bytes because vertices store 8-bit channels.
        Assert.Equal((r, g, b), (Graphics(rt).LastVertices[0].R, Graphics(rt).LastVertices[0].G, Graphics(rt).LastVertices[0].B));
        Play(rt, new InputRecording().Click(0, 10, 10));
        Assert.Equal(1, clicks);
        _ = image;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AButtonDestroyedByItsOwnClickHandlerLeavesTheFrameAndTheUIWorking(bool immediately)
    {
        using var rt = GameRuntime.CreateHeadless(400, 300);
        using var logs = new LogCapture();
        var canvas = Overlay();
        var below = MakeButton(canvas, "below", 0, 0);
        // Covers the same rectangle as "below" and is made after it, so it lies on top and takes
        // the first click. Once it is destroyed, the same point must reach the button underneath.
        var button = MakeButton(canvas, "close", 0, 0);
        int belowClicks = 0;
        below.Clicked.AddListener(() => belowClicks++);
        button.Clicked.AddListener(() =>
        {
            if (immediately) EngineObject.DestroyImmediate(button.SceneObject);
            else EngineObject.Destroy(button.SceneObject);
        });
        Play(rt, new InputRecording().Click(0, 10, 10), after: 2);
        Assert.True(button.SceneObject.IsDestroyed);
        Assert.Equal(0, logs.Errors);
        // One image is left to draw: a quad of two triangles with three indices each, 6 in all.
        Assert.Equal(6, Triangles(rt).Sum(c => c.Count));
        Play(rt, new InputRecording().Click(0, 10, 10));
        Assert.Equal(1, belowClicks);
    }

    [Fact]
    public void ToggleFlipsOnClickShowsItsCheckmarkAndReportsItsValue()
    {
        using var rt = GameRuntime.CreateHeadless(400, 300);
        var box = Box(Overlay(), "toggle", 0, 0, 40, 40);
        var toggle = box.SceneObject.AddComponent<Toggle>();
        var check = Box(box, "check", 10, 10, 20, 20);
        toggle.Checkmark = check;
        var values = new List<bool>();
        toggle.ValueChanged.AddListener(values.Add);
        Assert.False(check.Enabled);
        // The first click lands on the checkmark, which spans 10 to 30, and the second on the box
        // beside it. Both flip the toggle, so a click on the child counts for its parent.
        Play(rt, new InputRecording().Click(0, 20, 20).Click(0.2, 5, 5));
        Assert.Equal(new[] { true, false }, values);
        toggle.IsOn = true;
        // Turns the toggle off and hides the checkmark without raising ValueChanged, so the values
        // end with the true from setting IsOn.
        toggle.SetWithoutNotify(false);
        Assert.Equal(new[] { true, false, true }, values);
        Assert.False(check.Enabled);
    }

    [Fact]
    public void SliderFollowsPressAndDragAndMovesItsFillAndHandle()
    {
        using var rt = GameRuntime.CreateHeadless(400, 300);
        var track = Box(Overlay(), "slider", 100, 100, 200, 20);
        var slider = track.SceneObject.AddComponent<Slider>();
        var fill = Box(track, "fill", 0, 0, 0, 0);
        fill.Layout.Fill();
        slider.FillRect = fill.Layout;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.ValueChanged.AddListener(values.Add);
        // The track spans x 100 to 300 for values 0 to 10, so 160 gives (160 - 100) / 200 * 10 =
        // 3, and 200 and 260 give 5 and 8. At 500 the pointer is past the end and the value is
        // held at 10; releasing there reports nothing more.
        Play(rt, new InputRecording().Press(0, 160, 110).Move(0.05, 200, 110).Move(0.1, 260, 110).Move(0.15, 500, 110).Release(0.2, 500, 110));
        Assert.Equal(new[] { 3f, 5f, 8f, 10f }, values);
        slider.Value = 4;
        rt.Step();
        // The fill covers 4 / 10 of the 200-unit track, read after a step has applied the new
        // value.
        Near(80, fill.Layout.Rect.width);
        Assert.Equal(4f, slider.Value);
    }

    [Fact]
    public void ScrollBarDragsItsHandleAndJumpsWhenTheTrackIsPressed()
    {
        using var rt = GameRuntime.CreateHeadless(400, 300);
        var track = Box(Overlay(), "bar", 0, 0, 200, 20);
        var bar = track.SceneObject.AddComponent<ScrollBar>();
        var handle = Box(track, "handle", 0, 0, 0, 0);
        handle.Layout.Fill();
        bar.HandleRect = handle.Layout;
        bar.Size = 0.5f;
        rt.Step();
        // A Size of 0.5 makes the handle half of the 200-unit track, which leaves 100 units of
        // room to move in.
        Near(100, handle.Layout.Rect.width);
        // Press the track at 3/4: the handle's middle goes there; value 0.5 * ... = (0.75 - 0.25) / 0.5 = 1.
        Play(rt, new InputRecording().Click(0, 150, 10));
        Assert.Equal(1f, bar.Value);
        // Grab the handle at its middle (150) and drag 50 pixels left: a quarter of the track over half of room = 0.5.
        Play(rt, new InputRecording().Drag(0, 150, 10, 100, 10));
        Near(0.5f, bar.Value);
    }

    [Fact]
    public void DropDownOpensAListPicksAnOptionAndClosesOnAClickOutside()
    {
        using var rt = GameRuntime.CreateHeadless(400, 300);
        var canvas = Overlay();
        var box = Box(canvas, "dropdown", 100, 200, 100, 30);
        var drop = box.SceneObject.AddComponent<DropDown>();
        var caption = Add<Label>(box, "caption", 0, 0, 100, 30);
        // The caption covers the whole box, so it is kept out of raycasts and clicks land on the
        // box that holds the DropDown.
        caption.RaycastTarget = false;
        drop.Caption = caption;
        drop.AddOptions(["red", "green", "blue"]);
        var picks = new List<int>();
        drop.ValueChanged.AddListener(picks.Add);
        Assert.Equal("red", caption.Text);

        Play(rt, new InputRecording().Click(0, 150, 215));
        Assert.True(drop.IsOpen);
        // The options' texts keep clear of the list's sides.
        var text = rt.Scenes.ActiveScene.AllObjects(true).Single(o => o.Name == "Item 0: red").Transform.Find("Label")!;
        var shown = ((RectLayout)text).ScreenRect(null);
        // The text runs from 108 to 192, which is 8 units in from either side of the drop-down's
        // span of 100 to 200.
        Assert.Equal((108f, 84f), (shown.x, shown.width));
        // Items hang below, 30 units each: the third one spans y 110 to 140.
        Play(rt, new InputRecording().Click(0, 150, 125));
        Assert.False(drop.IsOpen);
        Assert.Equal(new[] { 2 }, picks);
        Assert.Equal("blue", caption.Text);

        // The first click opens the list again; the second, far from both box and list, closes it
        // without a pick, so the picks stay as they were.
        Play(rt, new InputRecording().Click(0, 150, 215).Click(0.2, 390, 10));
        Assert.False(drop.IsOpen);
        Assert.Equal(new[] { 2 }, picks);
        // Closing takes the list's objects out of the scene, so opening and closing leaves none
        // behind.
        Assert.DoesNotContain(rt.Scenes.ActiveScene.AllObjects(true), o => o.Name.StartsWith("Drop-down"));
    }
}
