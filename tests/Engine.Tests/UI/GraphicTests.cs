/*
 * Checks how graphics become triangles: when their mesh hook runs, how failures and unusable
 * rectangles are contained, how clipping cuts them and how they are batched by texture. Tests
 * place graphics on an overlay canvas, step the runtime, and compare the recorded commands and
 * vertices or pixels of the captured screen. Layout and picking measure y upwards, while vertices
 * and captured pixels measure it down from the top, so expected values are flipped by the screen
 * height.
 */
using static Vorn.Engine.Tests.UI.UIKit;

namespace Vorn.Engine.Tests.UI;

public class GraphicTests
{
    /// <summary>A frame with a hole in the middle, built by its own mesh hook; counts its builds and can be told to throw.</summary>
    private sealed class Frame : ClippableGraphic
    {
        public int Builds;
        public bool Throw;
        protected override void OnBuildMesh(MeshBuilder mesh)
        {
            // Counted before the throw, so failed builds count as well.
            Builds++;
            if (Throw) throw new InvalidOperationException("mesh broke");
            mesh.Clear();
            var r = Layout.Rect;
            var c = Color;
            // Vertices 0 to 3 are the outer corners clockwise from the top left; 4 to 7 are the
            // inner corners in the same order, 10 units further in.
            mesh.AddVertex(new Vector3(r.x, r.yMax), c, Vector2.zero);
            mesh.AddVertex(new Vector3(r.xMax, r.yMax), c, Vector2.zero);
            mesh.AddVertex(new Vector3(r.xMax, r.y), c, Vector2.zero);
            mesh.AddVertex(new Vector3(r.x, r.y), c, Vector2.zero);
            mesh.AddVertex(new Vector3(r.x + 10, r.yMax - 10), c, Vector2.zero);
            mesh.AddVertex(new Vector3(r.xMax - 10, r.yMax - 10), c, Vector2.zero);
            mesh.AddVertex(new Vector3(r.xMax - 10, r.y + 10), c, Vector2.zero);
            mesh.AddVertex(new Vector3(r.x + 10, r.y + 10), c, Vector2.zero);
            // Two triangles for each side of the frame, beginning with the top band (4, 0, 1 and
            // 4, 1, 5): 8 triangles, 24 indices, and nothing over the middle.
            int[] t = [4, 0, 1, 4, 1, 5, 5, 1, 2, 5, 2, 6, 6, 2, 3, 6, 3, 7, 7, 3, 0, 7, 0, 4];
            for (int i = 0; i < t.Length; i += 3) mesh.AddTriangle(t[i], t[i + 1], t[i + 2]);
        }
    }

    [Fact]
    public void MeshHookGeometryIsDrawnAndRebuiltOnlyWhenAskedFor()
    {
        using var rt = GameRuntime.CreateHeadless(200, 200);
        var canvas = Overlay();
        var frame = Add<Frame>(canvas, "frame", 0, 0, 100, 100);
        rt.Step();
        var ui = Assert.Single(Triangles(rt));
        Assert.Equal(24, ui.Count);
        var image = Graphics(rt).CaptureScreen()!;
        // The frame fills the bottom left 100 by 100, so row 150 crosses its middle; x = 5 is
        // within the 10 wide band and x = 50 is not.
        Assert.Equal(Color.white, image.GetPixel(5, 150));      // in the band
        Assert.Equal(Color.black, image.GetPixel(50, 150));     // in the hole: the screen's clear colour
        Assert.Equal(1, frame.Builds);

        for (int i = 0; i < 5; i++) rt.Step();
        Assert.Equal(1, frame.Builds);
        frame.Layout.SizeDelta = new Vector2(120, 100);          // a new size rebuilds
        frame.Color = Color.red;                                 // so does a colour; both in one build
        rt.Step();
        Assert.Equal(2, frame.Builds);
        frame.Layout.AnchoredPosition = new Vector2(5, 5);       // moving only re-batches
        rt.Step();
        Assert.Equal(2, frame.Builds);
        // 120 by 100 at (5, 5) reaches from 5 to 105 up, which is 95 to 195 down.
        Assert.Equal((5f, 95f, 125f, 195f), Extent(rt, Assert.Single(Triangles(rt))));
        frame.RequestRebuild();
        rt.Step();
        Assert.Equal(3, frame.Builds);
    }

    [Fact]
    public void AThrowingMeshHookIsLoggedOnceAndDrawsNothingWhileTheFrameGoesOn()
    {
        using var rt = GameRuntime.CreateHeadless(200, 200);
        using var logs = new LogCapture();
        var canvas = Overlay();
        var frame = Add<Frame>(canvas, "frame", 0, 0, 100, 100);
        Box(canvas, "after", 100, 100, 50, 50);
        frame.Throw = true;
        // Asking for the geometry each time makes the hook run, and throw, in all three frames;
        // only the first is logged.
        for (int i = 0; i < 3; i++) { frame.RequestGeometry(); rt.Step(); }
        Assert.Equal(1, logs.Errors);
        Assert.Equal(6, Assert.Single(Triangles(rt)).Count);     // only the box after it
        frame.Throw = false;
        frame.RequestGeometry();
        rt.Step();
        // The frame recovers once its hook succeeds: 24 vertices plus the 6 of the box.
        Assert.Equal(30, Triangles(rt).Sum(c => c.Count));
    }

    /// <summary>
    /// Case name, size, position. The name also becomes the object's name and the message of a
    /// failed assertion.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2> BadRectangles => new()
    {
        { "zero size", Vector2.zero, Vector2.zero },
        { "negative size", new Vector2(-50, 20), Vector2.zero },
        { "NaN position", new Vector2(20, 20), new Vector2(float.NaN, 3) },
        { "infinite position", new Vector2(20, 20), new Vector2(float.PositiveInfinity, 0) },
        { "NaN size", new Vector2(float.NaN, 20), Vector2.zero },
        { "infinite size", new Vector2(20, float.PositiveInfinity), Vector2.zero },
        { "negative infinite size", new Vector2(float.NegativeInfinity, 20), Vector2.zero },
        { "negative infinite position", new Vector2(20, 20), new Vector2(float.NegativeInfinity, float.NegativeInfinity) },
    };

    [Theory]
    [MemberData(nameof(BadRectangles))]
    public void BadRectanglesDrawNoBrokenVerticesAndTakeNoPointer(string what, Vector2 size, Vector2 position)
    {
        using var rt = GameRuntime.CreateHeadless(200, 200);
        var canvas = Overlay();
        var bad = Box(canvas, what, 0, 0, 10, 10);
        var label = Add<Label>(bad, "text", 0, 0, 10, 10);
        label.Text = "some text";
        // Stretches the label over its parent, so the text is laid out in the bad rectangle too.
        label.Layout.Fill();
        Box(canvas, "good", 150, 150, 10, 10);
        bad.Layout.SizeDelta = size;
        bad.Layout.AnchoredPosition = position;
        rt.Step();
        rt.Step();
        foreach (var v in Graphics(rt).LastVertices) Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.U) && float.IsFinite(v.V), what);
        Assert.NotNull(Graphics(rt).CaptureScreen());
        // (5, 5) lies inside the sound 10 by 10 box made at first, so a leftover of that rectangle
        // would be picked here.
        Assert.NotEqual(bad, rt.UI.Pick(new Vector2(5, 5)));
        Assert.Equal("good", rt.UI.Pick(new Vector2(155, 155))!.Name);
    }

    [Fact]
    public void RectClipCutsClippableGraphicsToItsRectangleForDrawingAndPicking()
    {
        using var rt = GameRuntime.CreateHeadless(200, 200);
        var canvas = Overlay();
        var viewport = Add<RectClip>(canvas, "viewport", 50, 50, 100, 100);
        // Runs from 50 - 20 = 30 to 230 across and from 60 to 90 up; the viewport leaves 50 to 150
        // of its width.
        var wide = Box(viewport, "wide", -20, 10, 200, 30, Color.red);
        var kept = Add<Frame>(viewport, "unclipped", -20, 60, 40, 30);
        kept.Clippable = false;
        rt.Step();

        var cmds = Triangles(rt);
        var all = cmds.SelectMany(c => VerticesOf(rt, c).ToArray()).ToArray();
        // The frame keeps its white colour, so a green of 0 singles out the vertices of the red
        // box.
        var red = all.Where(v => v.R == 255 && v.G == 0).ToArray();
        Assert.Equal(50f, red.Min(v => v.X));
        Assert.Equal(150f, red.Max(v => v.X));
        Assert.Equal(30f, all.Min(v => v.X));                     // the unclipped frame still reaches out
        Assert.Same(wide, rt.UI.Pick(new Vector2(60, 65)));
        // x = 40 is within the box's own rectangle but outside the viewport, so the cut applies to
        // picking as well.
        Assert.Null(rt.UI.Pick(new Vector2(40, 65)));
        var image = Graphics(rt).CaptureScreen()!;
        Assert.Equal(1f, image.GetPixel(51, 200 - 65).r);
        Assert.Equal(0f, image.GetPixel(48, 200 - 65).r);
    }

    [Fact]
    public void GraphicsBatchByTextureWhereTheyDoNotOverlapAndKeepOrderWhereTheyDo()
    {
        using var rt = GameRuntime.CreateHeadless(400, 200);
        var canvas = Overlay();
        var a = Sprite.Create(Rendering.RenderKit.Solid("a", Color.red, 4, 4));
        var b = Sprite.Create(Rendering.RenderKit.Solid("b", Color.blue, 4, 4));
        // a b a b side by side: two batches, one per texture.
        for (int i = 0; i < 4; i++) Box(canvas, $"cell {i}", i * 60, 0, 50, 50).Sprite = i % 2 == 0 ? a : b;
        rt.Step();
        Assert.Equal(new[] { a.Texture, b.Texture }, Triangles(rt).Select(c => c.Texture).ToArray());
        Assert.Equal(new[] { 12, 12 }, Triangles(rt).Select(c => c.Count).ToArray());

        // One more "a" over the second cell must draw after it: a third batch.
        Box(canvas, "over", 70, 10, 20, 20).Sprite = a;
        rt.Step();
        // The new box covers 70 to 90 within the second cell, 60 to 110. Joining the first "a"
        // batch would hide it beneath the blue, which the pixel check below would show.
        Assert.Equal(new[] { a.Texture, b.Texture, a.Texture }, Triangles(rt).Select(c => c.Texture).ToArray());
        var image = Graphics(rt).CaptureScreen()!;
        Assert.Equal(Color.red, image.GetPixel(80, 200 - 20));
    }
}
