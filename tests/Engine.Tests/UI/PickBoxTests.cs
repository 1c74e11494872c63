using static Vorn.Engine.Tests.UI.UIKit;

namespace Vorn.Engine.Tests.UI;

public class PickBoxTests
{
    /// <summary>
    /// A 100 x 100 image turned 45 degrees about its middle at (200, 150): picking passes over graphics whose box on the
    /// screen misses the point, and still asks the exact question inside the box, where its corners stay empty.
    /// </summary>
    [Theory]
    [InlineData(200, 150, true)]     // the middle
    [InlineData(200, 215, true)]     // near the top corner of the diamond (half diagonal is 70.7)
    [InlineData(140, 95, false)]     // inside the upright box, outside the diamond
    [InlineData(300, 150, false)]    // outside the box
    public void A_turned_image_is_picked_inside_its_diamond_only(float x, float y, bool hit)
    {
        using var rt = GameRuntime.CreateHeadless(400, 300);
        var canvas = Overlay();
        var image = Box(canvas, "diamond", 150, 100, 100, 100);
        image.Layout.Pivot = new Vector2(0.5f, 0.5f);
        image.Layout.AnchoredPosition = new Vector2(200, 150);
        image.Transform.LocalRotation = Quaternion.Euler(0, 0, 45);
        rt.Step();

        Assert.Equal(hit, rt.UI.Pick(new Vector2(x, y)) == image);
    }

    /// <summary>Moving a graphic moves where it is picked, from the next pick on (the boxes are those of the latest build).</summary>
    [Fact]
    public void A_moved_image_is_picked_where_it_went()
    {
        using var rt = GameRuntime.CreateHeadless(400, 300);
        var image = Box(Overlay(), "box", 10, 10, 50, 50);
        rt.Step();
        Assert.Equal(image, rt.UI.Pick(new Vector2(30, 30)));

        image.Layout.AnchoredPosition = new Vector2(300, 200);

        Assert.Null(rt.UI.Pick(new Vector2(30, 30)));
        Assert.Equal(image, rt.UI.Pick(new Vector2(320, 220)));
    }
}
