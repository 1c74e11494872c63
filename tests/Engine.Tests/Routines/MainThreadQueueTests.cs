/*
 * Checks that work posted to a runtime's main-thread queue runs inside Step, on the thread calling
 * Step, in posting order and before component updates. One test fills the queue from a worker
 * thread. The other posts from within posted work and lets one item throw, to show where a frame's
 * batch ends.
 */
namespace Vorn.Engine.Tests.Routines;

public sealed class MainThreadQueueTests
{
    private readonly MemoryLogSink log = new();

    private sealed class FrameSpy : ScriptComponent
    {
        public Action? OnUpdateDo;
        protected internal override void OnUpdate() => OnUpdateDo?.Invoke();
    }

    [Fact]
    public void Posts_from_other_threads_run_on_the_main_thread_at_the_next_frame_start_in_order()
    {
        using var rt = GameRuntime.CreateHeadless().LoggingTo(log);
        int mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<int>();
        var threads = new List<int>();
        var worker = new Thread(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                // The loop has one variable for all its passes, so a lambda capturing i itself
                // would add 200 each time; the copy keeps 0 to 199.
                int n = i;
                rt.MainThread.Post(() => { ran.Add(n); threads.Add(Environment.CurrentManagedThreadId); });
            }
        });
        worker.Start();
        // Joining first means all 200 posts are queued before the step, and leaves the plain lists
        // to the main thread alone.
        worker.Join();
        Assert.Empty(ran);

        int seenByUpdate = -1;
        new SceneObject("Spy").AddComponent<FrameSpy>().OnUpdateDo = () => seenByUpdate = ran.Count;
        rt.Step();
        Assert.Equal(Enumerable.Range(0, 200), ran);
        Assert.All(threads, t => Assert.Equal(mainThread, t));
        // The update hook already counts all 200, so the queue was emptied before components
        // updated.
        Assert.Equal(200, seenByUpdate);
    }

    [Fact]
    public void Work_posted_by_posted_work_waits_a_frame_and_a_failure_stops_only_itself()
    {
        using var rt = GameRuntime.CreateHeadless().LoggingTo(log);
        var ran = new List<string>();
        rt.MainThread.Post(() => { ran.Add("first"); rt.MainThread.Post(() => ran.Add("later")); });
        rt.MainThread.Post(() => throw new InvalidOperationException("posted work broke"));
        rt.MainThread.Post(() => ran.Add("second"));
        rt.Step();
        // The throwing item sits between these two, so "second" proves that the rest of the batch
        // still runs.
        Assert.Equal(["first", "second"], ran);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("posted work broke"));
        rt.Step();
        Assert.Equal(["first", "second", "later"], ran);
        Assert.Throws<ArgumentNullException>(() => rt.MainThread.Post(null!));
    }
}
