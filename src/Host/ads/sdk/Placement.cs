namespace vorn.ads;

/// <summary>
/// One auto-loaded placement: its state, the video it holds, and the chain its exchanges run on one after another, so
/// its events are reported in the order they happen (a reward always before the close that follows it).
/// </summary>
internal sealed class Placement(string id)
{
    private readonly object gate = new();
    private Task tail = Task.CompletedTask;

    public string Id { get; } = id;

    /// <summary>Read from any thread; changed under <see cref="Gate"/>.</summary>
    public volatile PlacementState State = PlacementState.Idle;

    public string? VideoId;
    public int Seconds;
    public ITimer? Retry;

    public object Gate => gate;

    /// <summary>Runs <paramref name="work"/> on a worker thread after everything queued before it has finished.</summary>
    public void Enqueue(Func<Task> work)
    {
        lock (gate) tail = tail.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
    }
}
