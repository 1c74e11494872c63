/*
 * Checks the numbers a TimeManager holds: a raw step, a scaled step derived from it, the speed,
 * scale and pause factors, and a target frame rate with its period. Some tests read
 * TimeManager.Inst, which comes ready with a scaled step of 0.033; others construct a clock
 * directly, which starts with a scaled step of zero. Derived values are refreshed by setters or
 * Init, so the order of writes and reads within a test matters.
 */
using vorn.framework;
using zarn;

namespace Vorn.Host.Tests.Timing;

public sealed class TimeManagerTests : IDisposable
{
    // Each test has its own host, so it sees the shared clock as a fresh boot makes it.
    private readonly HostContext host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_shared_instance_starts_ready_and_is_the_same_on_every_read()
    {
        var first = TimeManager.Inst;

        Assert.Same(first, TimeManager.Inst);
        Assert.Equal(0.033f, first.DeltaTime);
        Assert.Equal(0.033f, first.UnScaleDeltaTime);
        Assert.Equal(1f, first.TimeScale);
        Assert.Equal(1f, first.TimeSpeed);
        Assert.Equal(1f, first.TimePause);
        Assert.Equal(60f, first.targetFrameRate);
        Assert.False(first.pause);
    }

    /// <summary>
    /// The period is worked out when targetFrameRate is assigned, not when it is read: the clock
    /// starts with a rate of 60 and yet a period of 0. A rate of 0 is accepted, and float division
    /// then gives positive infinity.
    /// </summary>
    [Theory]
    [InlineData(60f, 1f / 60f)]
    [InlineData(30f, 1f / 30f)]
    [InlineData(0f, float.PositiveInfinity)]
    public void perFrameTime_is_zero_until_the_frame_rate_is_assigned(float rate, float period)
    {
        var clock = TimeManager.Inst;
        Assert.Equal(0f, clock.perFrameTime);

        clock.targetFrameRate = rate;

        Assert.Equal(rate, clock.targetFrameRate);
        Assert.Equal(period, clock.perFrameTime);
    }

    /// <summary>
    /// The scaled step is scale times raw step, as in 2 × 0.05 = 0.1. Both setters must refresh it,
    /// or one of the two clocks would keep a stale product.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.05f, 0.1f)]
    [InlineData(0f, 0.05f, 0f)]
    [InlineData(0.5f, 0.02f, 0.01f)]
    public void The_scaled_step_follows_either_setter_in_either_order(float scale, float step, float expected)
    {
        var scaleFirst = new TimeManager();
        scaleFirst.TimeScale = scale;
        scaleFirst.TimeUpdateDelaTime = step;

        var stepFirst = new TimeManager();
        stepFirst.TimeUpdateDelaTime = step;
        stepFirst.TimeScale = scale;

        Assert.Equal(expected, scaleFirst.DeltaTime, 6);
        Assert.Equal(expected, stepFirst.DeltaTime, 6);
        Assert.Equal(step, scaleFirst.UnScaleDeltaTime);
        Assert.Equal(step, stepFirst.UnScaleDeltaTime);
    }

    [Fact]
    public void A_zero_scale_stops_the_scaled_step_only()
    {
        var clock = TimeManager.Inst;
        clock.TimeScale = 0f;

        Assert.Equal(0f, clock.DeltaTime);
        Assert.Equal(0.033f, clock.UnScaleDeltaTime);
    }

    /// <summary>
    /// With the scale back at 1 the scaled step equals the raw one again. The frame rate survives
    /// Init, so its period stays at 1/30.
    /// </summary>
    [Fact]
    public void Init_restores_speed_scale_and_step_and_keeps_the_rest()
    {
        var clock = TimeManager.Inst;
        clock.TimeScale = 2f;
        clock.TimeSpeed = 3f;
        clock.pause = true;
        clock.TimePause = 0f;
        clock.targetFrameRate = 30f;

        clock.Init();

        Assert.Equal(1f, clock.TimeScale);
        Assert.Equal(1f, clock.TimeSpeed);
        Assert.Equal(clock.UnScaleDeltaTime, clock.DeltaTime);
        Assert.True(clock.pause);
        Assert.Equal(0f, clock.TimePause);
        Assert.Equal(30f, clock.targetFrameRate);
        Assert.Equal(1f / 30f, clock.perFrameTime);
    }

    [Fact]
    public void A_directly_constructed_clock_has_no_scaled_step_until_initialised()
    {
        var clock = new TimeManager();
        Assert.Equal(0f, clock.DeltaTime);
        Assert.Equal(0.033f, clock.UnScaleDeltaTime);
        Assert.NotSame(TimeManager.Inst, clock);

        clock.Init();
        Assert.Equal(0.033f, clock.DeltaTime);
    }

    /// <summary>
    /// Writing 0 to the factor does not turn the switch on, and turning the switch on leaves the
    /// factor at 0.
    /// </summary>
    [Fact]
    public void TimePause_is_independent_of_the_pause_switch()
    {
        var clock = TimeManager.Inst;
        clock.TimePause = 0f;
        Assert.False(clock.pause);

        clock.pause = true;
        Assert.Equal(0f, clock.TimePause);
    }
}
