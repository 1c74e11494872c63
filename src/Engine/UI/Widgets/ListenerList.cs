namespace Vorn.Engine;

/// <summary>
/// Listeners of a UI event without an argument. Raising calls every listener present when raising began, once each, in
/// the order added, even if a listener adds or removes listeners meanwhile; a listener that throws is logged and the
/// rest still run. Listeners are plain delegates, so script functions can be passed in.
/// </summary>
public sealed class ListenerList
{
    private Action[] listeners = [];

    public int Count => listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = [.. listeners, listener];
    }

    /// <summary>Removes the last added copy of <paramref name="listener"/>; false when it is not there.</summary>
    public bool RemoveListener(Action listener)
    {
        int i = Array.LastIndexOf(listeners, listener);
        if (i < 0) return false;
        listeners = [.. listeners.AsSpan(0, i), .. listeners.AsSpan(i + 1)];
        return true;
    }

    public void RemoveAllListeners() => listeners = [];

    public void Invoke()
    {
        // The array is replaced, never changed, on adding or removing: this one is the snapshot.
        var snapshot = listeners;
        foreach (var l in snapshot)
        {
            try { l(); }
            catch (Exception e) { EngineLog.Exception(e, l.Target as EngineObject); }
        }
    }
}
