namespace Vorn.Engine;

/// <summary>Deferred destruction: objects scheduled this frame are destroyed at its end, delayed ones when their time is up.</summary>
public sealed class Destroyer
{
    // Made at the first scheduled destroy: a list of tuples is code the runtime compiles at its first use, which a start
    // without one should not pay.
    private List<(EngineObject Target, double Due)>? scheduled;
    private readonly List<EngineObject> due = new();

    /// <summary>Objects waiting for their end of frame or their delay.</summary>
    public int Count => scheduled?.Count ?? 0;

    internal void Schedule(EngineObject target, float delay)
    {
        // NaN would never come due; negative delays mean "at the end of this frame".
        if (float.IsNaN(delay)) throw new ArgumentOutOfRangeException(nameof(delay), "destroy delay must be a number of seconds");
        (scheduled ??= new()).Add((target, GameRuntime.Current.Clock.ScaledTime + System.Math.Max(0, delay)));
    }

    internal void RunDue()
    {
        if (scheduled is not { Count: > 0 }) return;
        double now = GameRuntime.Current.Clock.ScaledTime + 1e-9;
        // Collect first: destroy hooks may schedule more, and those wait for the next end of frame.
        // The lists are kept between frames so that waiting destroys cost no allocation per frame.
        int kept = 0;
        for (int i = 0; i < scheduled.Count; i++)
        {
            var s = scheduled[i];
            if (s.Due <= now) due.Add(s.Target);
            else scheduled[kept++] = s;
        }
        scheduled.RemoveRange(kept, scheduled.Count - kept);
        try
        {
            foreach (var target in due)
                if (EngineObject.IsAlive(target)) target.DestroyNow();
        }
        finally { due.Clear(); }
    }
}
