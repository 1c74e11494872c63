using Vorn.Engine;
using Vorn.TestSupport.Engine;
using vorn.framework;
using static Vorn.Host.Tests.UI.UIScene;

namespace Vorn.Host.Tests.UI;

/// <summary>
/// The guide mask drawn by the software rasteriser on a 48 x 32 screen, against committed pictures within two steps a
/// channel: its bands must leave exactly the hole's box uncovered.
/// </summary>
public sealed class GuideOutMaskGoldenTests
{
    private static readonly Color Sky = new(0.2f, 0.6f, 1f, 1), Red = new(1, 0, 0, 1), Green = new(0, 1, 0, 1);

    /// <summary>
    /// A blue screen, a red target (8..18 x 6..14) with a green child sticking out (14..22 x 10..18), and the mask over
    /// the screen at three quarters black: everything dimmed but the box 8..22 x 6..18, child included.
    /// </summary>
    [Fact]
    public void The_hole_is_the_box_of_the_target_and_its_child()
    {
        using var scene = new UIScene(48, 32);
        Box(scene.Canvas, "sky", 0, 0, 48, 32, Sky);
        var target = Box(scene.Canvas, "target", 8, 6, 10, 8, Red);
        Box(target, "child", 6, 4, 8, 8, Green);
        var mask = Add<GuideOutMask>(scene.Canvas, "mask", 0, 0, 48, 32);
        mask.Color = new Color(0, 0, 0, 0.75f);
        mask._targetRect = target.Layout;
        scene.Steps(1);

        var picture = Capture(scene);
        Assert.Null(GoldenPicture.Mismatch(picture, "guide-mask-hole.png", 2));
        // Rows count from the top: screen y 6..18 are rows 14..25.
        Assert.Equal(Red, picture.GetPixel(9, 24));
        Assert.Equal(Green, picture.GetPixel(21, 14));
        Assert.Equal(Sky, picture.GetPixel(20, 24));       // in the box, beside the target and the child: uncovered
        Assert.NotEqual(Sky, picture.GetPixel(7, 24));     // one pixel left of the box: dimmed
        Assert.NotEqual(Sky, picture.GetPixel(21, 13));    // one pixel above it
    }

    /// <summary>
    /// The mask over 8..40 x 4..28 at half black, the target reaching past its right edge (30..46 x 12..20): the bands
    /// above and below the hole run to the hole's right side, past the mask, and overlap the right band there, which in
    /// turn covers part of the target beyond the edge.
    /// </summary>
    [Fact]
    public void A_target_past_the_edge_gives_overlapping_bands()
    {
        using var scene = new UIScene(48, 32);
        Box(scene.Canvas, "sky", 0, 0, 48, 32, Color.white);
        var target = Box(scene.Canvas, "target", 30, 12, 16, 8, Red);
        var mask = Add<GuideOutMask>(scene.Canvas, "mask", 8, 4, 32, 24);
        mask.Color = new Color(0, 0, 0, 0.5f);
        mask._targetRect = target.Layout;
        scene.Steps(1);

        var picture = Capture(scene);
        Assert.Null(GoldenPicture.Mismatch(picture, "guide-mask-overlap.png", 2));
        Assert.Equal(Color.white, picture.GetPixel(2, 2));              // outside the mask
        Assert.Equal(Red, picture.GetPixel(33, 15));                    // the target, in the hole
        Assert.Equal(0.5f, picture.GetPixel(44, 15).r, 0.01f);          // the target past the mask's edge, under a band
        var once = picture.GetPixel(12, 16);                            // the left band alone
        var twice = picture.GetPixel(44, 10);                           // the bottom band past the mask's edge, under the right band
        Assert.True(twice.r < once.r - 0.1f, $"overlap {twice} should be darker than one band {once}");
    }

    private static Image Capture(UIScene scene) => scene.Graphics.CaptureScreen() ?? throw new InvalidOperationException("nothing was presented");
}
