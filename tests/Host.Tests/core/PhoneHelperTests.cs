/*
 * Checks PhoneHelper through its effect on a running engine. Each test first creates a headless
 * GameRuntime, calls the helper, and then reads the outcome from the static Screen and Time state
 * or from the runtime's own quit flag.
 */
using Vorn.Engine;
using vorn.framework;

namespace Vorn.Host.Tests.Core;

public sealed class PhoneHelperTests
{
    [Fact]
    public void The_design_size_becomes_the_full_screen_resolution()
    {
        using var rt = GameRuntime.CreateHeadless(640, 480);
        Assert.False(Screen.FullScreen);

        PhoneHelper.setDesignContentScale(1280, 720);

        Assert.Equal((1280, 720, true), (Screen.Width, Screen.Height, Screen.FullScreen));
    }

    [Theory]
    [InlineData(0, 720)]
    [InlineData(1280, -1)]
    public void A_size_that_is_not_positive_is_refused_and_the_screen_stays(int width, int height)
    {
        using var rt = GameRuntime.CreateHeadless(640, 480);

        Assert.Throws<ArgumentOutOfRangeException>(() => PhoneHelper.setDesignContentScale(width, height));

        Assert.Equal((640, 480, false), (Screen.Width, Screen.Height, Screen.FullScreen));
    }

    [Fact]
    public void GameQuit_asks_the_loop_to_stop_and_no_further_frame_runs()
    {
        using var rt = GameRuntime.CreateHeadless();
        // One frame runs before the quit, so a final frame count of 1 proves that Run(10) added
        // none.
        rt.Step();
        Assert.False(rt.QuitRequested);

        PhoneHelper.GameQuit();
        rt.Run(10);

        Assert.True(rt.QuitRequested);
        Assert.Equal(1, Time.FrameCount);
    }
}
