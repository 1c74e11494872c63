/*
 * Copies a live object tree in two passes that share one map from each original object, transform
 * and component to its copy. CopyTree first builds the whole hierarchy with default-valued
 * components and fills the map; only then does CopyMembers carry over saved member values, with
 * Remap swapping references through the map. Instantiate runs both passes, then gives the copy its
 * scene, its placement and its parent, in that order.
 */
using System.Collections;

namespace Vorn.Engine;

/// <summary>
/// Deep copies of object trees. References to objects and components inside the copied tree point to their copies;
/// references outside it, and assets, are shared.
/// </summary>
internal static class ObjectCloner
{
    public static SceneObject Instantiate(SceneObject original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
    {
        if (!EngineObject.IsAlive(original)) throw new ArgumentException("cannot copy a destroyed or absent object", nameof(original));
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, map);
        // Values wait until the map is complete, since a component may refer to an object that
        // comes later in the tree. Transforms are left out because CopyTree has already set them.
        foreach (var (from, to) in map)
            if (from is Component fc && fc is not Transform) CopyMembers(fc, (Component)to, map);
        copy.Name = original.Name + "(Clone)";

        var runtime = GameRuntime.Current;
        var scene = parent?.SceneObject.Scene ?? runtime.Scenes.ActiveScene;
        foreach (var o in copy.Transform.Walk(true)) o.Scene = scene;
        scene.AddRoot(copy);
        // Placed in world space unless parented with worldPositionStays off: then the original's local values
        // (already on the copy) become local to the new parent.
        if (parent is null || worldPositionStays)
        {
            var t = original.Transform;
            // The copy has no parent yet, so world values written as local ones put it at that
            // world pose, which SetParent then keeps.
            copy.Transform.LocalPosition = position ?? t.Position;
            copy.Transform.LocalRotation = rotation ?? t.Rotation;
            copy.Transform.LocalScale = t.LossyScale;
        }
        if (parent is not null) copy.Transform.SetParent(parent, worldPositionStays);
        else copy.RefreshActive();
        return copy;
    }

    private static SceneObject CopyTree(SceneObject source, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = new SceneObject(source.Name, (Scene?)null) { Layer = source.Layer };
        if (!source.ActiveSelf) copy.SetActive(false);
        map[source] = copy;
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        if (source.Transform is RectLayout layout) copy.UseRectLayout().CopyLayout(layout);
        map[source.Transform] = copy.Transform;
        foreach (var c in source.Components)
        {
            // The new object already has its own transform, mapped above. A destroyed component
            // gets no map entry, so references to it stay on the original.
            if (c is Transform || c.IsDestroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            copy.AddBuilt(cc);
            map[c] = cc;
        }
        for (int i = 0; i < source.Transform.ChildCount; i++)
        {
            // The child's local values are already copied, so parenting must leave them as they
            // are.
            var child = CopyTree(source.Transform.GetChild(i).SceneObject, map);
            child.Transform.SetParent(copy.Transform, worldPositionStays: false);
        }
        return copy;
    }

    private static void CopyMembers(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var m in ComponentMembers.For(from.GetType()).All)
            m.Set(to, Remap(m.Get(from), map));
    }

    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        // Arrays and exact List<> values are rebuilt, so changing the copy's collection leaves the
        // original's alone: a list holding a child and an outside object becomes a new list
        // holding the child's copy and that same outside object.
        switch (value)
        {
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++) copy.SetValue(Remap(array.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(Remap(item, map));
                return copy;
            }
            default:
                // Null, plain values and other reference types pass through as they are, so a
                // dictionary is shared with the original.
                return value;
        }
    }
}
