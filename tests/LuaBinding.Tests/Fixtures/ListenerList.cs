namespace Vorn.LuaBinding.Tests.Fixtures;

/// <summary>A listener list as UI widgets have them: add, remove by the same function, remove all, invoke.</summary>
public sealed class ListenerList
{
    private readonly List<Action> listeners = new();
    public int Count => listeners.Count;
    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();
    public void Invoke()
    {
        foreach (var listener in listeners.ToArray()) listener();
    }
}
