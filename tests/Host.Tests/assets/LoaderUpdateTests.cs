/*
 * Pins down LoaderUpdate, a scheduler that starts load items up to a limit, polls them for
 * completion and runs delayed unloads. Adding an item either starts it or queues it, and flags on
 * the item record its state and decide whether later requests are accepted. A Driver component
 * calls Update once per frame, so a test adds items, steps the headless clock and compares the
 * frames that each Item recorded. Loads are polled about every 0.1 s of real time, while unload
 * delays count down each frame. The finish callbacks run once when their side has nothing left.
 */
using Vorn.Engine;
using vorn.framework;

namespace Vorn.Host.Tests.Assets;

public sealed class LoaderUpdateTests : IDisposable
{
    /// <summary>A work item that records when the scheduler touches it; <see cref="Finished"/> is what its completion check answers.</summary>
    private sealed class Item : LoadObjectBase
    {
        public bool Finished;
        public int AsyncStarts, SyncStarts;
        public readonly List<int> CheckFrames = new();
        /// <summary>
        /// The value -1 means that the event has not happened, since frame 0 is a real answer for
        /// work done before the first step.
        /// </summary>
        public int StartFrame = -1, DoneFrame = -1, UnloadFrame = -1, Unloads;

        public Item(string itemName, float delay = 0f) { name = itemName; unLoadDelayTime = delay; }

        /// <summary>
        /// Records each poll, and keeps in DoneFrame only the first frame that answered true, so
        /// tests can compare it with what the scheduler did in that frame.
        /// </summary>
        public override bool CheckLoading()
        {
            CheckFrames.Add(Time.FrameCount);
            if (Finished && DoneFrame < 0) DoneFrame = Time.FrameCount;
            return Finished;
        }

        public override void LoadAsync() { AsyncStarts++; StartFrame = Frame; }
        public override void LoadSync() { SyncStarts++; StartFrame = Frame; }
        public override void UnLoadAsset() { Unloads++; UnloadFrame = Frame; }

        /// <summary>
        /// Falls back to 0 when no runtime is current, so an item can be used without one.
        /// </summary>
        private static int Frame => GameRuntime.TryCurrent is null ? 0 : Time.FrameCount;
    }

    /// <summary>Runs one scheduler step per frame, as the boot component does.</summary>
    public sealed class Driver : ScriptComponent
    {
        public LoaderUpdate? Loader;
        /// <summary>
        /// The loader is assigned after the component has been added, so the null check covers an
        /// update that comes before it.
        /// </summary>
        protected override void OnUpdate() => Loader?.Update();
    }

    private readonly GameRuntime rt;
    private readonly HostContext host;
    /// <summary>
    /// Each test has its own scheduler and does not use the shared Inst, so queues, limits and
    /// callbacks do not leak between tests.
    /// </summary>
    private readonly LoaderUpdate loader = new();

    /// <summary>
    /// The runtime is created first, as the host context and the driver object live in it; Dispose
    /// goes the other way. The step is 1/60 s unless a test sets FrameTime.
    /// </summary>
    public LoaderUpdateTests()
    {
        rt = GameRuntime.CreateHeadless(frameTime: 1.0 / 60);
        host = new HostContext();
        new SceneObject("Driver").AddComponent<Driver>().Loader = loader;
    }

    public void Dispose()
    {
        host.Dispose();
        rt.Dispose();
    }

    /// <summary>
    /// Sets how many seconds each following step adds. The cast relies on the headless runtime
    /// using a manual clock.
    /// </summary>
    private double FrameTime { set => ((ManualClock)rt.Source).FrameTime = value; }

    private void Steps(int n) { for (int i = 0; i < n; i++) rt.Step(); }

    [Fact]
    public void With_no_items_both_finish_callbacks_run_on_the_next_step_once()
    {
        int loads = 0, unloads = 0, replaced = 0;
        loader.AddLoadFinishCallBack(() => replaced++);
        loader.AddLoadFinishCallBack(() => loads++);
        loader.AddUnLoadFinishCallBack(() => unloads++);

        rt.Step();
        // There is one slot per kind of callback: the second load callback replaced the first, so
        // `replaced` stays 0.
        Assert.Equal((1, 1, 0), (loads, unloads, replaced));

        Steps(3);
        Assert.Equal((1, 1), (loads, unloads));
    }

    [Fact]
    public void A_finish_callback_registered_from_inside_a_finish_callback_is_lost()
    {
        int inner = 0;
        loader.AddLoadFinishCallBack(() => loader.AddLoadFinishCallBack(() => inner++));
        loader.AddUnLoadFinishCallBack(() => loader.AddUnLoadFinishCallBack(() => inner++));

        Steps(3);

        // The slot is emptied after the callback returns, which also wipes what the callback had
        // just stored in it. Code that needs another round must register from elsewhere.
        Assert.Equal(0, inner);
        Assert.Null(loader.m_loadFinishCallback);
        Assert.Null(loader.m_callback);
    }

    [Fact]
    public void Loads_start_at_once_up_to_the_limit_and_the_eleventh_starts_when_a_check_sees_a_slot_free()
    {
        // Even items ask for an asynchronous start and odd ones for a synchronous start, to show
        // that isAsync picks the method.
        var items = Enumerable.Range(0, 11).Select(i => new Item("i" + i) { isAsync = i % 2 == 0 }).ToList();
        int finished = 0;
        loader.AddLoadFinishCallBack(() => finished = Time.FrameCount);

        foreach (var item in items) loader.AddLoadObject(item);

        // The default limit is ten, and these starts happen inside AddLoadObject, before any step.
        Assert.All(items.Take(10), i => Assert.Equal(1, i.AsyncStarts + i.SyncStarts));
        Assert.Equal(1, items[0].AsyncStarts);
        Assert.Equal(1, items[1].SyncStarts);
        Assert.Equal(0, items[10].AsyncStarts + items[10].SyncStarts);
        Assert.Equal(new[] { items[10] }, loader.readyloadObjes);
        // The queued eleventh item is already flagged as loading, so isLoading means accepted and
        // not started.
        Assert.All(items, i => Assert.True(i.isLoading));

        Steps(3);
        items[3].Finished = true;
        Steps(20);

        Assert.True(items[3].isLoadDone);
        Assert.False(items[3].isLoading);
        // The poll that sees item 3 done also hands out its slot, so the waiting item starts in
        // that same frame. Eleven items less one leaves the ten loading below.
        Assert.Equal(items[3].DoneFrame, items[10].StartFrame);
        Assert.Empty(loader.readyloadObjes);
        Assert.Equal(10, loader.loadingObjs.Count);
        Assert.Equal(0, finished);

        foreach (var item in items) item.Finished = true;
        Steps(10);
        Assert.All(items, i => Assert.True(i.isLoadDone && !i.isLoading));
        // Ten steps are enough for one poll. The callback runs in the very frame in which that
        // poll finds the last items done.
        Assert.Equal(items[0].DoneFrame, finished);
    }

    [Fact]
    public void At_60_fps_completion_is_checked_about_every_sixth_frame()
    {
        var item = new Item("slow");
        loader.AddLoadObject(item);

        Steps(120);

        var gaps = item.CheckFrames.Zip(item.CheckFrames.Skip(1), (a, b) => b - a).ToList();
        // An interval of 0.1 s is six frames of 1/60 s; rounding can push a check to the seventh.
        Assert.InRange(item.CheckFrames[0], 6, 7);
        Assert.All(gaps, g => Assert.InRange(g, 6, 7));
        // 120 frames give 20 checks at a gap of six and 17 at a gap of seven.
        Assert.InRange(item.CheckFrames.Count, 17, 20);
    }

    [Fact]
    public void Slow_frames_build_a_surplus_that_makes_every_frame_a_check_frame_after_recovery()
    {
        var item = new Item("slow");
        loader.AddLoadObject(item);
        FrameTime = 0.2;

        Steps(10);
        Assert.Equal(Enumerable.Range(1, 10), item.CheckFrames);
        // One interval is taken off per check: 0.2 gathered, 0.1 removed, ten times.
        Assert.Equal(1.0f, loader.cur_checkTime, 4);

        FrameTime = 1.0 / 60;
        item.CheckFrames.Clear();
        Steps(11);
        // Each frame now adds about 0.017 and its check removes 0.1, a net loss of about 0.083.
        // The surplus of 1.0 therefore lasts about twelve frames, and the eleven stepped here,
        // frames 11 to 21, are each a check frame.
        Assert.Equal(Enumerable.Range(11, 11), item.CheckFrames);

        item.CheckFrames.Clear();
        Steps(12);
        // With the surplus used up, the pace is back to one check in about six frames, so roughly
        // two fall within twelve.
        Assert.InRange(item.CheckFrames.Count, 1, 3);
    }

    [Fact]
    public void Checks_run_on_real_time_even_when_the_game_clock_is_stopped()
    {
        var item = new Item("a") { Finished = true };
        var gone = new Item("b", delay: 0.5f);
        loader.AddLoadObject(item);
        loader.AddUnLoadObject(gone);
        // Game time stands still from here on, yet 60 steps are one second of real time, enough
        // for the poll and for the 0.5 s delay.
        Time.TimeScale = 0f;

        Steps(60);

        Assert.True(item.isLoadDone);
        Assert.True(gone.isUnLoadDone);
    }

    [Fact]
    public void A_raised_limit_lets_a_new_item_start_ahead_of_waiting_ones_and_a_zero_limit_queues_for_good()
    {
        loader.SetMaxLoadObjCount(0);
        var waiting = new Item("waiting");
        loader.AddLoadObject(waiting);
        Steps(30);
        Assert.Equal(-1, waiting.StartFrame);
        Assert.Equal(new[] { waiting }, loader.readyloadObjes);

        // Raising the limit starts nothing by itself. The free slot goes to whichever item is
        // added next, and the waiting one stays queued, because no poll has run in between.
        loader.SetMaxLoadObjCount(1);
        var newcomer = new Item("newcomer");
        loader.AddLoadObject(newcomer);

        Assert.Equal(1, newcomer.AsyncStarts);
        Assert.Equal(-1, waiting.StartFrame);
        Assert.Equal(new[] { waiting }, loader.readyloadObjes);
    }

    [Fact]
    public void An_item_without_delay_unloads_inside_AddUnLoadObject_and_enters_no_list()
    {
        var item = new Item("now");

        // With no delay the unload is complete when the call returns, and it is not counted in
        // unload_log_num either.
        loader.AddUnLoadObject(item);

        Assert.Equal(1, item.Unloads);
        Assert.True(item.isUnLoadDone);
        Assert.False(item.isUnLoading);
        Assert.Empty(loader.unloadingObjs);
        Assert.Empty(loader.unloadReadyloadObjs);
        Assert.Equal(0, loader.unload_log_num);
    }

    [Fact]
    public void Queued_unloads_run_one_after_another_each_after_its_own_delay()
    {
        FrameTime = 0.25;
        var items = new[] { new Item("a", 1f), new Item("b", 1f), new Item("c", 1f) };
        int finished = 0;
        foreach (var item in items) loader.AddUnLoadObject(item);
        loader.AddUnLoadFinishCallBack(() => finished = Time.FrameCount);

        // The count covers queued unloads too, while only one is active: the default unload limit
        // is one.
        Assert.Equal(3, loader.unload_log_num);
        Assert.Equal(new[] { items[0] }, loader.unloadingObjs);
        Steps(13);

        // Four frames of 0.25 s per delay: 1 s, 2 s and 3 s after queueing.
        Assert.Equal(new[] { 4, 8, 12 }, items.Select(i => i.UnloadFrame));
        Assert.All(items, i => Assert.Equal(1, i.Unloads));
        // The finish callback runs in the same frame as the last unload.
        Assert.Equal(12, finished);
        loader.ClearLogNum();
        Assert.Equal(0, loader.unload_log_num);
    }

    [Fact]
    public void A_zero_delay_for_all_unloads_active_items_next_frame_and_waiting_ones_a_frame_after_they_move()
    {
        var items = new[] { new Item("a", 5f), new Item("b", 5f), new Item("c", 5f) };
        foreach (var item in items) loader.AddUnLoadObject(item);
        rt.Step();

        loader.SetAllUnLoadingDelayTime(0f);
        Assert.All(items, i => Assert.Equal(0f, i.unLoadDelayTime));
        Steps(3);

        // Item a is active and goes in frame 2, when b moves up. Item b goes in frame 3 and c in
        // frame 4, since an item that has just moved is not processed until the next frame.
        Assert.Equal(new[] { 2, 3, 4 }, items.Select(i => i.UnloadFrame));
    }

    [Fact]
    public void Waiting_unloads_keep_their_full_delay_until_they_move()
    {
        FrameTime = 0.25;
        var first = new Item("a", 1f);
        var second = new Item("b", 1f);
        loader.AddUnLoadObject(first);
        loader.AddUnLoadObject(second);

        Steps(3);

        // Three frames of 0.25 s take 0.75 s off the active item's delay. The countdown is written
        // back into unLoadDelayTime itself, so the field holds what is left and not the original
        // setting.
        Assert.Equal(0.25f, first.unLoadDelayTime);
        Assert.Equal(1f, second.unLoadDelayTime);
    }

    [Fact]
    public void A_cancelled_unload_never_runs_and_is_swept_out()
    {
        FrameTime = 0.25;
        var byRemove = new Item("removed", 0.5f);
        var byLoad = new Item("reloaded", 0.5f);
        var waiting = new Item("waiting", 0.5f);
        // Two slots make two items active and leave the third queued, so cancelling is tried in
        // both lists.
        loader.SetMaxUnLoadObjCount(2);
        loader.AddUnLoadObject(byRemove);
        loader.AddUnLoadObject(byLoad);
        loader.AddUnLoadObject(waiting);

        loader.RemoveUnLoadObject(byRemove);
        // Asking to load an item cancels its pending unload and starts the load, as isLoading
        // shows at the end.
        loader.AddLoadObject(byLoad);
        loader.RemoveUnLoadObject(waiting);
        // Cancelled active items remain in the list until a later update sweeps them out, so the
        // count is not yet a measure of unloads still to run.
        Assert.Equal(2, loader.unloadingObjs.Count);
        Steps(10);

        Assert.All(new[] { byRemove, byLoad, waiting }, i => Assert.Equal(0, i.Unloads));
        Assert.Empty(loader.unloadingObjs);
        Assert.Empty(loader.unloadReadyloadObjs);
        Assert.True(byLoad.isLoading);
    }

    [Fact]
    public void Requests_for_items_in_the_wrong_state_are_ignored()
    {
        var loading = new Item("loading", 1f);
        loader.AddLoadObject(loading);
        // An item that is loading refuses an unload request; the request is dropped and not kept
        // for later.
        loader.AddUnLoadObject(loading);
        Assert.Empty(loader.unloadingObjs);
        Assert.False(loading.isUnLoading);

        loader.AddLoadObject(loading);
        Assert.Equal(1, loading.AsyncStarts);
        Assert.Single(loader.loadingObjs);

        var loaded = new Item("loaded") { isLoadDone = true };
        loader.AddLoadObject(loaded);
        Assert.Equal(0, loaded.AsyncStarts);
        Assert.False(loaded.isLoading);

        var pending = new Item("pending", 1f);
        loader.AddUnLoadObject(pending);
        loader.AddUnLoadObject(pending);
        // The repeated request is neither listed nor counted a second time.
        Assert.Equal(1, loader.unload_log_num);
        Assert.Single(loader.unloadingObjs);

        var unloaded = new Item("unloaded") { isUnLoadDone = true };
        loader.RemoveUnLoadObject(unloaded);
        Assert.False(unloaded.isUnLoading);
    }

    [Fact]
    public void Cleared_lists_leave_the_flags_so_the_items_stay_blocked_until_their_unload_is_cancelled()
    {
        var waitingLoad = new Item("load");
        loader.SetMaxLoadObjCount(0);
        loader.AddLoadObject(waitingLoad);
        var active = new Item("active", 1f);
        var queued = new Item("queued", 1f);
        loader.AddUnLoadObject(active);
        loader.AddUnLoadObject(queued);
        int finished = 0;
        loader.AddUnLoadFinishCallBack(() => finished++);

        // This empties the queue of waiting unloads. Waiting loads keep their place and the active
        // unload goes on.
        loader.ClearReadyLoadList();
        Assert.Equal(new[] { waitingLoad }, loader.readyloadObjes);
        Assert.Empty(loader.unloadReadyloadObjs);
        Assert.Equal(new[] { active }, loader.unloadingObjs);

        loader.ClearUnLoadList();
        Assert.Empty(loader.unloadingObjs);
        // Clearing the active list does not run the finish callback; it stays registered until an
        // update or CheckUnloadFinish finds nothing pending.
        Assert.Equal(0, finished);
        Assert.True(queued.isUnLoading && active.isUnLoading);

        // The item still carries isUnLoading from before the clear, so it is taken for a pending
        // one and ignored.
        loader.AddUnLoadObject(queued);
        Assert.Empty(loader.unloadingObjs);

        // Cancelling resets the flag, and only then is the item accepted again. The active slot is
        // free, so it starts counting down at once.
        loader.RemoveUnLoadObject(queued);
        loader.AddUnLoadObject(queued);
        Assert.Equal(new[] { queued }, loader.unloadingObjs);
        Steps(120);
        Assert.Equal(1, queued.Unloads);
        // This item was cleared and not added again, so its unload did not run, although its flag
        // still said it was unloading.
        Assert.Equal(0, active.Unloads);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void CheckUnloadFinish_calls_the_callback_only_when_nothing_is_pending()
    {
        int finished = 0;
        loader.AddUnLoadFinishCallBack(() => finished++);
        loader.AddUnLoadObject(new Item("a", 1f));

        // CheckUnloadFinish is called directly here, with no step. The item still counting down
        // holds the callback back.
        loader.CheckUnloadFinish();
        Assert.Equal(0, finished);

        loader.ClearUnLoadList();
        loader.CheckUnloadFinish();
        // The second call finds no callback, because it was dropped after its first run, so the
        // count stays at one.
        loader.CheckUnloadFinish();
        Assert.Equal(1, finished);
    }

    [Fact]
    public void The_shared_instance_is_made_once()
    {
        Assert.Same(LoaderUpdate.Inst, LoaderUpdate.Inst);
    }
}
