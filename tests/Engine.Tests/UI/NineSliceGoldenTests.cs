using static Vorn.Engine.Tests.UI.UIKit;

namespace Vorn.Engine.Tests.UI;

public class NineSliceGoldenTests
{
    /// <summary>
    /// An 8 x 8 sprite with 2-pixel borders: red corners, green edges, a blue middle, drawn nine-sliced over a 40 x 24 box on a
    /// 48 x 32 screen. The software rasteriser's picture must match the golden
    /// image within two steps a channel.
    /// </summary>
    [Fact]
    public void NineSlicedImageMatchesTheGoldenPicture()
    {
        using var rt = GameRuntime.CreateHeadless(48, 32);
        var canvas = Overlay();
        var image = Box(canvas, "panel", 4, 4, 40, 24);
        image.Sprite = Sprite.Create(SlicedTexture());
        image.Kind = ImageKind.Sliced;
        image.Border = new RectPadding(2, 2, 2, 2);
        image.PixelsPerUnit = 0.5f;               // borders twice as large on the screen: 4 pixels
        rt.Step();
        var picture = Graphics(rt).CaptureScreen()!;

        Assert.Null(GoldenPicture.Mismatch(picture, "nine-slice.png", 2));

        // And what the picture shows: corners 4 pixels square, edges between them, the middle stretched.
        Assert.Equal(Color.red, picture.GetPixel(5, 5));
        Assert.Equal(Color.green, picture.GetPixel(20, 5));
        Assert.Equal(Color.green, picture.GetPixel(5, 15));
        Assert.Equal(Color.blue, picture.GetPixel(20, 15));
        Assert.Equal(Color.red, picture.GetPixel(42, 26));
        Assert.Equal(Color.black, picture.GetPixel(2, 2));
    }

    private static Texture SlicedTexture()
    {
        var rows = new Color[8][];
        for (int y = 0; y < 8; y++)
        {
            rows[y] = new Color[8];
            for (int x = 0; x < 8; x++)
            {
                bool edgeX = x < 2 || x >= 6, edgeY = y < 2 || y >= 6;
                rows[y][x] = edgeX && edgeY ? Color.red : edgeX || edgeY ? Color.green : Color.blue;
            }
        }
        return Rendering.RenderKit.FromRows("sliced", rows);
    }
}
