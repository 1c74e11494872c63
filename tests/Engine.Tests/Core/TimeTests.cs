/*
 * Checks how clock frame times become Time values and fixed steps. A headless runtime gets a
 * chosen frame time, a Stepper on a scene object records what its two hooks see, and rt.Step()
 * moves on by one frame. Time is static and works on the current runtime, so a test creates the
 * runtime before it sets Time or adds the Stepper. The manual clock's own check needs no runtime.
 */
namespace Vorn.Engine.Tests.Core;

public sealed class TimeTests
{
    private sealed class Stepper : ScriptComponent
    {
        public int FixedSteps;
        public readonly List<float> DeltaInFixed = new();
        public readonly List<float> DeltaInUpdate = new();
        protected internal override void OnFixedUpdate()
        {
            FixedSteps++;
            // Inside a fixed step Time.DeltaTime reads the fixed step length, not the frame's
            // scaled time.
            DeltaInFixed.Add(Time.DeltaTime);
        }
        protected internal override void OnUpdate() => DeltaInUpdate.Add(Time.DeltaTime);
    }

    /// <summary>
    /// The expected count is the total scaled time divided by 0.02, rounded down: 0.05 * 3 = 0.15 s
    /// holds 7 whole steps, and 0.01 * 10 * 0.5 = 0.05 s holds 2.
    /// </summary>
    [Theory]
    // frame time, frames, time scale, expected fixed steps (fixed step 0.02)
    [InlineData(1.0 / 60, 60, 1f, 50)]
    [InlineData(0.015, 4, 1f, 3)]
    [InlineData(0.05, 3, 1f, 7)]
    [InlineData(0.02, 10, 1f, 10)]
    [InlineData(0.01, 10, 2f, 10)]
    [InlineData(0.01, 10, 0.5f, 2)]
    [InlineData(0.05, 10, 0f, 0)]
    // A one-second stall counts as the longest step (1/3 s): 16 fixed steps, not 50.
    [InlineData(1.0, 1, 1f, 16)]
    public void Fixed_steps_accumulate_scaled_frame_time(double frameTime, int frames, float timeScale, int expected)
    {
        using var rt = GameRuntime.CreateHeadless(frameTime: frameTime);
        Time.TimeScale = timeScale;
        var s = new SceneObject("S").AddComponent<Stepper>();
        for (int i = 0; i < frames; i++) rt.Step();
        Assert.Equal(expected, s.FixedSteps);
        // The time scale changes how many steps run, not how long they are. At scale 0 the list is
        // empty and this passes with nothing to compare.
        Assert.All(s.DeltaInFixed, d => Assert.Equal(0.02f, d));
    }

    [Fact]
    public void The_remainder_carries_over_to_later_frames()
    {
        using var rt = GameRuntime.CreateHeadless(frameTime: 0.03);
        var s = new SceneObject("S").AddComponent<Stepper>();
        var perFrame = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            // The difference gives this frame's steps alone: the first frame spends 0.02 of 0.03
            // and leaves 0.01, so the second has 0.04 to spend and runs two.
            int before = s.FixedSteps;
            rt.Step();
            perFrame.Add(s.FixedSteps - before);
        }
        // 0.03, 0.06, 0.09, 0.12 seconds: 1, 3, 4, 6 steps in total.
        Assert.Equal([1, 2, 1, 2], perFrame);
    }

    [Fact]
    public void Frame_times_follow_the_clock_scale_and_clamp()
    {
        var clock = new ManualClock(0.1);
        using var rt = new GameRuntime(new HeadlessPlatform(), clock);
        var s = new SceneObject("S").AddComponent<Stepper>();
        Assert.Equal(0, Time.FrameCount);

        rt.Step();
        Assert.Equal(1, Time.FrameCount);
        Assert.Equal(0.1f, Time.DeltaTime, 6);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 6);

        Time.TimeScale = 0.5f;
        rt.Step();
        Assert.Equal(0.05f, Time.DeltaTime, 6);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 6);
        // Scaled time adds 0.1 at scale 1 and 0.05 at scale 0.5, while real time adds 0.1 twice.
        Assert.Equal(0.15f, Time.TimeSinceStart, 5);
        Assert.Equal(0.2f, Time.RealTimeSinceStartup, 5);

        // A stall: frame times clamp to the longest step, real time since start does not.
        clock.FrameTime = 2.0;
        rt.Step();
        Assert.Equal(FrameClock.MaxStep, Time.UnscaledDeltaTime, 6);
        Assert.Equal(FrameClock.MaxStep * 0.5f, Time.DeltaTime, 6);
        // The stall counts in full here: 0.1 + 0.1 + 2.0.
        Assert.Equal(2.2f, Time.RealTimeSinceStartup, 5);
        Assert.Equal(3, Time.FrameCount);
        Assert.Equal([0.1f, 0.05f, FrameClock.MaxStep * 0.5f], s.DeltaInUpdate);
    }

    [Theory]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Time_scale_rejects_what_is_not_a_finite_number_of_0_or_more(float value)
    {
        using var rt = GameRuntime.CreateHeadless();
        // NaN is a case of its own because it compares false with everything, so a plain "less
        // than 0" test would let it through.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = value);
        Assert.Contains("time scale", e.Message);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.02f)]
    [InlineData(float.NaN)]
    public void Fixed_step_must_be_positive(float value)
    {
        using var rt = GameRuntime.CreateHeadless();
        // A step of zero would never use up the accumulated time.
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.FixedDeltaTime = value);
        Assert.Equal(0.02f, Time.FixedDeltaTime);
    }

    [Fact]
    public void A_longer_fixed_step_runs_fewer_steps()
    {
        using var rt = GameRuntime.CreateHeadless(frameTime: 0.05);
        Time.FixedDeltaTime = 0.1f;
        var s = new SceneObject("S").AddComponent<Stepper>();
        for (int i = 0; i < 10; i++) rt.Step();
        // Ten frames of 0.05 s make 0.5 s, which holds five steps of 0.1 s.
        Assert.Equal(5, s.FixedSteps);
        Assert.All(s.DeltaInFixed, d => Assert.Equal(0.1f, d));
    }

    [Theory]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    public void Manual_clock_rejects_negative_or_missing_frame_times(double frameTime)
    {
        var clock = new ManualClock();
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.FrameTime = frameTime);
    }
}
