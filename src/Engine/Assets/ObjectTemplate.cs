namespace Vorn.Engine;

/// <summary>
/// An object tree kept outside every scene, from which copies are made. Its own objects never run.
/// </summary>
public sealed class ObjectTemplate : Asset
{
    public ObjectTemplate(string name, SceneObject root) : base(name)
    {
        if (root.Scene is not null) throw new ArgumentException("a template's root must be outside every scene", nameof(root));
        Root = root;
        root.Template = this;
    }

    /// <summary>Destroying a template destroys its object tree with it.</summary>
    protected override void Release() => Root.DestroyNow();

    public SceneObject Root { get; }

    /// <summary>Reads a template document (the scene format with a single root object).</summary>
    public static ObjectTemplate Read(string name, string json)
    {
        var roots = SceneReader.Read(json, name, null);
        if (roots.Count != 1) throw new FormatException($"{name}: a template has exactly one root object, found {roots.Count}");
        return new ObjectTemplate(name, roots[0]);
    }

    /// <summary>A copy in the active scene (or under <paramref name="parent"/>), named like the root plus "(Clone)".</summary>
    public SceneObject Instantiate(Transform? parent = null, bool worldPositionStays = false) =>
        ObjectCloner.Instantiate(Root, parent, worldPositionStays, null, null);

    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        ObjectCloner.Instantiate(Root, parent, true, position, rotation);
}
