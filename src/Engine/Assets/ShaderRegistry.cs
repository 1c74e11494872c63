namespace Vorn.Engine;

/// <summary>
/// The shaders one runtime can find by name (<see cref="Shader.Find"/>): every shader made for it, from bundles, built-in
/// resources or code, in the order they joined, held weakly so that being findable keeps none alive.
/// </summary>
/// <remarks>Bundle readers make shaders on worker threads, hence the lock.</remarks>
internal sealed class ShaderRegistry
{
    private readonly List<WeakReference<Shader>> made = new();
    private readonly object gate = new();

    /// <summary>Adds <paramref name="shader"/> at the end, unless it is there already.</summary>
    public void Add(Shader shader)
    {
        lock (gate)
        {
            foreach (var w in made)
                if (w.TryGetTarget(out var s) && ReferenceEquals(s, shader)) return;
            // Dropping the collected ones as new shaders come keeps the list as long as the live shaders, give or take.
            if (made.Count >= 64 && (made.Count & 63) == 0) made.RemoveAll(w => !w.TryGetTarget(out _));
            made.Add(new WeakReference<Shader>(shader));
        }
    }

    /// <summary>The first live (not destroyed, not collected) shader named <paramref name="name"/>, or absent.</summary>
    public Shader? Find(string name)
    {
        lock (gate)
        {
            foreach (var w in made)
                if (w.TryGetTarget(out var s) && !s.IsDestroyed && s.Name == name) return s;
        }
        return null;
    }

    /// <summary>Forgets every shader.</summary>
    public void Clear()
    {
        lock (gate) made.Clear();
    }
}
