using static Vorn.Engine.Tests.Rendering.RenderKit;

namespace Vorn.Engine.Tests.Rendering;

public class GoldenImageTests
{
    /// <summary>
    /// A 64 x 48 screen at 10 pixels per unit: background grey-blue, an opaque red 2 x 2 square at the centre,
    /// a half-transparent green square over its right edge, and a two-texel sprite flipped left to right, lower left.
    /// </summary>
    [Fact]
    public void HeadlessSceneCapturesExpectedPixels()
    {
        using var rt = GameRuntime.CreateHeadless(64, 48);
        var cam = AddCamera(background: new Color(0.2f, 0.2f, 0.4f));
        cam.OrthographicSize = 2.4f;
        AddSprite("red", Solid("red", Color.red, 20, 20), Vector3.zero, pixelsPerUnit: 10);
        AddSprite("green", Solid("green", new Color(0, 1, 0, 0.5f), 10, 10), new Vector3(1, 0, 0), pixelsPerUnit: 10, order: 1);
        var pair = AddSprite("pair", FromRows("pair", [Color.yellow, Color.blue]), new Vector3(-2.2f, -1.6f, 0), pixelsPerUnit: 2.5f);
        pair.FlipX = true;
        rt.Step();

        var image = Graphics(rt).CaptureScreen()!;
        Assert.Equal((64, 48), (image.Width, image.Height));
        Pixel(image, 1, 1, 51, 51, 102);          // background
        Pixel(image, 62, 46, 51, 51, 102);
        Pixel(image, 25, 18, 255, 0, 0);          // red square, x 22..41, y 14..33
        Pixel(image, 22, 14, 255, 0, 0);
        Pixel(image, 21, 14, 51, 51, 102);        // just outside it
        Pixel(image, 39, 24, 127, 128, 0);        // green over red, x 37..46, y 19..28
        Pixel(image, 44, 24, 25, 153, 51);        // green over background
        Pixel(image, 44, 29, 51, 51, 102);
        // The pair is 8 x 4 px centred at (10, 40); flipped, blue is on the left.
        Pixel(image, 7, 40, 0, 0, 255);
        Pixel(image, 12, 40, 255, 235, 4);
    }
}
