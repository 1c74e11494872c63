/*
 * Checks how debug lines are recorded, expire and reach the screen, and how the overlay reports
 * them. Each test but one holds a headless runtime in a `using`, because `DebugDraw` is static and
 * takes lines only while a loop exists. `Step` runs a frame, after which the tests read either
 * `DebugDraw.Lines` or the recorded draw commands and their vertices.
 */
using static Vorn.Engine.Tests.Rendering.RenderKit;

namespace Vorn.Engine.Tests.Rendering;

public class DebugDrawTests
{
    /// <summary>
    /// A line given no duration lasts one frame, so it is asked for again in each update to stay
    /// visible across steps.
    /// </summary>
    private sealed class DrawsEveryFrame : ScriptComponent
    {
        protected internal override void OnUpdate() => DebugDraw.Line(new Vector3(-1, 0, 0), new Vector3(1, 0, 0), Color.green);
    }

    [Fact]
    public void LinesLastTheirDurationInRealTimeEvenWhenTimeIsFrozen()
    {
        using var rt = GameRuntime.CreateHeadless(frameTime: 0.1);
        // Scaled time now stands still, so a line that expires can only have been aged by real
        // time.
        Time.TimeScale = 0;
        DebugDraw.Line(Vector3.zero, Vector3.one);
        DebugDraw.Line(Vector3.zero, Vector3.one, Color.red, 0.5f);
        Assert.Equal(2, DebugDraw.Lines.Count);

        rt.Step();
        // The one-frame line was shown once and is gone; the timed one is still there, recorded while hidden.
        var kept = Assert.Single(DebugDraw.Lines);
        Assert.Equal(Color.red, kept.Color);
        rt.Step(); rt.Step(); rt.Step();
        // Four steps of 0.1 s make 0.4 s, short of the 0.5 s asked for; two more make 0.6 s. The
        // exact 0.5 s boundary is not tested, so rounding cannot decide the result.
        Assert.Single(DebugDraw.Lines);
        rt.Step(); rt.Step();
        Assert.Empty(DebugDraw.Lines);
    }

    [Fact]
    public void EnabledLinesAreDrawnThroughTheMainCameraAfterEverythingElse()
    {
        using var rt = GameRuntime.CreateHeadless(1280, 720);
        AddCamera();
        AddSprite("s", Solid("t", Color.white), Vector3.zero);
        var obj = new SceneObject("drawer");
        obj.AddComponent<DrawsEveryFrame>();
        rt.Step();
        Assert.Empty(Commands(rt, DrawKind.Lines));

        DebugDraw.Enabled = true;
        rt.Step();
        var commands = Graphics(rt).LastCommands;
        var line = commands[^1];
        Assert.Equal(DrawKind.Lines, line.Kind);
        Assert.Null(line.Target);
        var v = Graphics(rt).LastVertices;
        // Size 5 shows 10 units over 720 px, so 72 px per unit around the centre (640, 360): x =
        // -1 lands at 568 and x = 1 at 712.
        Assert.Equal(new[] { (568f, 360f), (712f, 360f) }, new[] { (v[line.First].X, v[line.First].Y), (v[line.First + 1].X, v[line.First + 1].Y) });
        Assert.Equal((0, 255, 0), (v[line.First].R, v[line.First].G, v[line.First].B));
    }

    [Fact]
    public void LinesCrossingTheNearPlaneAreCutThere()
    {
        using var rt = GameRuntime.CreateHeadless(800, 600);
        var cam = AddCamera(position: Vector3.zero);
        cam.Orthographic = false;
        cam.FieldOfView = 90;
        cam.NearClip = 1;
        DebugDraw.Enabled = true;
        DebugDraw.Line(new Vector3(0, 0, -5), new Vector3(2, 0, 2));  // behind the camera to in front
        DebugDraw.Line(new Vector3(0, 0, -5), new Vector3(0, 1, -1)); // wholly behind: left out
        rt.Step();

        var line = Assert.Single(Commands(rt, DrawKind.Lines));
        // Two vertices are one segment, so the line wholly behind the camera added nothing.
        Assert.Equal(2, line.Count);
        var v = Graphics(rt).LastVertices;
        // Cut at depth 1, where x is 2 * 6/7; focal length 300 px.
        Near(400 + 300 * (12f / 7f), v[line.First].X, 0.05f);
        // The far end is at x = 2, depth 2, so it projects to 400 + 300 * 2 / 2 = 700.
        Near(400 + 300, v[line.First + 1].X, 0.05f);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void RejectsDurationsThatAreNotTimes(float duration)
    {
        using var rt = GameRuntime.CreateHeadless();
        Assert.Throws<ArgumentOutOfRangeException>(() => DebugDraw.Line(Vector3.zero, Vector3.one, Color.white, duration));
        // The duration must be checked before the line is stored, or a rejected call would leave
        // one behind.
        Assert.Empty(DebugDraw.Lines);
    }

    [Fact]
    public void WithoutALoopLinesAreDroppedQuietly()
    {
        DebugDraw.Line(Vector3.zero, Vector3.one);
        Assert.Empty(DebugDraw.Lines);
        Assert.False(DebugDraw.Enabled);
    }

    [Fact]
    public void OverlayShowsAveragedFrameRateAndLineCount()
    {
        using var rt = GameRuntime.CreateHeadless(frameTime: 1.0 / 50);
        AddCamera();
        var overlay = new DebugOverlay();
        overlay.Attach(rt);
        // These frames run with the overlay attached but off: no text may appear.
        for (int i = 0; i < 10; i++) rt.Step();
        Assert.Empty(Commands(rt, DrawKind.Text));

        overlay.Toggle();
        Assert.True(DebugDraw.Enabled);
        // Ten seconds outlasts the test, so both lines are still counted when the overlay draws.
        DebugDraw.Line(Vector3.zero, Vector3.one, Color.white, 10);
        DebugDraw.Line(Vector3.zero, Vector3.up, Color.white, 10);
        rt.Step();

        var texts = Commands(rt, DrawKind.Text);
        // A steady frame of 1/50 s averages to 20 ms, which is 50 frames per second.
        Assert.Equal(new[] { "50.0 FPS  20.00 ms", "debug lines: 2" }, texts.Select(t => t.Text).ToArray());
        Assert.True(texts[0].Position.x < 20 && texts[0].Position.y < texts[1].Position.y);
        Assert.Equal(DrawKind.Text, Graphics(rt).LastCommands[^1].Kind);

        overlay.Toggle();
        Assert.False(DebugDraw.Enabled);
        overlay.Detach();
        // Once detached, the overlay gets no call from the renderer, so enabling it draws nothing.
        overlay.Enabled = true;
        rt.Step();
        Assert.Empty(Commands(rt, DrawKind.Text));
    }
}
