namespace Vorn.Engine;

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    internal Scene(string name) { Name = name; }

    public string Name { get; }

    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<SceneObject> RootObjects => roots;

    internal void AddRoot(SceneObject obj) { if (!roots.Contains(obj)) roots.Add(obj); }
    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    /// <summary>All objects of the scene, depth first.</summary>
    public IEnumerable<SceneObject> AllObjects(bool includeInactive) =>
        roots.ToArray().SelectMany(r => r.Transform.Walk(includeInactive));

    public override string ToString() => Name;
}
