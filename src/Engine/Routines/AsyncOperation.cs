namespace Vorn.Engine;

/// <summary>
/// Work that finishes later (a bundle open, an asset load, a web request). Routines may yield it.
/// Completion is always seen on the main thread; <see cref="Completed"/> runs there, once.
/// </summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? completed;

    public bool IsDone { get; private set; }

    /// <summary>From 0 to 1.</summary>
    public float Progress { get; protected set; }

    /// <summary>Called once when the operation is done; added after that, it is called at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add { if (IsDone) value(this); else completed += value; }
        remove => completed -= value;
    }

    /// <summary>Marks the operation done and runs the completion handlers. Main thread only.</summary>
    protected internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        Progress = 1f;
        var handlers = completed;
        completed = null;
        if (handlers is null) return;
        foreach (Action<AsyncOperation> h in handlers.GetInvocationList())
        {
            try { h(this); }
            catch (Exception e) { EngineLog.Exception(e, null); }
        }
    }
}
