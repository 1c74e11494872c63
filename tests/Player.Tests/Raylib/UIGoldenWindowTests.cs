using Vorn.Engine;
using Vorn.Engine.Raylib;
using Vorn.TestSupport.Engine;
using Vorn.TestSupport.Host;
using vorn.framework;

namespace Vorn.Player.Tests.Raylib;

/// <summary>
/// The UI drawn by the window's OpenGL backend on a 48 x 32 window, read back and compared with committed pictures within
/// two steps a channel: the guide mask's bands around its hole and a nine-sliced image. The scenes are those of the
/// headless golden tests; the pictures are the window's own.
/// </summary>
[Collection(ProcessWideState.Name)]
[Trait("Category", "Window")]
public class UIGoldenWindowTests
{
    private const int Width = 48, Height = 32, Tolerance = 2;
    private static readonly Color Sky = new(0.2f, 0.6f, 1f, 1), Red = new(1, 0, 0, 1), Green = new(0, 1, 0, 1), Blue = new(0, 0, 1, 1);

    /// <summary>
    /// A blue screen, a red target (8..18 x 6..14, from the bottom left) with a green child sticking out (14..22 x 10..18),
    /// the mask over the screen at three quarters black: everything dimmed but the box 8..22 x 6..18, child included.
    /// </summary>
    [WindowFact]
    public void The_guide_masks_hole_is_the_box_of_the_target_and_its_child()
    {
        var picture = Draw(canvas =>
        {
            Box(canvas, "sky", 0, 0, 48, 32, Sky);
            var target = Box(canvas, "target", 8, 6, 10, 8, Red);
            Box(target, "child", 6, 4, 8, 8, Green);
            var mask = Add<GuideOutMask>(canvas, "mask", 0, 0, 48, 32);
            mask.Color = new Color(0, 0, 0, 0.75f);
            mask._targetRect = target.Layout;
        });

        Assert.Null(GoldenPicture.Mismatch(picture, "guide-mask-hole.png", Tolerance));
        // Rows count from the top: the box's 6..18 are rows 14..25.
        Assert.Equal(Red, picture.GetPixel(9, 24));
        Assert.Equal(Green, picture.GetPixel(21, 14));
        Assert.Equal(Sky, picture.GetPixel(20, 24));       // in the box, beside the target and the child: uncovered
        Assert.NotEqual(Sky, picture.GetPixel(7, 24));     // one pixel left of the box: dimmed
        Assert.NotEqual(Sky, picture.GetPixel(21, 13));    // one pixel above it
        Assert.NotEqual(Sky, picture.GetPixel(22, 20));    // one pixel right of it
        Assert.NotEqual(Sky, picture.GetPixel(12, 26));    // one pixel below it
    }

    /// <summary>
    /// The mask over 8..40 x 4..28 at half black, the target reaching past its right edge (30..46 x 12..20): the bands above
    /// and below the hole run to the hole's right side, past the mask, where the right band covers them again.
    /// </summary>
    [WindowFact]
    public void A_target_past_the_masks_edge_gives_overlapping_bands()
    {
        var picture = Draw(canvas =>
        {
            Box(canvas, "sky", 0, 0, 48, 32, Color.white);
            var target = Box(canvas, "target", 30, 12, 16, 8, Red);
            var mask = Add<GuideOutMask>(canvas, "mask", 8, 4, 32, 24);
            mask.Color = new Color(0, 0, 0, 0.5f);
            mask._targetRect = target.Layout;
        });

        Assert.Null(GoldenPicture.Mismatch(picture, "guide-mask-overlap.png", Tolerance));
        Assert.Equal(Color.white, picture.GetPixel(2, 2));             // outside the mask
        Assert.Equal(Red, picture.GetPixel(33, 15));                   // the target, in the hole
        Assert.Equal(0.5f, picture.GetPixel(44, 15).r, 0.01f);         // the target past the mask's edge, under the right band
        Assert.True(picture.GetPixel(44, 10).r < picture.GetPixel(12, 16).r - 0.1f, "two bands should be darker than one");
    }

    /// <summary>
    /// An 8 x 8 sprite with 2-pixel borders (red corners, green edges, a blue middle) drawn nine-sliced over a 40 x 24 box at
    /// half a pixel a unit, so the borders are 4 pixels on the screen and only the edges and the middle stretch.
    /// </summary>
    [WindowFact]
    public void A_nine_sliced_image_keeps_its_corners_and_stretches_its_edges()
    {
        var picture = Draw(canvas =>
        {
            var image = Box(canvas, "panel", 4, 4, 40, 24);
            image.Sprite = Sprite.Create(Sliced());
            image.Kind = ImageKind.Sliced;
            image.Border = new RectPadding(2, 2, 2, 2);
            image.PixelsPerUnit = 0.5f;
        });

        Assert.Null(GoldenPicture.Mismatch(picture, "nine-slice.png", Tolerance));
        Assert.Equal(Red, picture.GetPixel(4, 4));         // corners: 4 pixels square
        Assert.Equal(Red, picture.GetPixel(7, 7));
        Assert.Equal(Green, picture.GetPixel(8, 5));       // the top edge starts right after the corner
        Assert.Equal(Green, picture.GetPixel(20, 5));
        Assert.Equal(Green, picture.GetPixel(5, 15));
        Assert.Equal(Blue, picture.GetPixel(8, 8));        // the middle starts inside both borders
        Assert.Equal(Blue, picture.GetPixel(39, 23));
        Assert.Equal(Red, picture.GetPixel(43, 27));
        Assert.Equal(Color.black, picture.GetPixel(3, 3)); // outside the box
        Assert.Equal(Color.black, picture.GetPixel(44, 28));
    }

    /// <summary>One frame of the scene <paramref name="build"/> makes on an overlay canvas of the window, read back.</summary>
    private static Image Draw(Action<Canvas> build)
    {
        using var f = new HostFixture(platform: new RaylibPlatform("ui golden", Width, Height, resizable: false, vsync: false, audio: false));
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        build(canvas);
        f.Steps(2);
        Assert.Empty(f.Errors);
        var picture = f.Runtime.Platform.Graphics.CaptureScreen() ?? throw new InvalidOperationException("nothing was presented");
        Assert.Equal((Width, Height), (picture.Width, picture.Height));
        return picture;
    }

    private static SpriteImage Box(Component parent, string name, float x, float y, float w, float h, Color? color = null)
    {
        var image = Add<SpriteImage>(parent, name, x, y, w, h);
        if (color is { } c) image.Color = c;
        return image;
    }

    /// <summary>A new object under <paramref name="parent"/> with its bottom left at (x, y) of the parent's rectangle, w by h.</summary>
    private static T Add<T>(Component parent, string name, float x, float y, float w, float h) where T : Component, new()
    {
        var obj = new SceneObject(name);
        var r = obj.UseRectLayout();
        r.SetParent(parent.Transform, false);
        r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.zero;
        r.SizeDelta = new Vector2(w, h);
        r.AnchoredPosition = new Vector2(x, y);
        return obj.AddComponent<T>();
    }

    private static Texture Sliced()
    {
        var pixels = new byte[8 * 8 * 4];
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
            {
                bool edgeX = x < 2 || x >= 6, edgeY = y < 2 || y >= 6;
                var c = edgeX && edgeY ? Red : edgeX || edgeY ? Green : Blue;
                var (r, g, b, a) = c.ToBytes();
                int i = (y * 8 + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, a);
            }
        // Point sampling: the slices' edges stay sharp, so the picture shows where each slice went.
        return new Texture("sliced", new Image(8, 8, pixels)) { FilterMode = FilterMode.Point };
    }
}
