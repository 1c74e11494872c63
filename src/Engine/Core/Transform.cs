using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to its parent.
/// World values are derived and cached until something above changes.
/// </summary>
public class Transform : Component
{
    // Made on the first child: most objects are leaves, and a smaller object keeps the frame loop's memory walk short.
    private List<Transform>? children;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.identity;
    private Vector3 localScale = Vector3.one;
    private Matrix4x4 world = Matrix4x4.Identity;
    private bool worldDirty = true;

    public Transform? Parent { get; private set; }

    public int ChildCount => children?.Count ?? 0;

    public Transform GetChild(int index) =>
        children is not null && (uint)index < (uint)children.Count ? children[index] : throw new ArgumentOutOfRangeException(nameof(index), $"\"{Name}\" has {ChildCount} children");

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = value; MarkDirty(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; MarkDirty(); } }

    public Vector3 LocalEulerAngles { get => localRotation.eulerAngles; set => LocalRotation = Quaternion.Euler(value); }

    /// <summary>Local-to-world matrix (row vectors, as System.Numerics uses).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (worldDirty)
            {
                var local = Matrix4x4.CreateScale(localScale.ToNumerics())
                    * Matrix4x4.CreateFromQuaternion(localRotation.ToNumerics())
                    * Matrix4x4.CreateTranslation(localPosition.ToNumerics());
                world = Parent is null ? local : local * Parent.LocalToWorld;
                worldDirty = false;
            }
            return world;
        }
    }

    public Vector3 Position
    {
        get { var m = LocalToWorld; return new Vector3(m.M41, m.M42, m.M43); }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Parent.Rotation * localRotation;
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => Rotation.eulerAngles; set => Rotation = Quaternion.Euler(value); }

    /// <summary>World scale, ignoring skew from rotated parents.</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Vector3.Scale(Parent.LossyScale, localScale);

    public Vector3 TransformPoint(Vector3 local) => Vector3.FromNumerics(System.Numerics.Vector3.Transform(local.ToNumerics(), LocalToWorld));

    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        Matrix4x4.Invert(LocalToWorld, out var inverse);
        return Vector3.FromNumerics(System.Numerics.Vector3.Transform(worldPoint.ToNumerics(), inverse));
    }

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (absent: to the root of its scene).
    /// With <paramref name="worldPositionStays"/> the world placement is kept; otherwise the local values are.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        if (parent is not null && parent.IsDestroyed) throw new InvalidOperationException($"cannot parent \"{Name}\" under destroyed object \"{parent.Name}\"");
        if (IsDestroyed) throw new InvalidOperationException($"cannot move destroyed object \"{Name}\"");
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"cannot parent \"{Name}\" under its own descendant");
        var (pos, rot, scale) = (Position, Rotation, LossyScale);
        var obj = SceneObject;
        var previous = Parent;
        if (Parent is null) obj.Scene?.RemoveRoot(obj);
        else Parent.children!.Remove(this);
        Parent = parent;
        if (parent is null) obj.Scene?.AddRoot(obj);
        else
        {
            (parent.children ??= new List<Transform>()).Add(this);
            MoveToScene(obj, parent.SceneObject.Scene);
        }
        MarkDirty();
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.one;
            LocalScale = new Vector3(Div(scale.x, ps.x), Div(scale.y, ps.y), Div(scale.z, ps.z));
        }
        previous?.ChildrenChanged();
        parent?.ChildrenChanged();
        ParentChanged(worldPositionStays);
        obj.RefreshActive();
    }

    /// <summary>Runs after this transform moved under another parent (before activation hooks of the move); UI layouts re-derive their rectangles here.</summary>
    private protected virtual void ParentChanged(bool worldPositionStays) { }

    /// <summary>Runs when this transform's world placement goes stale (its own or an ancestor's placement changed).</summary>
    private protected virtual void WorldChanged() { }

    /// <summary>Runs on a parent when its list of children changed (added, removed or reordered).</summary>
    private protected virtual void ChildrenChanged() { }

    /// <summary>
    /// Puts <paramref name="replacement"/> where this transform is: same local placement, same parent (at the same
    /// sibling index) and same children. Used when an object turns into a UI object and its transform into a rectangle layout.
    /// </summary>
    internal void HandOverTo(Transform replacement)
    {
        replacement.localPosition = localPosition;
        replacement.localRotation = localRotation;
        replacement.localScale = localScale;
        replacement.Parent = Parent;
        if (Parent?.children is { } siblings) siblings[siblings.IndexOf(this)] = replacement;
        replacement.children = children;
        if (children is not null) foreach (var c in children) c.Parent = replacement;
        children = null;
        Parent = null;
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    private static void MoveToScene(SceneObject obj, Scene? scene)
    {
        foreach (var o in obj.Transform.Walk(true)) o.Scene = scene;
    }

    public void SetSiblingIndex(int index)
    {
        var list = Parent?.children;
        if (list is null) return;
        int old = list.IndexOf(this);
        list.Remove(this);
        list.Insert(System.Math.Clamp(index, 0, list.Count), this);
        if (list.IndexOf(this) != old) Parent!.ChildrenChanged();
    }

    public int GetSiblingIndex() => Parent?.children?.IndexOf(this) ?? 0;

    /// <summary>The direct child with this name, or a path of names separated by "/".</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            current = current.children?.FirstOrDefault(c => c.SceneObject.Name == part);
            if (current is null) return null;
        }
        return current;
    }

    /// <summary>This object and its descendants, depth first, parents before children.</summary>
    public IEnumerable<SceneObject> Walk(bool includeInactive)
    {
        if (!includeInactive && !SceneObject.ActiveInHierarchy) yield break;
        yield return SceneObject;
        if (children is null) yield break;
        foreach (var child in children.ToArray())
            foreach (var o in child.Walk(includeInactive))
                yield return o;
    }

    internal Transform[] ChildrenSnapshot() => children is null ? [] : children.ToArray();

    internal void DetachFromParent()
    {
        var previous = Parent;
        previous?.children?.Remove(this);
        Parent = null;
        if (previous is { IsDestroyed: false }) previous.ChildrenChanged();
    }

    private void MarkDirty()
    {
        // A dirty transform's descendants are already dirty: a clean one would have cleaned its ancestors.
        if (worldDirty) return;
        worldDirty = true;
        WorldChanged();
        if (children is null) return;
        foreach (var c in children) c.MarkDirty();
    }

    internal override void DestroyNow() => SceneObject.DestroyNow();
}
