using System.Collections;

namespace Vorn.Engine;

/// <summary>The loop's routines, resumed once per frame in the order they started.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> routines = new();
    private Routine[] snapshot = Array.Empty<Routine>();

    /// <summary>Routines that have not finished or been stopped.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var r in routines) if (!r.IsDone) n++;
            return n;
        }
    }

    internal Routine Start(ScriptComponent owner, IEnumerator body)
    {
        var r = new Routine(owner, body) { LastFrame = GameRuntime.Current.Clock.FrameCount };
        r.Advance();
        if (!r.IsDone) routines.Add(r);
        return r;
    }

    internal void StopAll(ScriptComponent owner)
    {
        foreach (var r in routines) if (r.Owner == owner) r.Stop();
    }

    internal void ResumeAll(int frame)
    {
        int n = routines.Count;
        if (n == 0) return;
        if (snapshot.Length < n) snapshot = new Routine[System.Math.Max(n, snapshot.Length * 2)];
        routines.CopyTo(snapshot);
        for (int i = 0; i < n; i++)
        {
            var r = snapshot[i];
            if (r.IsDone) continue;
            if (!r.Owner.IsActiveAndEnabled) { r.Stop(); continue; }
            if (r.LastFrame == frame) continue;
            bool ready;
            // A waitable's condition is the routine's own code: what it throws ends that routine only.
            try { ready = r.Ready; }
            catch (Exception e) { EngineLog.Exception(e, r.Owner); r.Stop(); continue; }
            if (!ready) continue;
            r.LastFrame = frame;
            r.Advance();
        }
        Array.Clear(snapshot, 0, n);
        routines.RemoveAll(static r => r.IsDone);
    }
}
