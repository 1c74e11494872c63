/*
 * Checks how PiexelCamera fits an orthographic camera to the screen height. The expected values
 * follow from scale = screen height / design height, pixelToUnit multiplied by scale, and size =
 * half the screen height / pixelToUnit. Both pixelToUnit and scale are static, so one camera's
 * set-up carries over to the next within a test.
 */
using Vorn.Engine;
using Vorn.TestSupport.Host;
using zarn;

namespace Vorn.Host.Tests.Timing;

public sealed class PiexelCameraTests : IDisposable
{
    // A fresh host per test: the shared pixels per unit start at 100 and scale at 1.
    private readonly HostFixture f = new();

    private GameRuntime rt => f.Runtime;

    public void Dispose() => f.Dispose();

    private Camera MakeCamera(int screenHeight, bool orthographic = true, float? baseHeight = null)
    {
        ((HeadlessPlatform)rt.Platform).Window.SetSize(750, screenHeight);
        // The object stays inactive until everything is set, because activating it runs the
        // set-up, which reads the window size, the orthographic flag and baseResolution.
        var obj = new SceneObject("Main Camera");
        obj.SetActive(false);
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        var pixel = obj.AddComponent<PiexelCamera>();
        if (baseHeight is { } h) pixel.baseResolution = new Vector2(pixel.baseResolution.x, h);
        obj.SetActive(true);
        return camera;
    }

    /// <summary>
    /// The design height is 1624, so 2436 gives scale 1.5, 150 pixels per unit and 1218 / 150 =
    /// 8.12. The odd height 1081 is halved to a whole 540, hence 540 / 66.564 = 8.1125.
    /// </summary>
    [Theory]
    [InlineData(1624, 100f, 1f, 8.12f)]
    [InlineData(2436, 150f, 1.5f, 8.12f)]
    [InlineData(1081, 66.564f, 0.66564f, 8.1125f)]
    [InlineData(812, 50f, 0.5f, 8.12f)]
    public void Set_up_fits_the_design_height_to_the_screen(int height, float pixelToUnit, float scale, float size)
    {
        var camera = MakeCamera(height);

        Assert.Equal(pixelToUnit, PiexelCamera.pixelToUnit, 3);
        Assert.Equal(scale, PiexelCamera.scale, 5);
        Assert.Equal(size, camera.OrthographicSize, 4);
    }

    [Fact]
    public void A_perspective_camera_or_no_camera_changes_nothing()
    {
        // Values no set-up here would produce, so any write to the shared fields shows.
        PiexelCamera.pixelToUnit = 42f;
        PiexelCamera.scale = 3f;

        var camera = MakeCamera(2436, orthographic: false);
        new SceneObject("Bare").AddComponent<PiexelCamera>();
        rt.Step();

        Assert.Equal(42f, PiexelCamera.pixelToUnit);
        Assert.Equal(3f, PiexelCamera.scale);
        Assert.Equal(5f, camera.OrthographicSize);
    }

    [Fact]
    public void Only_the_design_height_matters()
    {
        var obj = new SceneObject("Main Camera");
        obj.SetActive(false);
        obj.AddComponent<Camera>();
        var pixel = obj.AddComponent<PiexelCamera>();
        // The width of 1 must have no effect. The window keeps its starting size, and the expected
        // 3.6 is 360 / 100, half of a 720 high screen at scale 1.
        pixel.baseResolution = new Vector2(1, 720);
        obj.SetActive(true);

        Assert.Equal(1f, PiexelCamera.scale);
        Assert.Equal(100f, PiexelCamera.pixelToUnit);
        Assert.Equal(3.6f, obj.GetComponent<Camera>()!.OrthographicSize, 5);
    }

    [Fact]
    public void A_second_camera_multiplies_the_shared_value_again_and_later_resizes_are_ignored()
    {
        // The first camera takes pixelToUnit from 100 to 150 and the second from 150 to 225, while
        // scale is assigned afresh and stays 1.5.
        MakeCamera(2436);
        var second = MakeCamera(2436);

        Assert.Equal(225f, PiexelCamera.pixelToUnit, 3);
        Assert.Equal(1.5f, PiexelCamera.scale, 5);
        Assert.Equal(1218f / 225f, second.OrthographicSize, 4);

        ((HeadlessPlatform)rt.Platform).Window.SetSize(750, 1624);
        rt.Step();
        Assert.Equal(1218f / 225f, second.OrthographicSize, 4);
    }
}
