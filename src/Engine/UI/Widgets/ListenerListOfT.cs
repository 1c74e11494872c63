namespace Vorn.Engine;

/// <summary>Listeners of a UI event with one argument (a flag, a number, a 2D position, a text); raised as <see cref="ListenerList"/> is.</summary>
public sealed class ListenerList<T>
{
    private Action<T>[] listeners = [];

    public int Count => listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = [.. listeners, listener];
    }

    /// <summary>Removes the last added copy of <paramref name="listener"/>; false when it is not there.</summary>
    public bool RemoveListener(Action<T> listener)
    {
        int i = Array.LastIndexOf(listeners, listener);
        if (i < 0) return false;
        listeners = [.. listeners.AsSpan(0, i), .. listeners.AsSpan(i + 1)];
        return true;
    }

    public void RemoveAllListeners() => listeners = [];

    public void Invoke(T value)
    {
        var snapshot = listeners;
        foreach (var l in snapshot)
        {
            try { l(value); }
            catch (Exception e) { EngineLog.Exception(e, l.Target as EngineObject); }
        }
    }
}
