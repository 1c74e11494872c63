/*
 * Runs a headless runtime frame by frame and checks what canvases send to the graphics: the order
 * and target of their draw commands, their scale, and when they are rebuilt. Tests create the
 * runtime first, since the scene helpers are not handed one, then build a scene, call Step and
 * read the commands and vertices recorded for that frame. CanvasBuilds is a running count, so it
 * is compared before and after a change or a run of idle frames.
 */
using static Vorn.Engine.Tests.UI.UIKit;

namespace Vorn.Engine.Tests.UI;

public class CanvasTests
{
    [Fact]
    public void OverlayCanvasDrawsAfterTheCamerasInTargetPixels()
    {
        using var rt = GameRuntime.CreateHeadless(200, 100);
        Rendering.RenderKit.AddCamera(background: Color.blue);
        Rendering.RenderKit.AddSprite("world", Rendering.RenderKit.Solid("w", Color.green, 4, 4), Vector3.zero);
        var canvas = Overlay();
        // The box spans 10 to 40 across and 20 to 60 up. On a screen 100 pixels high that is 100 -
        // 60 = 40 to 100 - 20 = 80 down, the extent expected below.
        Box(canvas, "box", 10, 20, 30, 40, Color.red);
        rt.Step();

        var kinds = Graphics(rt).LastCommands.Select(c => c.Kind).ToArray();
        Assert.Equal(new[] { DrawKind.Clear, DrawKind.Quads, DrawKind.Triangles }, kinds);
        var ui = Triangles(rt)[0];
        Assert.Equal(6, ui.Count);
        // Canvas units are screen pixels with y up; the draw list's y runs down from the top.
        Assert.Equal((10f, 40f, 40f, 80f), Extent(rt, ui));
        Assert.All(VerticesOf(rt, ui).ToArray(), v => Assert.Equal((255, 0, 0, 255), (v.R, v.G, v.B, v.A)));
    }
}

public class CanvasOrderTests
{
    /// <summary>The colour of each quad drawn, in order (the first vertex of every six).</summary>
    private static Color[] Colors(GameRuntime rt) =>
        Triangles(rt).SelectMany(c => VerticesOf(rt, c).ToArray().Where((_, i) => i % 6 == 0)).Select(v => new Color(v.R / 255f, v.G / 255f, v.B / 255f, v.A / 255f)).ToArray();

    [Fact]
    public void RootCanvasesDrawBySortOrderThenHierarchyAndNestedCanvasesAtTheirPlace()
    {
        using var rt = GameRuntime.CreateHeadless(200, 100);
        // Made first but drawn last: its sort order outranks the two canvases left at the default,
        // which keep their hierarchy order.
        var top = Overlay("top", sortOrder: 5);
        var first = Overlay("first");
        var second = Overlay("second");
        Box(top, "t", 0, 0, 10, 10, Color.white);
        Box(second, "s", 0, 0, 10, 10, Color.blue);
        Box(first, "f1", 0, 0, 10, 10, Color.red);
        // The nested canvas draws at its own place among the children of "first": its green box,
        // the yellow child, then f2. It stays out of the Canvases list as long as it does not
        // override the sorting.
        var nested = Box(first, "nested", 0, 0, 10, 10, Color.green).SceneObject.AddComponent<Canvas>();
        Box(nested, "inside", 0, 0, 5, 5, Color.yellow);
        Box(first, "f2", 0, 0, 10, 10, Color.magenta);
        rt.Step();
        Assert.Equal(new[] { first, second, top }, rt.UI.Canvases);
        // Vertices carry colours as bytes, so both sides are compared as bytes to keep rounding
        // out of it.
        Assert.Equal(new[] { Color.red, Color.green, Color.yellow, Color.magenta, Color.blue, Color.white }.Select(c => c.ToBytes()), Colors(rt).Select(c => c.ToBytes()));

        // A change inside the nested canvas rebuilds it alone.
        int builds = rt.UI.Events.CanvasBuilds;
        nested.GetComponent<SpriteImage>()!.Color = Color.black;
        rt.Step();
        Assert.Equal(builds + 1, rt.UI.Events.CanvasBuilds);

        // Overriding the sort puts it among the roots.
        nested.OverrideSorting = true;
        nested.SortOrder = 10;
        rt.Step();
        Assert.Equal(new[] { first, second, top, nested }, rt.UI.Canvases);
    }

    [Theory]
    [InlineData(0f, 1600, 900, 2f)]      // match width: 1600 / 800
    [InlineData(1f, 1600, 900, 1.5f)]    // match height: 900 / 600
    [InlineData(0.5f, 1600, 900, 1.7320508f)]
    public void ScalerFitsTheReferenceResolution(float match, int width, int height, float scale)
    {
        using var rt = GameRuntime.CreateHeadless(width, height);
        var canvas = Overlay();
        var scaler = canvas.SceneObject.AddComponent<ResolutionScaler>();
        scaler.ReferenceResolution = new Vector2(800, 600);
        scaler.MatchHeight = match;
        var box = Box(canvas, "box", 100, 100, 100, 100);
        rt.Step();
        // For a match of 0.5 the factor is the geometric mean of the two ratios, sqrt(2 * 1.5) =
        // 1.7320508, not their average of 1.75.
        Near(scale, canvas.ScaleFactor, 1e-4f);
        Near(width / scale, canvas.Layout.Rect.width, 0.01f);
        var r = box.Layout.ScreenRect(null);
        Near(100 * scale, r.x, 0.01f);
        Near(100 * scale, r.width, 0.01f);
        // A resized window rescales it.
        ((HeadlessWindow)rt.Platform.Window).SetSize(width / 2, height / 2);
        rt.Step();
        // Halving both sides of the window halves both ratios, so the scale halves whatever the
        // match value.
        Near(scale / 2, canvas.ScaleFactor, 1e-4f);
    }

    [Fact]
    public void CameraCanvasDrawsIntoItsCamerasTargetAfterTheCameras()
    {
        using var rt = GameRuntime.CreateHeadless(200, 100);
        var cam = Rendering.RenderKit.AddCamera();
        var target = new RenderTexture(100, 50, "ui target");
        cam.TargetTexture = target;
        var canvas = Overlay();
        canvas.Mode = CanvasMode.Camera;
        canvas.WorldCamera = cam;
        Box(canvas, "box", 0, 0, 50, 25, Color.red);
        rt.Step();
        var ui = Triangles(rt).Last();
        Assert.Same(target, ui.Target);
        var (minX, minY, maxX, maxY) = Extent(rt, ui);
        // Canvas units are pixels of the 100 by 50 target here, not of the 200 by 100 screen: the
        // box, 25 high at the bottom, runs from 50 - 25 = 25 down to 50.
        Near(0, minX, 0.01f); Near(25, minY, 0.01f); Near(50, maxX, 0.01f); Near(50, maxY, 0.01f);
        Assert.Equal(DrawKind.Clear, Graphics(rt).LastCommands.First(c => c.Target == target).Kind);
    }

    [Fact]
    public void AStillCanvasIsNotRebuiltAndSteadyFramesAllocateNothing()
    {
        using var rt = GameRuntime.CreateHeadless(800, 600);
        // The measured loop must allocate nothing, so recording is off; this test reads counters
        // only, no draw commands.
        Graphics(rt).Record = false;
        var canvas = Overlay();
        canvas.SceneObject.AddComponent<ResolutionScaler>();
        var sprite = Sprite.Create(Rendering.RenderKit.Solid("s", Color.white, 8, 8));
        for (int i = 0; i < 200; i++)
        {
            var image = Box(canvas, $"image {i}", i % 20 * 40, i / 20 * 40, 30, 30);
            image.Sprite = sprite;
            image.Kind = i % 2 == 0 ? ImageKind.Sliced : ImageKind.Simple;
            image.Border = new RectPadding(2, 2, 2, 2);
        }
        for (int i = 0; i < 50; i++) Add<Label>(canvas, $"label {i}", i % 10 * 80, 500 - i / 10 * 20, 80, 20).Text = $"label {i}";
        Box(canvas, "button", 700, 500, 80, 30).SceneObject.AddComponent<Button>();
        var view = Box(canvas, "view", 0, 450, 100, 100);
        view.SceneObject.AddComponent<RectClip>();
        var area = view.SceneObject.AddComponent<ScrollArea>();
        area.Content = Box(view, "content", 0, 0, 100, 300).Layout;
        // Rests the pointer on the button (700 to 780 by 500 to 530), so the idle frames are
        // measured with something hovered.
        Input(rt).MousePosition = new Vector2(710, 510);
        // Warm-up frames: first builds, glyphs and buffers have to be paid for before the counters
        // are read.
        for (int i = 0; i < 30; i++) rt.Step();

        int builds = rt.UI.Events.CanvasBuilds;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) rt.Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(builds, rt.UI.Events.CanvasBuilds);
        Assert.Equal(0, allocated);
    }
}
