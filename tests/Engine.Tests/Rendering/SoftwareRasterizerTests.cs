/*
 * Checks the software rasterizer on its own, with no runtime or camera: each test fills a
 * `DrawList` by hand, draws it into a tiny image and compares pixels. Coordinates are in pixels
 * from the top left, with pixel centres at .5.
 */
using static Vorn.Engine.Tests.Rendering.RenderKit;

namespace Vorn.Engine.Tests.Rendering;

public class SoftwareRasterizerTests
{
    private static Vertex V(float x, float y, float u, float v, Color c) => new(x, y, u, v, c.ToBytes());

    /// <summary>
    /// `build` records the commands and nothing is drawn until it returns; they are then carried
    /// out in the order recorded.
    /// </summary>
    private static Image Draw(int w, int h, Action<DrawList> build)
    {
        var list = new DrawList();
        build(list);
        return SoftwareRasterizer.Draw(w, h, list);
    }

    [Fact]
    public void HalfTransparentQuadBlendsEachPixelOnceIncludingTheDiagonal()
    {
        var half = new Color(1, 1, 1, 0.5f);
        var image = Draw(8, 8, l =>
        {
            l.Clear(null, Color.black);
            // Edges at 1 and 7 take in the centres 1.5 to 6.5, so pixels 1 to 6. Half white over
            // black gives 128; a pixel on the shared diagonal filled twice would read about 192.
            l.AddQuad(null, null, null, V(1, 1, 0, 0, half), V(7, 1, 1, 0, half), V(7, 7, 1, 1, half), V(1, 7, 0, 1, half));
        });
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
            {
                bool inside = x is >= 1 and < 7 && y is >= 1 and < 7;
                if (inside) Pixel(image, x, y, 128, 128, 128);
                else Pixel(image, x, y, 0, 0, 0);
            }
    }

    [Fact]
    public void TexturesSampleNearestFromTheTopLeftAndMultiplyVertexColour()
    {
        var tex = FromRows("quad", [Color.red, Color.green], [Color.blue, Color.white]);
        // Halving blue alone shows the multiplication: white becomes (255, 255, 128) and blue (0,
        // 0, 128), while red and green stay as they are.
        var tint = new Color(1, 1, 0.5f);
        var image = Draw(4, 4, l =>
            // Wound the other way round from the usual quad: both windings fill.
            l.AddQuad(null, tex, null, V(0, 0, 0, 0, tint), V(0, 4, 0, 1, tint), V(4, 4, 1, 1, tint), V(4, 0, 1, 0, tint)));
        // Pixel 0 samples at u = 0.125 and pixel 3 at 0.875, so the corners fall in different
        // texels and show them unmixed.
        Pixel(image, 0, 0, 255, 0, 0);
        Pixel(image, 3, 0, 0, 255, 0);
        Pixel(image, 0, 3, 0, 0, 128);
        Pixel(image, 3, 3, 255, 255, 128);
    }

    [Fact]
    public void LinesAreClippedAndDrawnPixelByPixel()
    {
        var image = Draw(6, 4, l =>
        {
            l.AddLine(null, new Vector2(0.5f, 1.5f), new Vector2(4.5f, 1.5f), Color.red);
            // Far-off ends must not cost a walk over a billion pixels.
            l.AddLine(null, new Vector2(-1e9f, 3.5f), new Vector2(1e9f, 3.5f), Color.green);
        });
        for (int x = 0; x < 6; x++)
        {
            // The line covers pixels 0 to 4, both ends included. Nothing cleared this image, so
            // untouched pixels keep alpha 0, which has to be passed because `Pixel` expects 255 by
            // default.
            if (x <= 4) Pixel(image, x, 1, 255, 0, 0); else Pixel(image, x, 1, 0, 0, 0, 0);
            Pixel(image, x, 3, 0, 255, 0);
            Pixel(image, x, 0, 0, 0, 0, 0);
        }
    }

    [Fact]
    public void RenderTextureTargetsAreKeptWithinTheFrameAndBlitScales()
    {
        var rt = new RenderTexture(2, 2);
        var image = Draw(4, 4, l =>
        {
            l.Clear(rt, Color.blue);
            // Covers the one texel at the top left, leaving the other three blue.
            l.AddQuad(rt, null, null, V(0, 0, 0, 0, Color.red), V(1, 0, 0, 0, Color.red), V(1, 1, 0, 0, Color.red), V(0, 1, 0, 0, Color.red));
            l.Clear(null, Color.white);
            // Must come after the drawing into `rt`, as it copies what the texture holds at this
            // point. The white clear before it would show through wherever the blit missed a
            // pixel.
            l.AddBlit(rt, null, null, 0);
        });
        // The red top-left texel covers the top-left 2 x 2 pixels; the blit replaces, it does not blend.
        Pixel(image, 0, 0, 255, 0, 0);
        Pixel(image, 1, 1, 255, 0, 0);
        Pixel(image, 2, 0, 0, 0, 255);
        Pixel(image, 3, 3, 0, 0, 255);
    }
}
