namespace Vorn.Engine;

/// <summary>
/// The layout groups marked dirty, worked out together before input and drawing: preferred sizes are measured from the
/// deepest group up (sizes come up), then groups place their children from the shallowest down (the parent places the
/// child). Nothing runs while nothing is marked.
/// </summary>
internal sealed class LayoutScheduler
{
    // Rounds of marking that placing children may cause (a group whose size a parent set); more means a feedback loop.
    private const int MaxRounds = 16;

    private readonly List<LayoutGroup> dirty = new();
    private readonly List<LayoutGroup> batch = new();
    private bool flushing;

    public int DirtyCount => dirty.Count;

    public void Mark(LayoutGroup group)
    {
        // A group waiting in the batch being worked out is placed there anyway.
        if (group.Queued || group.InBatch || group.IsDestroyed) return;
        group.Queued = true;
        dirty.Add(group);
    }

    /// <summary>Marks the group on <paramref name="t"/>'s object and the group on its parent's object, if any.</summary>
    public void MarkAround(Transform t)
    {
        if (t.SceneObject.GetComponent<LayoutGroup>() is { } own) Mark(own);
        if (t.Parent?.SceneObject.GetComponent<LayoutGroup>() is { } parent) Mark(parent);
    }

    public void Flush()
    {
        if (dirty.Count == 0 || flushing) return;
        flushing = true;
        try
        {
            for (int round = 0; dirty.Count > 0; round++)
            {
                if (round == MaxRounds)
                {
                    EngineLog.Warning($"UI layout did not settle after {MaxRounds} rounds; {dirty.Count} groups are left for the next frame");
                    break;
                }
                batch.Clear();
                foreach (var g in dirty)
                {
                    g.Queued = false;
                    // A group's preferred size feeds its parent group's: measure the whole chain above it.
                    for (var up = g; up is not null; up = up.Transform.Parent?.SceneObject.GetComponent<LayoutGroup>())
                    {
                        if (up.InBatch) break;
                        up.InBatch = true;
                        batch.Add(up);
                    }
                }
                dirty.Clear();
                batch.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
                foreach (var g in batch) if (g.IsActiveAndEnabled) Safely(g, measure: true);
                for (int i = batch.Count - 1; i >= 0; i--)
                {
                    var g = batch[i];
                    if (g.IsActiveAndEnabled) Safely(g, measure: false);
                    g.InBatch = false;
                }
            }
        }
        finally
        {
            foreach (var g in batch) g.InBatch = false;
            batch.Clear();
            flushing = false;
        }
    }

    private static void Safely(LayoutGroup g, bool measure)
    {
        try
        {
            if (measure) g.Measure();
            else g.ArrangeNow();
        }
        catch (Exception e) { EngineLog.Exception(e, g); }
    }
}
