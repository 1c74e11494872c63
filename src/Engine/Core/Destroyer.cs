namespace Vorn.Engine;

/// <summary>Deferred destruction: objects scheduled this frame are destroyed at its end, delayed ones when their time is up.</summary>
public sealed class Destroyer
{
    private readonly List<(EngineObject Target, double Due)> scheduled = new();

    internal void Schedule(EngineObject target, float delay) =>
        scheduled.Add((target, GameRuntime.Current.Clock.ScaledTime + System.Math.Max(0, delay)));

    internal void RunDue()
    {
        if (scheduled.Count == 0) return;
        double now = GameRuntime.Current.Clock.ScaledTime + 1e-9;
        // Destroy hooks may schedule more; those wait for the next end of frame.
        var due = scheduled.Where(s => s.Due <= now).ToList();
        scheduled.RemoveAll(s => s.Due <= now);
        foreach (var (target, _) in due)
            if (EngineObject.IsAlive(target)) target.DestroyNow();
    }
}
