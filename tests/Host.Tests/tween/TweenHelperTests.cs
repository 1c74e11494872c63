/*
 * Drives the shared TweenHelper frame by frame in a headless runtime with a fixed frame time, and
 * watches what happens to the items it lists. Live builds a ProbeItem and hands it to the
 * scheduler; Frame advances the clock and then lets the scheduler walk its list from last to
 * first. The tests then read the item's progress, running time and recorded hooks. Init has to
 * come before items are added or stepped, and an item needs a live, active owner to advance.
 */
using Vorn.Engine;
using vorn.framework;

namespace Vorn.Host.Tests.Tween;

public sealed class TweenHelperTests : IDisposable
{
    // A fresh host per test, so each test has a shared scheduler of its own that follows scaled time.
    private readonly HostContext host = new();
    /// <summary>
    /// Field initializers run in textual order, so this must stay below host: the shared scheduler
    /// is read only once the test's own host exists.
    /// </summary>
    private readonly TweenHelper helper = TweenHelper.Inst;

    /// <summary>
    /// Without Init, AddItem and Update throw an InvalidOperationException.
    /// </summary>
    public TweenHelperTests() => helper.Init();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The clock must move first, because the items read the length of the current frame while the
    /// scheduler walks them.
    /// </summary>
    private static void Frame(GameRuntime rt)
    {
        rt.Step();
        TweenHelper.Inst.Update();
    }

    /// <summary>
    /// Lists an item without calling Start on it; the next Frame already steps it. The item is
    /// returned so that a test can set its callback or loop flag before that.
    /// </summary>
    private ProbeItem Live(SceneObject owner, float time, float delay = 0f)
    {
        var item = new ProbeItem { mOwner = owner, time = time, delay = delay };
        helper.AddItem(item);
        return item;
    }

    /// <summary>
    /// With steps of 0.25, the fourth frame brings the running time to exactly 1, which is not yet
    /// past the duration. The fifth frame goes past it and finishes the item, with the percentage
    /// held at 1. A quarter is exact in binary, so the values can be compared without tolerance.
    /// </summary>
    [Fact]
    public void Progress_runs_in_steps_and_the_item_finishes_only_past_its_time()
    {
        using var rt = GameRuntime.CreateHeadless(frameTime: 0.25);
        var item = Live(new SceneObject("Owner"), time: 1f);
        int completed = 0;
        item.OnTweenCompleted = () => { completed++; item.Events.Add("completed"); };

        var seen = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            Frame(rt);
            seen.Add(item.Percentage);
            Assert.False(item.finish);
        }
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f], seen);

        item.Events.Clear();
        Frame(rt);
        Assert.True(item.finish);
        Assert.Equal(1, completed);
        // The Finish hook runs first, then the completion callback, then a last ApplyEase at full
        // progress. A callback therefore runs before the end value has been applied.
        Assert.Equal(["finish", "completed", "apply 1"], item.Events);
        Assert.Equal(0f, item.RunningTime);
    }

    /// <summary>
    /// The replacement is written back to time itself. One frame of 1/60, about 0.0167, is already
    /// longer than 0.01, so the item finishes in its first step.
    /// </summary>
    [Fact]
    public void A_duration_of_zero_becomes_a_hundredth_of_a_second()
    {
        using var rt = GameRuntime.CreateHeadless(frameTime: 1.0 / 60);
        var item = Live(new SceneObject("Owner"), time: 0f);
        Frame(rt);
        Assert.Equal(0.01f, item.time);
        Assert.True(item.finish);
        Assert.Equal(1f, item.Percentage);
    }

    /// <summary>
    /// With a delay of 0.5 and frames of 0.3, the first frame only adds to the delay. The second
    /// takes it to 0.6, and the full 0.3 is counted as running time, not just the 0.1 past the
    /// delay.
    /// </summary>
    [Fact]
    public void The_step_that_ends_the_delay_counts_whole_as_running_time()
    {
        using var rt = GameRuntime.CreateHeadless(frameTime: 0.3);
        var item = Live(new SceneObject("Owner"), time: 10f, delay: 0.5f);

        Frame(rt);
        Assert.Equal(0.3f, item.DelayTime, 1e-6f);
        Assert.Equal(0f, item.RunningTime);
        Assert.Empty(item.Events);

        Frame(rt);
        Assert.Equal(0.6f, item.DelayTime, 1e-6f);
        Assert.Equal(0.3f, item.RunningTime, 1e-6f);

        // Restarting keeps the passed delay: the item runs again at once.
        item.Start();
        Frame(rt);
        // The value is 0.3 and not 0.6 because Start set the running time back to zero, while the
        // delay counter went on to 0.9.
        Assert.Equal(0.3f, item.RunningTime, 1e-6f);
        Assert.Equal(0.9f, item.DelayTime, 1e-6f);
    }

    /// <summary>
    /// What counts is the owner's own active flag: a child under a deactivated parent still
    /// advances. An owner that is inactive, destroyed or was not set holds the item where it is,
    /// without finishing it.
    /// </summary>
    [Fact]
    public void Items_freeze_while_their_owner_is_inactive_or_gone_but_not_for_inactive_parents()
    {
        using var rt = GameRuntime.CreateHeadless(frameTime: 0.1);
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform);
        var inactive = new SceneObject("Inactive");
        inactive.SetActive(false);
        var doomed = new SceneObject("Doomed");

        var underParent = Live(child, time: 10f);
        var frozen = Live(inactive, time: 10f);
        var orphan = Live(doomed, time: 10f);
        var ownerless = new ProbeItem { time = 10f };
        helper.AddItem(ownerless);
        parent.SetActive(false);
        // The immediate form is needed so that the owner is already gone when the first frame
        // steps the item.
        EngineObject.DestroyImmediate(doomed);

        for (int i = 0; i < 3; i++) Frame(rt);
        Assert.Equal(0.3f, underParent.RunningTime, 1e-6f);
        foreach (var item in new[] { frozen, orphan, ownerless })
        {
            Assert.Equal(0f, item.RunningTime);
            Assert.False(item.finish);
        }

        inactive.SetActive(true);
        Frame(rt);
        // The three frozen frames are not made up for: only the frame after reactivation counts.
        Assert.Equal(0.1f, frozen.RunningTime, 1e-6f);

        // A frozen item whose owner is gone only ends by being killed; its own finishing does not run then.
        helper.KillAll();
        Assert.True(orphan.finish);
        Assert.DoesNotContain("finish", orphan.Events);
        Assert.Contains("finish", frozen.Events);
    }

    /// <summary>
    /// A frame of 0.25 is longer than the 0.2 duration, so a running item finishes in a single
    /// step. A finished item is removed by the following walk, not by the one that finished it,
    /// which leaves a gap in which Start can revive it.
    /// </summary>
    [Fact]
    public void Finished_items_leave_at_the_next_step_unless_they_loop()
    {
        using var rt = GameRuntime.CreateHeadless(frameTime: 0.25);
        var owner = new SceneObject("Owner");
        var revived = Live(owner, time: 0.2f);
        var dropped = Live(owner, time: 0.2f);
        var loop = Live(owner, time: 0.2f);
        loop.isLoop = true;

        Frame(rt);
        Assert.True(revived.finish && dropped.finish && loop.finish);
        foreach (var item in new[] { revived, dropped, loop }) item.Events.Clear();

        // Still listed after the step in which it finished: started again now, it keeps running.
        revived.Start();
        Frame(rt);
        Assert.Equal(["finish", "apply 1"], revived.Events);

        // The others were dropped, or idled for looping, by that step; only the looping one runs when started.
        dropped.Start();
        loop.Start();
        Frame(rt);
        Assert.Empty(dropped.Events);
        Assert.Equal(["finish", "apply 1"], loop.Events);
    }

    /// <summary>
    /// Killing sets finish, clears the running time and runs the Finish hook, but skips
    /// OnTweenCompleted. The next walk drops the plain item, so starting it later has no effect,
    /// while the looping one can be started again.
    /// </summary>
    [Fact]
    public void KillAll_ends_items_without_completion_and_keeps_looping_ones_listed()
    {
        using var rt = GameRuntime.CreateHeadless(frameTime: 0.1);
        var owner = new SceneObject("Owner");
        var plain = Live(owner, time: 5f);
        var loop = Live(owner, time: 5f);
        loop.isLoop = true;
        int completed = 0;
        plain.OnTweenCompleted = loop.OnTweenCompleted = () => completed++;
        Frame(rt);

        helper.KillAll();
        Assert.True(plain.finish && loop.finish);
        Assert.Equal(0f, loop.RunningTime);
        Assert.Equal(0, completed);

        Frame(rt);
        loop.Start();
        plain.Start();
        loop.Events.Clear();
        plain.Events.Clear();
        Frame(rt);
        // One frame after the restart, progress is 0.1 / 5 = 0.02, so nothing was carried over
        // from before the kill.
        Assert.Equal(["apply 0.02"], loop.Events);
        Assert.Empty(plain.Events);
    }

    /// <summary>
    /// Two frames of 0.25 add up to 0.5 in unscaled mode; at a time scale of 0 the scaled step is 0
    /// and the item stands still.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 0f)]
    public void Unscaled_mode_advances_while_time_is_frozen(bool unscaled, float expected)
    {
        using var rt = GameRuntime.CreateHeadless(frameTime: 0.25);
        Time.TimeScale = 0f;
        helper.SetUnScale(unscaled);
        var item = Live(new SceneObject("Owner"), time: 10f);
        Frame(rt);
        Frame(rt);
        Assert.Equal(expected, item.RunningTime);
    }

    /// <summary>
    /// At half speed a frame is worth 0.125 scaled and 0.25 unscaled. The switcher passes its 0.05
    /// on the scaled step and changes the mode in mid-walk, so the item stepped after it already
    /// gets 0.25.
    /// </summary>
    [Fact]
    public void Items_read_the_time_mode_when_stepped_inside_or_outside_the_scheduler()
    {
        using var rt = GameRuntime.CreateHeadless(frameTime: 0.25);
        Time.TimeScale = 0.5f;
        var owner = new SceneObject("Owner");
        var later = Live(owner, time: 10f);
        var switcher = Live(owner, time: 0.05f);
        // The walk runs from the last item to the first: the switch happens before "later" is stepped.
        switcher.OnTweenCompleted = () => helper.SetUnScale(true);
        Frame(rt);
        Assert.Equal(0.25f, later.RunningTime);

        var alone = new ProbeItem { mOwner = owner, time = 10f };
        // This item is not listed anywhere; a direct Update still asks the shared scheduler for
        // the mode. The clock is not advanced between the two calls, so the second adds the same
        // frame again, scaled: 0.25 + 0.125 = 0.375.
        alone.Update();
        Assert.Equal(0.25f, alone.RunningTime);
        helper.SetUnScale(false);
        alone.Update();
        Assert.Equal(0.375f, alone.RunningTime);
    }

    /// <summary>
    /// The backward walk has already passed the end of the list when the new item is appended
    /// there, so it is not reached until the next frame. AddItem does not look for duplicates: two
    /// entries give 2 × 0.1 in one frame.
    /// </summary>
    [Fact]
    public void Items_added_during_a_step_wait_for_the_next_and_an_item_added_twice_steps_twice()
    {
        using var rt = GameRuntime.CreateHeadless(frameTime: 0.1);
        var owner = new SceneObject("Owner");
        var late = new ProbeItem { mOwner = owner, time = 10f };
        var first = Live(owner, time: 0.05f);
        first.OnTweenCompleted = () => helper.AddItem(late);
        var twice = Live(owner, time: 10f);
        helper.AddItem(twice);

        Frame(rt);
        Assert.Equal(0f, late.RunningTime);
        Assert.Equal(0.2f, twice.RunningTime, 1e-6f);
        Frame(rt);
        Assert.Equal(0.1f, late.RunningTime, 1e-6f);
    }

    /// <summary>
    /// In the second frame the inner walk steps keep and the eight new items, and removes done and
    /// trigger. That shifts added[0] into the slot the outer walk visits next, so it is stepped
    /// twice (0.2), while the other new items get 0.1. keep has 0.1 from the first frame and one
    /// step from each walk, which makes 0.3.
    /// </summary>
    [Fact]
    public void Code_run_by_a_step_may_grow_the_list_and_step_the_scheduler_again()
    {
        using var rt = GameRuntime.CreateHeadless(frameTime: 0.1);
        var owner = new SceneObject("Owner");
        var keep = Live(owner, time: 10f);
        var done = Live(owner, time: 0.05f);
        var trigger = Live(owner, time: 0.15f);
        var added = new List<ProbeItem>();
        trigger.OnTweenCompleted = () =>
        {
            // Enough new items that the list must grow, then a walk inside the walk, which steps everything once more
            // and drops the two finished items below: the outer walk carries on over what that left.
            for (int i = 0; i < 8; i++) added.Add(Live(owner, time: 10f));
            helper.Update();
        };

        Frame(rt);
        Assert.True(done.finish);
        Frame(rt);
        Assert.True(trigger.finish);
        Assert.Equal(0.3f, keep.RunningTime, 1e-6f);
        Assert.Equal(0.2f, added[0].RunningTime, 1e-6f);
        Assert.All(added.Skip(1), item => Assert.Equal(0.1f, item.RunningTime, 1e-6f));

        // Both finished items were dropped, so each listed item steps once a frame.
        Frame(rt);
        Assert.Equal(0.4f, keep.RunningTime, 1e-6f);
        Assert.Equal(0.3f, added[0].RunningTime, 1e-6f);
        Assert.All(added.Skip(1), item => Assert.Equal(0.2f, item.RunningTime, 1e-6f));
        // The first event is the one finish that is expected; a second would mean the item was
        // stepped again after ending.
        Assert.DoesNotContain("finish", done.Events.Skip(1));
    }

    /// <summary>
    /// The scheduler must reach an overridden Update, including one inherited from a class in
    /// between, and the base step must run once inside it.
    /// </summary>
    [Fact]
    public void An_item_class_with_an_Update_of_its_own_is_stepped_through_it()
    {
        using var rt = GameRuntime.CreateHeadless(frameTime: 0.25);
        var owner = new SceneObject("Owner");
        var own = new SelfSteppedItem { mOwner = owner, time = 1f };
        var inherited = new InheritedSelfSteppedItem { mOwner = owner, time = 1f };
        helper.AddItem(own);
        helper.AddItem(inherited);
        Frame(rt);
        Assert.Equal(["update", "apply 0.25"], own.Events);
        Assert.Equal(["update", "apply 0.25"], inherited.Events);
    }

    /// <summary>
    /// The separate scheduler is not given a mode of its own, yet its items take the unscaled 0.25.
    /// After the shared mode is switched back, the same frame adds 0.5 × 0.25 = 0.125.
    /// </summary>
    [Fact]
    public void A_separate_scheduler_steps_its_items_by_the_shared_schedulers_time_mode()
    {
        using var rt = GameRuntime.CreateHeadless(frameTime: 0.25);
        Time.TimeScale = 0.5f;
        helper.SetUnScale(true);
        var owner = new SceneObject("Owner");
        var separate = new TweenHelper();
        separate.Init();
        var alone = new ProbeItem { mOwner = owner, time = 10f };
        separate.AddItem(alone);
        // Listed by both, last added to the separate one: each walk steps it as the shared mode says.
        var both = Live(owner, time: 10f);
        separate.AddItem(both);

        // Frame is not used here because it would also walk the shared scheduler and step the
        // doubly listed item once more.
        rt.Step();
        separate.Update();
        Assert.Equal(0.25f, alone.RunningTime);
        Assert.Equal(0.25f, both.RunningTime);
        helper.SetUnScale(false);
        helper.Update();
        Assert.Equal(0.375f, both.RunningTime);
    }

    /// <summary>
    /// A second item is created after the first was changed, to show that the defaults are not
    /// shared between items.
    /// </summary>
    [Fact]
    public void End_points_start_at_zero_and_opaque_white_and_belong_to_their_item()
    {
        var moved = new ProbeItem { target = new Vector3(1, 2, 3), targetColor = Color.red };
        moved.StartPosition = new Vector3(-1, 0, 0);
        var fresh = new ProbeItem();
        Assert.Equal((new Vector3(1, 2, 3), Color.red, new Vector3(-1, 0, 0)), (moved.target, moved.targetColor, moved.StartPosition));
        Assert.Equal((Vector3.zero, new Color(1, 1, 1, 1), Vector3.zero), (fresh.target, fresh.targetColor, fresh.StartPosition));
    }

    /// <summary>
    /// Neither the list nor the pools survive: the old item is no longer stepped, and the returned
    /// one is not handed out.
    /// </summary>
    [Fact]
    public void Init_again_discards_live_and_pooled_items()
    {
        using var rt = GameRuntime.CreateHeadless(frameTime: 0.1);
        var item = Live(new SceneObject("Owner"), time: 10f);
        var pooled = new ProbeItem();
        helper.ReturnItem(pooled);

        helper.Init();
        Frame(rt);
        Assert.Equal(0f, item.RunningTime);
        Assert.NotSame(pooled, helper.GetItem<ProbeItem>());
    }

    [Fact]
    public void The_scheduler_refuses_work_before_Init()
    {
        var fresh = new TweenHelper();
        var e = Assert.Throws<InvalidOperationException>(fresh.Update);
        Assert.Contains("Init", e.Message);
        Assert.Throws<InvalidOperationException>(() => fresh.AddItem(new TweenItem()));
    }
}
