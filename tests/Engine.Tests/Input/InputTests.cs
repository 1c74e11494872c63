// Root test namespace: a "...Tests.Input" namespace would hide the Input facade from every other test.
namespace Vorn.Engine.Tests;

public sealed class InputTests
{
    /// <summary>
    /// Returns the runtime together with its input device, which the tests drive by hand. The
    /// caller owns the runtime and must dispose it.
    /// </summary>
    private static (GameRuntime Runtime, HeadlessInput Device) Start()
    {
        var rt = GameRuntime.CreateHeadless();
        return (rt, ((HeadlessPlatform)rt.Platform).Input);
    }

    [Fact]
    public void A_held_key_is_down_only_on_its_first_frame_and_up_on_the_frame_it_is_released()
    {
        var (rt, device) = Start();
        // In a using declaration the underscore is a real variable, so the runtime is disposed
        // when the test ends.
        using var _ = rt;
        rt.Step();
        Assert.False(Input.GetKey(KeyCode.Space));

        // A change on the device shows in Input after the next Step, so each change here is
        // followed by one.
        device.Hold(KeyCode.Space);
        rt.Step();
        Assert.True(Input.GetKey(KeyCode.Space));
        Assert.True(Input.GetKeyDown(KeyCode.Space));
        Assert.False(Input.GetKeyUp(KeyCode.Space));
        Assert.False(Input.GetKeyDown(KeyCode.A));

        rt.Step();
        Assert.True(Input.GetKey(KeyCode.Space));
        // Still held, but no longer newly pressed.
        Assert.False(Input.GetKeyDown(KeyCode.Space));

        device.Release(KeyCode.Space);
        rt.Step();
        Assert.False(Input.GetKey(KeyCode.Space));
        Assert.True(Input.GetKeyUp(KeyCode.Space));
        rt.Step();
        Assert.False(Input.GetKeyUp(KeyCode.Space));
    }

    [Fact]
    public void A_tap_between_two_frames_counts_as_down_and_up_on_one_frame_only()
    {
        var (rt, device) = Start();
        using var _ = rt;
        // Press and release both fall between two frames. The frame reports both, while GetKey
        // stays false because the key is up again by then.
        device.Tap(KeyCode.F1);
        rt.Step();
        Assert.True(Input.GetKeyDown(KeyCode.F1));
        Assert.True(Input.GetKeyUp(KeyCode.F1));
        Assert.False(Input.GetKey(KeyCode.F1));
        rt.Step();
        Assert.False(Input.GetKeyDown(KeyCode.F1));
        Assert.False(Input.GetKeyUp(KeyCode.F1));
    }

    /// <summary>
    /// The wording matters: the test takes the expected AnyKey from whether the name starts with
    /// "hold".
    /// </summary>
    [Theory]
    [InlineData("hold key")]
    [InlineData("tap key")]
    [InlineData("hold button")]
    [InlineData("click")]
    public void Any_key_down_counts_keys_and_mouse_buttons_on_the_frame_they_go_down(string action)
    {
        var (rt, device) = Start();
        using var _ = rt;
        rt.Step();
        Assert.False(Input.AnyKeyDown);
        switch (action)
        {
            case "hold key": device.Hold(KeyCode.Escape); break;
            case "tap key": device.Tap(KeyCode.Z); break;
            case "hold button": device.HoldButton(1); break;
            case "click": device.Click(2); break;
        }
        rt.Step();
        Assert.True(Input.AnyKeyDown);
        // A tap or click is over by the time of the frame, so it counts for AnyKeyDown but not for
        // AnyKey.
        Assert.Equal(action.StartsWith("hold"), Input.AnyKey);
        rt.Step();
        Assert.False(Input.AnyKeyDown);
        // A held key or button still counts a frame later, although AnyKeyDown has ended.
        Assert.Equal(action.StartsWith("hold"), Input.AnyKey);
    }

    [Fact]
    public void Mouse_buttons_position_and_scroll_are_per_frame()
    {
        var (rt, device) = Start();
        using var _ = rt;
        device.HoldButton(0);
        device.MousePosition = new Vector2(12, 34);
        device.Scroll = 1.5f;
        rt.Step();
        Assert.True(Input.GetMouseButton(0));
        Assert.True(Input.GetMouseButtonDown(0));
        // The device's two-dimensional position is read back with z = 0.
        Assert.Equal(new Vector3(12, 34, 0), Input.MousePosition);
        Assert.Equal(1.5f, Input.MouseScroll);

        device.ReleaseButton(0);
        rt.Step();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
        // The device's scroll was not reset by the test: an amount counts for one frame and is
        // then used up.
        Assert.Equal(0f, Input.MouseScroll);
        // Out-of-range buttons and keys are simply never down.
        Assert.False(Input.GetMouseButton(7));
        // A key code outside the known range gives false and does not throw.
        Assert.False(Input.GetKey((KeyCode)9999));
    }
}
