/*
 * Checks BufferPool, which queues inactive copies of a template under a parent transform.
 * GetObject takes from the queue first and makes a new copy when the queue has none to give;
 * Recycle deactivates an object and queues it again. The template and the parent stand at
 * different positions, so where an object appears tells whether it came from the queue or was
 * freshly made.
 */
using Vorn.Engine;

namespace Vorn.Host.Tests.Assets;

public sealed class BufferPoolTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each gets its own runtime. The field is set
    /// before the constructor body runs, which needs a runtime for its scene objects.
    /// </summary>
    private readonly GameRuntime rt = GameRuntime.CreateHeadless();
    private readonly SceneObject template;
    private readonly SceneObject parent;

    public BufferPoolTests()
    {
        template = new SceneObject("Bullet");
        template.Transform.Position = new Vector3(5, 6, 0);
        parent = new SceneObject("Pool");
        parent.Transform.Position = new Vector3(-2, 1, 0);
    }

    public void Dispose() => rt.Dispose();

    private List<SceneObject> Children() =>
        Enumerable.Range(0, parent.Transform.ChildCount).Select(i => parent.Transform.GetChild(i).SceneObject).ToList();

    [Fact]
    public void The_constructor_fills_the_pool_with_named_inactive_copies_under_the_parent()
    {
        _ = new BufferPool(template, parent.Transform, 12);

        var children = Children();
        Assert.Equal(new[] { "Clone00", "Clone01", "Clone02" }, children.Take(3).Select(c => c.Name));
        // The index is appended to "Clone0" without padding, so index 10 gives "Clone010"; twelve
        // copies are needed to show it.
        Assert.Equal("Clone010", children[10].Name);
        Assert.Equal("Clone011", children[11].Name);
        Assert.All(children, c => Assert.False(c.ActiveSelf));
        // Copies keep their world placement: the template's.
        Assert.All(children, c => Assert.Equal(new Vector3(5, 6, 0), c.Transform.Position));
        Assert.True(template.ActiveSelf);
    }

    [Fact]
    public void Copies_are_handed_out_in_queue_order_at_the_parent_position_then_fresh_ones_at_the_template_position()
    {
        var pool = new BufferPool(template, parent.Transform, 3);

        // The fourth request exceeds the three queued copies, so it gets a fresh one with the
        // default clone name.
        var handed = Enumerable.Range(0, 4).Select(_ => pool.GetObject()).ToList();

        Assert.Equal(new[] { "Clone00", "Clone01", "Clone02", "Bullet(Clone)" }, handed.Select(o => o.Name));
        Assert.All(handed, o => Assert.True(o.ActiveInHierarchy));
        Assert.All(handed.Take(3), o => Assert.Equal(new Vector3(-2, 1, 0), o.Transform.Position));
        Assert.Equal(new Vector3(5, 6, 0), handed[3].Transform.Position);
        Assert.Same(parent.Transform, handed[3].Transform.Parent);
    }

    [Fact]
    public void A_recycled_copy_returns_active_at_the_parent_position_with_rotation_and_scale_kept()
    {
        var pool = new BufferPool(template, parent.Transform, 0);
        Assert.Equal(0, parent.Transform.ChildCount);
        var copy = pool.GetObject();
        copy.Transform.Position = new Vector3(40, 40, 0);
        copy.Transform.LocalScale = new Vector3(2, 2, 2);
        var turned = Quaternion.Euler(new Vector3(0, 0, 90));
        copy.Transform.Rotation = turned;

        pool.Recycle(copy);
        Assert.False(copy.ActiveSelf);
        var again = pool.GetObject();

        Assert.Same(copy, again);
        Assert.True(again.ActiveSelf);
        // Only the position is reset when a copy is handed out again; a caller that needs the
        // template's rotation or scale has to set them.
        Assert.Equal(new Vector3(-2, 1, 0), again.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), again.Transform.LocalScale);
        Assert.Equal(turned, again.Transform.Rotation);
    }

    [Fact]
    public void An_object_given_back_twice_is_handed_out_twice()
    {
        var pool = new BufferPool(template, parent.Transform, 0);
        var copy = pool.GetObject();
        pool.Recycle(copy);
        pool.Recycle(copy);

        // Recycling twice leaves two queue entries for one object. The third request finds the
        // queue empty and makes another copy, hence two children in all.
        Assert.Same(copy, pool.GetObject());
        Assert.Same(copy, pool.GetObject());
        Assert.Equal("Bullet(Clone)", pool.GetObject().Name);
        Assert.Equal(2, parent.Transform.ChildCount);
    }

    [Fact]
    public void Queued_copies_destroyed_meanwhile_are_skipped()
    {
        var pool = new BufferPool(template, parent.Transform, 2);
        // Destroying the copy leaves its entry at the front of the queue, so GetObject has to pass
        // over it to reach Clone01.
        EngineObject.DestroyImmediate(Children()[0]);

        var first = pool.GetObject();

        Assert.Equal("Clone01", first.Name);
        Assert.True(EngineObject.IsAlive(first));
    }

    [Fact]
    public void A_negative_count_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new BufferPool(template, parent.Transform, -1));
        // The count is refused before any copy is made, so the parent has no children.
        Assert.Equal(0, parent.Transform.ChildCount);
    }
}
