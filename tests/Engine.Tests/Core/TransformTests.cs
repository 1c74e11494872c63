/*
 * Checks how a Transform combines its local values with those of its parents, and how the
 * hierarchy is changed, searched and walked. Make builds a named object with local placement under
 * an optional parent, and the two Near overloads compare results with a tolerance. Objects are
 * made in the current headless runtime, so a test that builds a hierarchy creates the runtime
 * first. The Euler angle test is pure arithmetic on quaternions and needs none.
 */
namespace Vorn.Engine.Tests.Core;

public sealed class TransformTests
{
    /// <summary>
    /// Used as a distance for vectors and as a difference from 1 for the quaternion dot product.
    /// </summary>
    private const float Tolerance = 1e-4f;

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>Same rotation: q and -q both count.</summary>
    private static void Near(Quaternion expected, Quaternion actual)
    {
        // For unit quaternions the dot product is the cosine of half the angle between them, so 1
        // or -1 means the same rotation. A tolerance of 1e-4 on it lets through a difference of
        // about 1.6 degrees.
        float dot = expected.x * actual.x + expected.y * actual.y + expected.z * actual.z + expected.w * actual.w;
        Assert.True(MathF.Abs(MathF.Abs(dot) - 1) < Tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Position, angle and scale are local: they are written after the parent is set, so they count
    /// relative to it. The scale is the same on the three axes.
    /// </summary>
    private static Transform Make(string name, Vector3 position, float zDegrees = 0, float scale = 1, Transform? parent = null)
    {
        var t = new SceneObject(name).Transform;
        if (parent is not null) t.SetParent(parent, worldPositionStays: false);
        t.LocalPosition = position;
        t.LocalRotation = Quaternion.Euler(0, 0, zDegrees);
        t.LocalScale = Vector3.one * scale;
        return t;
    }

    [Fact]
    public void World_values_compose_parent_scale_rotation_and_translation()
    {
        using var rt = GameRuntime.CreateHeadless();
        var parent = Make("P", new Vector3(10, 0, 0), zDegrees: 90, scale: 2);
        var child = Make("C", new Vector3(1, 0, 0), zDegrees: 45, scale: 3, parent: parent);

        // The child's local offset is scaled by 2, then turned 90 degrees about z (x becomes y).
        Near(new Vector3(10, 2, 0), child.Position);
        // Angles about the same axis add up, 90 + 45, and the scales below multiply, 2 * 3.
        Near(Quaternion.Euler(0, 0, 135), child.Rotation);
        Near(new Vector3(6, 6, 6), child.LossyScale);
        Near(new Vector3(10, 2, 0), parent.TransformPoint(new Vector3(1, 0, 0)));
        Near(new Vector3(1, 0, 0), parent.InverseTransformPoint(new Vector3(10, 2, 0)));

        // Setting world values writes the local ones that produce them.
        child.Position = new Vector3(10, 0, 0);
        Near(Vector3.zero, child.LocalPosition);
        // The offset from the parent is (-2, 0, 0); turning it back by 90 degrees gives (0, 2, 0),
        // and dividing by the scale of 2 gives (0, 1, 0).
        child.Position = new Vector3(8, 0, 0);
        Near(new Vector3(0, 1, 0), child.LocalPosition);
        child.Rotation = Quaternion.identity;
        // The parent is turned by 90 degrees, so the child needs -90 to end up unturned in the
        // world.
        Near(Quaternion.Euler(0, 0, -90), child.LocalRotation);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_world_or_local_placement(bool worldPositionStays)
    {
        using var rt = GameRuntime.CreateHeadless();
        var parent = Make("P", new Vector3(5, 5, 0), zDegrees: 90, scale: 2);
        var obj = Make("O", new Vector3(1, 2, 3), zDegrees: 30, scale: 4);
        // Taken while the object is still a root, since SetParent may rewrite the local values.
        var (worldPos, worldRot, worldScale) = (obj.Position, obj.Rotation, obj.LossyScale);

        obj.SetParent(parent, worldPositionStays);
        Assert.Same(parent, obj.Parent);
        Assert.Same(obj, parent.GetChild(0));
        if (worldPositionStays)
        {
            Near(worldPos, obj.Position);
            Near(worldRot, obj.Rotation);
            Near(worldScale, obj.LossyScale);
        }
        else
        {
            Near(new Vector3(1, 2, 3), obj.LocalPosition);
            Near(Quaternion.Euler(0, 0, 30), obj.LocalRotation);
            Near(new Vector3(4, 4, 4), obj.LocalScale);
            // The local (1, 2, 3) doubles to (2, 4, 6), turns by 90 degrees to (-4, 2, 6), and is
            // then moved by the parent's (5, 5, 0).
            Near(new Vector3(5 - 4, 5 + 2, 6), obj.Position);
        }

        // Back to the root: with worldPositionStays the world placement survives the round trip.
        var before = obj.Position;
        obj.SetParent(null, worldPositionStays: true);
        Near(before, obj.Position);
        // An object without a parent is listed among the active scene's roots again.
        Assert.Contains(obj.SceneObject, rt.Scenes.ActiveScene.RootObjects);
        Assert.Equal(0, parent.ChildCount);
    }

    [Fact]
    public void Parenting_under_itself_or_a_descendant_is_rejected_and_changes_nothing()
    {
        using var rt = GameRuntime.CreateHeadless();
        var a = Make("A", Vector3.zero);
        var b = Make("B", Vector3.zero, parent: a);
        var c = Make("C", Vector3.zero, parent: b);

        // Three ways to close a loop: under a grandchild, under itself and under a direct child.
        // The checks after them show that a refused call leaves the links as they were.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        Assert.Throws<InvalidOperationException>(() => b.SetParent(c));
        Assert.Null(a.Parent);
        Assert.Same(b, c.Parent);
        Assert.Same(a, b.Parent);
        Assert.Equal(["A", "B", "C"], a.Walk(includeInactive: true).Select(o => o.Name));
    }

    [Fact]
    public void Parenting_under_a_destroyed_object_is_rejected()
    {
        using var rt = GameRuntime.CreateHeadless();
        var gone = Make("Gone", Vector3.zero);
        var obj = Make("O", Vector3.zero);
        // Destroys the object within this call, so no frame has to run before the parent is
        // refused.
        EngineObject.DestroyImmediate(gone.SceneObject);
        Assert.Throws<InvalidOperationException>(() => obj.SetParent(gone));
        Assert.Null(obj.Parent);
    }

    [Fact]
    public void Cached_world_values_follow_every_change_above()
    {
        using var rt = GameRuntime.CreateHeadless();
        var a = Make("A", new Vector3(1, 0, 0));
        var b = Make("B", new Vector3(0, 1, 0), parent: a);
        var c = Make("C", new Vector3(0, 0, 1), parent: b);
        // Reading the world position here matters: it gives the later changes a computed value
        // that they must invalidate.
        Near(new Vector3(1, 1, 1), c.Position);

        a.LocalPosition = new Vector3(2, 0, 0);
        Near(new Vector3(2, 1, 1), c.Position);

        // The middle changes while the top is clean, then the top while the middle is already dirty.
        b.LocalPosition = new Vector3(0, 2, 0);
        a.LocalPosition = new Vector3(3, 0, 0);
        // Both changes have to arrive: x = 3 from the top, y = 2 from the middle, z = 1 from the
        // bottom's own offset.
        Near(new Vector3(3, 2, 1), c.Position);

        // The middle is read (cleaned) while the bottom stays dirty; then the top changes.
        b.LocalScale = new Vector3(2, 2, 2);
        Near(new Vector3(3, 2, 0), b.Position);
        a.LocalRotation = Quaternion.Euler(0, 0, 90);
        // The turn takes the middle's offset (0, 2, 0) to (-2, 0, 0), so it lands at x = 3 - 2 =
        // 1; the bottom's z offset of 1 is doubled by the middle's scale.
        Near(new Vector3(1, 0, 2), c.Position);

        // Moving a cached subtree under another parent.
        var d = Make("D", new Vector3(0, 0, 10));
        // Reads the bottom again so that its value is up to date just before the subtree moves.
        Near(new Vector3(1, 0, 2), c.Position);
        b.SetParent(d, worldPositionStays: false);
        // With local values kept, the middle sits at (0, 2, 10) under the new parent and the
        // bottom adds 2 in z.
        Near(new Vector3(0, 2, 12), c.Position);
        d.LocalPosition = Vector3.zero;
        Near(new Vector3(0, 2, 2), c.Position);
    }

    [Fact]
    public void Find_follows_paths_of_names_and_Walk_can_skip_inactive_branches()
    {
        using var rt = GameRuntime.CreateHeadless();
        var root = Make("Root", Vector3.zero);
        var ui = Make("UI", Vector3.zero, parent: root);
        var button = Make("Button", Vector3.zero, parent: ui);
        var hidden = Make("Hidden", Vector3.zero, parent: root);
        Make("Inner", Vector3.zero, parent: hidden);
        hidden.SceneObject.SetActive(false);

        Assert.Same(button, root.Find("UI/Button"));
        Assert.Same(ui, root.Find("UI"));
        Assert.Null(root.Find("UI/Missing"));
        // Each name in a path is looked up among direct children, so a grandchild is not found by
        // its bare name.
        Assert.Null(root.Find("Button"));
        // The walk visits a parent before its children, and leaving out an inactive object leaves
        // out its subtree: Inner was not switched off itself.
        Assert.Equal(["Root", "UI", "Button"], root.Walk(includeInactive: false).Select(o => o.Name));
        Assert.Equal(["Root", "UI", "Button", "Hidden", "Inner"], root.Walk(includeInactive: true).Select(o => o.Name));
    }

    [Fact]
    public void Euler_angles_read_back_what_was_written()
    {
        // The same rotation can be written with different angles. These triples keep x below 90
        // and the others between 0 and 360, so they read back as written.
        foreach (var angles in new[] { new Vector3(30, 45, 60), new Vector3(10, 200, 300), new Vector3(0, 0, 90), new Vector3(80, 10, 0) })
        {
            var q = Quaternion.Euler(angles);
            Near(angles, q.eulerAngles);
            Near(q, Quaternion.Euler(q.eulerAngles));
        }
        // Z first, then X, then Y: the x axis turned 90 about z points along y, and then 90 about y leaves it there.
        Near(new Vector3(0, 1, 0), Quaternion.Euler(0, 90, 90) * new Vector3(1, 0, 0));
        Near(new Vector3(0, 0, -1), Quaternion.Euler(0, 90, 0) * new Vector3(1, 0, 0));
    }
}
