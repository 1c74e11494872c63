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
        Box(canvas, "box", 10, 20, 30, 40, Color.red);
        rt.Step();

        var kinds = Graphics(rt).LastCommands.Select(c => c.Kind).ToArray();
        Assert.Equal(new[] { DrawKind.Clear, DrawKind.Triangles, DrawKind.Triangles }, kinds);
        var ui = Triangles(rt)[1];
        Assert.Equal(6, ui.Count);
        // Canvas units are screen pixels with y up; the draw list's y runs down from the top.
        Assert.Equal((10f, 40f, 40f, 80f), Extent(rt, ui));
        Assert.All(VerticesOf(rt, ui).ToArray(), v => Assert.Equal((255, 0, 0, 255), (v.R, v.G, v.B, v.A)));
    }
}
