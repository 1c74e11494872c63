using System.Collections.Concurrent;

namespace Vorn.Engine;

/// <summary>
/// Hands work from other threads to the main thread: posted actions run at the start of the next frame, in the order posted.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> queue = new();
    private readonly object workGate = new();
    private int filesInFlight;

    /// <summary>
    /// When true, each frame first waits for the file work started with <see cref="RunFileWork"/>, so a load started in
    /// one frame completes at the start of the next, however fast the frames run: headless runs then behave the same on
    /// every machine. Off by default (a window never stalls on a load). Work that posts to this queue must not wait for it.
    /// </summary>
    public bool AwaitFileWork { get; set; }

    /// <summary>Longest a frame waits for file work under <see cref="AwaitFileWork"/> before it goes on without it.</summary>
    public static readonly TimeSpan FileWorkPatience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Runs <paramref name="work"/> (file reading and decoding, which posts its result here) on a worker thread. The work
    /// runs with no runtime current: it must take what it needs from its runtime before it starts.
    /// </summary>
    internal void RunFileWork(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Interlocked.Increment(ref filesInFlight);
        // No execution context flows, so no runtime is current on the worker: what the work uses it took at the start, and
        // a slip fails loudly instead of quietly reaching for a runtime that may be disposed by the time the work runs.
        ThreadPool.UnsafeQueueUserWorkItem(new FileWork(this, work), preferLocal: false);
    }

    /// <summary>
    /// One piece of file work on the pool. A class of its own rather than a lambda over a tuple of state: the pool's
    /// generic entry over a tuple is code the runtime compiles at its first use, which is in every start (the manifest).
    /// </summary>
    private sealed class FileWork(MainThreadQueue queue, Action work) : IThreadPoolWorkItem
    {
        public void Execute()
        {
            try { work(); }
            finally
            {
                if (Interlocked.Decrement(ref queue.filesInFlight) == 0)
                    lock (queue.workGate) Monitor.PulseAll(queue.workGate);
            }
        }
    }

    /// <summary>Safe to call from any thread.</summary>
    public void Post(Action action) => queue.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

    internal void Drain()
    {
        if (AwaitFileWork) WaitForFileWork();
        // Only what was posted before the drain began runs now; work posted by these actions waits a frame.
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { EngineLog.Exception(e, null); }
        }
    }

    private void WaitForFileWork()
    {
        var deadline = DateTime.UtcNow + FileWorkPatience;
        // The count only reaches zero under the gate, so no pulse can fall between the check and the wait.
        lock (workGate)
            while (Volatile.Read(ref filesInFlight) > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    EngineLog.Warning($"file work still running after {FileWorkPatience.TotalSeconds:0} s; the frame goes on without it");
                    return;
                }
                Monitor.Wait(workGate, left);
            }
    }
}
