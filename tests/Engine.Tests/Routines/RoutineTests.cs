/*
 * Exercises routines from start to end: when they resume within a frame, what they can wait for,
 * and what ends them. Each test gets a headless runtime and a host component from Start, starts
 * local iterator functions on the host, and drives time only by calling Step. Starting a routine
 * runs its body at once up to the first yield, so counters and traces already hold one entry
 * before the first step. The bodies report through captured locals or the shared trace.
 */
using System.Collections;

namespace Vorn.Engine.Tests.Routines;

public sealed class RoutineTests
{
    private readonly MemoryLogSink log = new();
    /// <summary>
    /// The test framework builds a new instance for each test case, so entries never carry over
    /// from one to another.
    /// </summary>
    private readonly List<string> trace = new();

    /// <summary>Hosts routines; its frame hook can start one, to check when that one first resumes.</summary>
    private sealed class RoutineHost : ScriptComponent
    {
        public Func<IEnumerator>? StartInUpdate;
        public Action<string>? Trace;
        protected internal override void OnUpdate()
        {
            Trace?.Invoke("update");
            if (StartInUpdate is { } make)
            {
                // Cleared before starting, so the routine is started in one update only and not
                // again every frame.
                StartInUpdate = null;
                StartRoutine(make());
            }
        }
        protected internal override void OnLateUpdate() => Trace?.Invoke("late");
    }

    private sealed class PendingWork : AsyncOperation
    {
        /// <summary>
        /// Lets a test choose the moment at which the operation completes.
        /// </summary>
        public void Done() => Finish();
    }

    /// <summary>
    /// The caller owns the runtime and must dispose it. The default frame of 0.1 seconds makes
    /// waits easy to count: 0.3 seconds are three steps.
    /// </summary>
    private (GameRuntime Runtime, RoutineHost Host) Start(double frameTime = 0.1)
    {
        var rt = GameRuntime.CreateHeadless(frameTime: frameTime).LoggingTo(log);
        var host = new SceneObject("Host").AddComponent<RoutineHost>();
        return (rt, host);
    }

    /// <summary>
    /// Returns the number of steps taken, counting from 1, as the condition is only asked after a
    /// step. The limit turns a routine that never finishes into -1, a failed assertion rather than
    /// an endless loop.
    /// </summary>
    private static int StepsUntil(GameRuntime rt, Func<bool> done, int limit = 100)
    {
        for (int n = 1; n <= limit; n++)
        {
            rt.Step();
            if (done()) return n;
        }
        return -1;
    }

    [Fact]
    public void Yielding_nothing_resumes_once_a_frame_between_the_frame_and_late_hooks()
    {
        var (rt, host) = Start();
        using var _ = rt;
        host.Trace = trace.Add;
        IEnumerator Body()
        {
            trace.Add("first");
            yield return null;
            trace.Add("second");
            yield return null;
            trace.Add("third");
        }
        var r = host.StartRoutine(Body());
        Assert.Equal(["first"], trace);
        rt.Step();
        rt.Step();
        rt.Step();
        // The third step shows hooks only: the body ended on the second, right after "third".
        Assert.Equal(["first", "update", "second", "late", "update", "third", "late", "update", "late"], trace);
        Assert.True(r.IsDone);
        Assert.Equal(0, rt.Routines.Count);
    }

    [Fact]
    public void A_routine_started_during_a_frame_first_resumes_on_the_next_one()
    {
        var (rt, host) = Start();
        using var _ = rt;
        host.Trace = trace.Add;
        IEnumerator Body()
        {
            trace.Add("begin");
            yield return null;
            trace.Add("resumed");
        }
        host.StartInUpdate = Body;
        rt.Step();
        // Routines resume after the update hook, so this one could have resumed in the frame that
        // started it; the missing "resumed" shows that it waits for the next.
        Assert.Equal(["update", "begin", "late"], trace);
        rt.Step();
        Assert.Equal(["update", "begin", "late", "update", "resumed", "late"], trace);
    }

    [Theory]
    // time scale, seconds to wait, frame time 0.1: frames until resumed
    [InlineData(1f, 0.3f, 3)]
    [InlineData(0.5f, 0.3f, 6)]
    [InlineData(2f, 0.4f, 2)]
    [InlineData(1f, 0f, 1)]
    public void WaitForSeconds_counts_scaled_time(float timeScale, float seconds, int frames)
    {
        var (rt, host) = Start();
        using var _ = rt;
        Time.TimeScale = timeScale;
        bool done = false;
        IEnumerator Body() { yield return new WaitForSeconds(seconds); done = true; }
        host.StartRoutine(Body());
        // Each step adds 0.1 times the time scale: at 0.5 a wait of 0.3 needs 0.3 / 0.05 = 6
        // frames, at 2 a wait of 0.4 needs 0.4 / 0.2 = 2. A wait of zero still costs one frame.
        Assert.Equal(frames, StepsUntil(rt, () => done));
    }

    [Fact]
    public void Frozen_time_holds_scaled_waits_but_not_real_time_waits()
    {
        var (rt, host) = Start();
        using var _ = rt;
        Time.TimeScale = 0;
        bool scaled = false, real = false;
        IEnumerator Scaled() { yield return new WaitForSeconds(0.2f); scaled = true; }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(0.2f); real = true; }
        host.StartRoutine(Scaled());
        host.StartRoutine(Real());
        // Real time advances by the frame time whatever the scale, so 0.2 seconds pass in two
        // steps.
        Assert.Equal(2, StepsUntil(rt, () => real));
        for (int i = 0; i < 10; i++) rt.Step();
        Assert.False(scaled);
        Time.TimeScale = 1;
        // The full two frames are still needed, so none of the frozen frames counted towards the
        // wait.
        Assert.Equal(2, StepsUntil(rt, () => scaled));
    }

    [Fact]
    public void WaitUntil_and_WaitWhile_ask_their_condition_each_frame()
    {
        var (rt, host) = Start();
        using var _ = rt;
        bool open = false, untilDone = false, whileDone = false;
        IEnumerator Until() { yield return new WaitUntil(() => open); untilDone = true; }
        // The condition is the reverse of the other one, so a single flag releases both routines
        // in the same frame.
        IEnumerator While() { yield return new WaitWhile(() => !open); whileDone = true; }
        host.StartRoutine(Until());
        host.StartRoutine(While());
        for (int i = 0; i < 5; i++) rt.Step();
        Assert.False(untilDone || whileDone);
        open = true;
        rt.Step();
        Assert.True(untilDone && whileDone);
    }

    [Fact]
    public void An_asynchronous_operation_resumes_the_routine_on_the_first_frame_that_sees_it_done()
    {
        var (rt, host) = Start();
        using var _ = rt;
        var work = new PendingWork();
        bool done = false;
        IEnumerator Body() { yield return work; done = true; }
        host.StartRoutine(Body());
        rt.Step();
        rt.Step();
        Assert.False(done);
        // Posted work runs at the start of a frame, before routines resume, so the same step that
        // completes the operation also resumes the body.
        rt.MainThread.Post(work.Done);
        rt.Step();
        Assert.True(done);
    }

    [Fact]
    public void A_routine_can_wait_for_another_routine_and_run_nested_enumerators_inline()
    {
        var (rt, host) = Start();
        using var _ = rt;
        IEnumerator Inner(string name, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                trace.Add($"{name} {i}");
                yield return null;
            }
        }
        IEnumerator Outer()
        {
            trace.Add("outer begins");
            // The child has its own handle and already adds "child 0" during this call, before the
            // outer routine begins to wait. The nested enumerator further down has no handle and
            // runs as part of the outer routine.
            yield return host.StartRoutine(Inner("child", 2));
            trace.Add("child finished");
            yield return Inner("nested", 2);
            trace.Add("nested finished");
        }
        var outer = host.StartRoutine(Outer());
        var frames = StepsUntil(rt, () => outer.IsDone);
        Assert.Equal(["outer begins", "child 0", "child 1", "child finished", "nested 0", "nested 1", "nested finished"], trace);
        // The child runs its second part on frame 1 and ends on frame 2, where the outer resumes at once;
        // the nested enumerator runs inline and takes two more frames.
        Assert.Equal(4, frames);
    }

    [Fact]
    public void Routines_stop_by_handle_all_at_once_or_with_their_component()
    {
        var (rt, host) = Start();
        using var _ = rt;
        var other = new SceneObject("Other").AddComponent<RoutineHost>();
        var counts = new int[4];
        // Never ends by itself, so a slot that stops growing shows that its routine was stopped.
        // Each slot is 1 after the start and grows by one per step.
        IEnumerator Count(int slot) { while (true) { counts[slot]++; yield return null; } }
        var r0 = host.StartRoutine(Count(0));
        host.StartRoutine(Count(1));
        other.StartRoutine(Count(2));
        other.StartRoutine(Count(3));
        rt.Step();
        Assert.Equal([2, 2, 2, 2], counts);

        // A foreign handle is ignored; the owner's own stops.
        other.StopRoutine(r0);
        rt.Step();
        Assert.Equal([3, 3, 3, 3], counts);
        host.StopRoutine(r0);
        Assert.True(r0.IsDone);
        rt.Step();
        Assert.Equal([3, 4, 4, 4], counts);

        // Only the host's remaining routine, slot 1, stays at 4; the two on the other component go
        // on to 5.
        host.StopAllRoutines();
        rt.Step();
        Assert.Equal([3, 4, 5, 5], counts);
        Assert.Equal(2, rt.Routines.Count);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    [InlineData("destroy")]
    [InlineData("destroy at end of frame")]
    public void Routines_end_when_their_component_stops_running(string how)
    {
        var (rt, host) = Start();
        using var _ = rt;
        var parent = new SceneObject("Parent");
        // Gives the host an ancestor, so that one case can deactivate it without touching its own
        // object.
        host.Transform.SetParent(parent.Transform);
        int count = 0;
        IEnumerator Count() { while (true) { count++; yield return null; } }
        var r = host.StartRoutine(Count());
        rt.Step();
        Assert.Equal(2, count);
        // Four cases end the routine before the next step; the deferred destroy leaves the host
        // running until that frame is over.
        switch (how)
        {
            case "disable": host.Enabled = false; break;
            case "deactivate": host.SceneObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy": EngineObject.DestroyImmediate(host); break;
            case "destroy at end of frame": EngineObject.Destroy(host); break;
        }
        rt.Step();
        // A second step is needed for the deferred case, to show that the count stays at 3 once
        // the host is gone.
        rt.Step();
        Assert.True(r.IsDone);
        // A deferred destroy lets this frame's resume happen; nothing after it.
        Assert.Equal(how == "destroy at end of frame" ? 3 : 2, count);
        // A destroyed host cannot be brought back. For the others all three switches are turned
        // on, whichever was off, and the unchanged count shows that running again does not revive
        // an ended routine.
        if (!host.IsDestroyed)
        {
            host.Enabled = true;
            host.SceneObject.SetActive(true);
            parent.SetActive(true);
            rt.Step();
            Assert.Equal(2, count);
        }
        Assert.Equal(0, rt.Routines.Count);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ends_alone()
    {
        var (rt, host) = Start();
        using var _ = rt;
        int healthy = 0;
        IEnumerator Healthy() { while (true) { healthy++; yield return null; } }
        IEnumerator Failing() { yield return null; throw new InvalidOperationException("routine broke"); }
        // The exception leaves the nested enumerator and ends the whole routine, so the code after
        // the yield is not reached.
        IEnumerator FailingNested() { yield return Failing(); trace.Add("never"); }
        // Here the condition throws, not a body; it must end the waiting routine in the same way.
        IEnumerator FailingWait() { yield return new WaitUntil(() => throw new InvalidOperationException("condition broke")); trace.Add("never"); }
        host.StartRoutine(Healthy());
        var failing = host.StartRoutine(Failing());
        var nested = host.StartRoutine(FailingNested());
        var waiting = host.StartRoutine(FailingWait());
        rt.Step();
        rt.Step();
        Assert.True(failing.IsDone && nested.IsDone && waiting.IsDone);
        // One run at the start and one for each step: the three failures cost the healthy routine
        // no frame.
        Assert.Equal(3, healthy);
        Assert.Empty(trace);
        var errors = log.Messages(LogLevel.Error).ToList();
        // Two messages, as the failing body runs once directly and once nested; both have to name
        // the object and component that host the routine.
        Assert.Equal(2, errors.Count(m => m.Contains("routine broke") && m.Contains("Host (RoutineHost)")));
        Assert.Single(errors, m => m.Contains("condition broke"));
    }

    [Fact]
    public void A_routine_may_stop_itself_or_disable_its_component_from_inside()
    {
        var (rt, host) = Start();
        using var _ = rt;
        // The bodies read this variable when they resume, not when they are created. Each yields
        // once first, because StartRoutine runs up to that yield before its result is assigned
        // here; a stop before it would see the previous value.
        Routine? self = null;
        // Stopping does not cut the running body short: the rest, up to its end or next yield,
        // still runs.
        IEnumerator StopsItself() { yield return null; host.StopRoutine(self); trace.Add("after stop"); }
        IEnumerator DisablesOwner() { yield return null; host.Enabled = false; }
        // The stop comes before the nested enumerator is handed over, so that enumerator must not
        // be started at all.
        IEnumerator StopsBeforeNested() { yield return null; self!.Stop(); yield return Nested(); }
        IEnumerator Nested() { trace.Add("nested ran"); yield return null; }
        self = host.StartRoutine(StopsItself());
        rt.Step();
        Assert.True(self.IsDone);
        Assert.Equal(["after stop"], trace);

        trace.Clear();
        self = host.StartRoutine(StopsBeforeNested());
        rt.Step();
        Assert.True(self.IsDone);
        // Still empty after the clear, so the nested body did not run even its first part.
        Assert.Empty(trace);

        // Comes last because it disables the host, which then refuses to start further routines.
        var r = host.StartRoutine(DisablesOwner());
        rt.Step();
        Assert.True(r.IsDone);
        // Ending from inside is a normal end, so none of the three may leave an error in the log.
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Starting_on_an_inactive_component_is_refused()
    {
        var (rt, host) = Start();
        using var _ = rt;
        host.Enabled = false;
        IEnumerator Body() { yield return null; }
        // The refusal comes from the call itself, as an exception to the caller, not as a logged
        // error on a later frame.
        var e = Assert.Throws<InvalidOperationException>(() => host.StartRoutine(Body()));
        Assert.Contains("inactive or disabled", e.Message);
        // Uses a fresh, active component, so that the null argument is the only reason to throw.
        Assert.Throws<ArgumentNullException>(() => new SceneObject("X").AddComponent<RoutineHost>().StartRoutine(null!));
    }
}
