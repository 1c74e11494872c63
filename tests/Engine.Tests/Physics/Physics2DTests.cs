// Not "...Tests.Physics": a namespace of that name would hide the engine's Physics class from every test.
namespace Vorn.Engine.Tests.PhysicsQueries;

/// <summary>
/// Checks Physics2D's point and circle queries against box and circle colliders: the world shape
/// under position, turn, scale and offset, which colliders a query may see, and which sizes and
/// radii are refused. Each test opens a headless runtime first; the objects and static queries that
/// follow take no reference to it, so it must exist before the first SceneObject and stay alive
/// until the last query. The geometry is a table, Shapes, from which one theory builds a single
/// collider and query per row, while the other tests build small scenes by hand.
/// </summary>
public class Physics2DTests
{
    /// <summary>One collider placed in the world, and one query circle against it.</summary>
    public sealed record ShapeCase(
        string Name, bool Box, float Size, Vector2 Position, float RotationZ, Vector2 Scale, Vector2 Offset,
        Vector2 Query, float Radius, bool Expected)
    {
        /// <summary>
        /// NaN marks a row that gives no height; the theory then uses Size for both sides of the
        /// box. The circle branch does not read it.
        /// </summary>
        public float SizeY { get; init; } = float.NaN;
        /// <summary>
        /// The test runner names a theory case by its argument's text, so a failing row shows its
        /// short name instead of a dump of the record's values.
        /// </summary>
        public override string ToString() => Name;
    }

    private static readonly Vector2 O = Vector2.zero, One = Vector2.one;

    /// <summary>
    /// After the name come box or circle, size (side length or radius), position, turn in degrees,
    /// scale, offset, query centre, query radius and the expected answer. The unit box's corner at
    /// (0.5, 0.5) lies 0.707 from (1, 1), so radius 0.70 misses and 0.71 hits. Turned 45 degrees,
    /// the corner reaches x = 0.707, leaving a gap of 0.293 to (1, 0), within 0.3. A circle of
    /// radius 0.5 under scale (3, 1) grows to 1.5 both ways and touches a query of radius 0.5 at
    /// (0, 2).
    /// </summary>
    public static TheoryData<ShapeCase> Shapes => new()
    {
        // Unit box at the origin: its right edge is at x = 0.5.
        new("box edge touch counts", true, 1, O, 0, One, O, new(1, 0), 0.5f, true),
        new("box just out of reach", true, 1, O, 0, One, O, new(1, 0), 0.49f, false),
        new("box corner is square, not round", true, 1, O, 0, One, O, new(1, 1), 0.70f, false),
        new("box corner within reach", true, 1, O, 0, One, O, new(1, 1), 0.71f, true),
        new("point inside box", true, 1, O, 0, One, O, new(0.45f, 0.45f), 0, true),
        // Turned 45 degrees, the same point lies outside (the box's half-diagonal is along the axis now).
        new("point outside turned box", true, 1, O, 45, One, O, new(0.45f, 0.45f), 0, false),
        new("turned box corner reaches along x", true, 1, O, 45, One, O, new(1, 0), 0.3f, true),
        new("upright box does not", true, 1, O, 0, One, O, new(1, 0), 0.3f, false),
        // 2 x 1 box turned 90 degrees: now 1 wide, 2 tall; rounding of the turn must not lose the touch.
        new("turned long box edge touch", true, 2, O, 90, One, O, new(1, 0), 0.5f, true) { SizeY = 1 },
        // Here the turned edge lands a rounding step short of x = 3.8; exact touching must still count.
        new("turned box edge touch despite rounding", true, 1, new(3.3f, 0.7f), 90, One, O, new(4.8f, 0.7f), 1, true),
        new("turned long box is tall", true, 2, O, 90, One, O, new(0, 0.9f), 0, true) { SizeY = 1 },
        new("scaled box is wider", true, 1, O, 0, new(4, 1), O, new(1.8f, 0), 0, true),
        new("scaled box is not taller", true, 1, O, 0, new(4, 1), O, new(0, 0.8f), 0, false),
        new("moved box", true, 1, new(10, -3), 0, One, O, new(10.4f, -3.4f), 0, true),
        new("box offset", true, 1, O, 0, One, new(2, 0), new(2, 0), 0, true),
        new("box offset leaves the origin", true, 1, O, 0, One, new(2, 0), new(0, 0), 0.1f, false),
        new("offset turns with the object", true, 1, O, 90, One, new(2, 0), new(0, 2), 0, true),
        new("offset scales with the object", true, 1, O, 0, new(3, 3), new(1, 0), new(3, 0), 0, true),
        new("circle edge touch counts", false, 0.5f, O, 0, One, O, new(1, 0), 0.5f, true),
        new("circle just out of reach", false, 0.5f, O, 0, One, O, new(1, 0), 0.49f, false),
        new("circle is round at the diagonal", false, 0.5f, O, 0, One, O, new(0.45f, 0.45f), 0, false),
        new("circle takes the larger scale (x)", false, 0.5f, O, 0, new(3, 1), O, new(0, 2), 0.5f, true),
        new("circle takes the larger scale (y)", false, 0.5f, O, 0, new(1, 3), O, new(2, 0), 0.5f, true),
        new("scaled circle out of reach", false, 0.5f, O, 0, new(3, 1), O, new(2, 0), 0.49f, false),
        new("circle offset scaled", false, 0.5f, O, 0, new(2, 2), new(1, 0), new(2, 0), 0, true),
        new("negative scale mirrors but keeps size", false, 0.5f, O, 0, new(-2, 2), new(1, 0), new(-2.9f, 0), 0, true),
    };

    /// <summary>
    /// Puts the row's question to the single query, the query for all hits and, where the radius is
    /// 0, the point query, so the three cannot drift apart.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Overlap_follows_the_world_shape(ShapeCase c)
    {
        using var rt = GameRuntime.CreateHeadless();
        var obj = new SceneObject("shape");
        obj.Transform.Position = c.Position;
        obj.Transform.Rotation = Quaternion.Euler(0, 0, c.RotationZ);
        obj.Transform.LocalScale = new Vector3(c.Scale.x, c.Scale.y, 1);
        Collider2D collider;
        if (c.Box)
        {
            var box = obj.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(c.Size, float.IsNaN(c.SizeY) ? c.Size : c.SizeY);
            collider = box;
        }
        else
        {
            var circle = obj.AddComponent<CircleCollider2D>();
            circle.Radius = c.Size;
            collider = circle;
        }
        // The offset is in local space, so the object's scale and turn act on it: (1, 0) under
        // scale (-2, 2) puts the circle's centre at (-2, 0), and its radius of 1 then covers x =
        // -2.9.
        collider.Offset = c.Offset;

        // The world holds one collider, so a hit must return exactly this one and a miss null.
        Assert.Equal(c.Expected ? collider : null, Physics2D.OverlapCircle(c.Query, c.Radius));
        Assert.Equal(c.Expected ? 1 : 0, Physics2D.OverlapCircleAll(c.Query, c.Radius).Length);
        // A circle of radius 0 is a point, so both queries must agree. With a larger radius the
        // row's answer says nothing about the point: (1, 0) with radius 0.5 touches the unit box
        // but lies outside it.
        if (c.Radius == 0) Assert.Equal(c.Expected ? collider : null, Physics2D.OverlapPoint(c.Query));
    }

    [Fact]
    public void Box_under_a_scaled_and_turned_parent_takes_the_world_placement()
    {
        using var rt = GameRuntime.CreateHeadless();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.Rotation = Quaternion.Euler(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new SceneObject("child");
        // False keeps the child's local values, so the parent's turn and scale reach the box;
        // holding its world pose instead would cancel them.
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0); // world (5, 2)
        var box = child.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(2, 0.5f); // world: 1 wide (x), 4 tall (y) after the turn and scale

        // The box spans x from 4.5 to 5.5 and y from 0 to 4. The four points lie just within and
        // just beyond its top and right edges.
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(5, 3.9f)));
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(5.45f, 2)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(5.6f, 2)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(5, 4.1f)));
    }

    /// <summary>
    /// The boxes share the origin and the default 1 x 1 size, so the query circle would touch each
    /// of them; what is found depends on layer, Enabled, active state and destruction alone.
    /// </summary>
    [Fact]
    public void Queries_see_only_enabled_colliders_on_active_objects_in_the_mask()
    {
        using var rt = GameRuntime.CreateHeadless();
        BoxCollider2D Make(string name, int layer)
        {
            var o = new SceneObject(name) { Layer = layer };
            return o.AddComponent<BoxCollider2D>();
        }
        var rooms = Make("room", 8);
        var walls = Make("wall", 9);
        var ignored = Make("ignored", 2);
        var disabled = Make("disabled", 8);
        disabled.Enabled = false;
        var inactive = Make("inactive", 8);
        inactive.SceneObject.SetActive(false);
        var parent = new SceneObject("closed parent");
        var underInactive = Make("under inactive parent", 8);
        underInactive.Transform.SetParent(parent.Transform);
        // The child is not switched off itself; it must vanish from queries through its inactive
        // parent.
        parent.SetActive(false);
        var destroyed = Make("destroyed", 8);
        // This test never steps a frame, so the box has to be gone as soon as the call returns.
        EngineObject.DestroyImmediate(destroyed.SceneObject);

        var p = new Vector2(0.1f, 0.1f);
        Assert.Equal(new Collider2D[] { rooms }, Physics2D.OverlapCircleAll(p, 0.2f, 1 << 8));
        // The shift binds before the |, giving Default plus layer 9. No box is on Default, so the
        // wall comes back alone.
        Assert.Equal(new Collider2D[] { walls }, Physics2D.OverlapCircleAll(p, 0.2f, LayerMask.GetMask("Default") | 1 << 9));
        // With no mask given, layer 2 is left out; AllLayers in the next check brings it in.
        Assert.Equal(new Collider2D[] { rooms, walls }, Physics2D.OverlapCircleAll(p, 0.2f));
        Assert.Equal(new Collider2D[] { rooms, walls, ignored }, Physics2D.OverlapCircleAll(p, 0.2f, Physics2D.AllLayers));
        Assert.Same(rooms, Physics2D.OverlapCircle(p, 0.2f)); // first in creation order
        Assert.Null(Physics2D.OverlapCircle(p, 0.2f, 1 << 10));
        // A mask of 0 means no layer at all and must not be taken for "no mask given".
        Assert.Null(Physics2D.OverlapCircle(p, 0.2f, 0));

        // Switching them back on makes them findable again.
        disabled.Enabled = true;
        inactive.SceneObject.SetActive(true);
        parent.SetActive(true);
        // The child returns through its parent alone, and the destroyed box stays out.
        Assert.Equal(new Collider2D[] { rooms, disabled, inactive, underInactive }, Physics2D.OverlapCircleAll(p, 0.2f, 1 << 8));
    }

    [Fact]
    public void Colliders_destroyed_at_the_end_of_the_frame_drop_out()
    {
        using var rt = GameRuntime.CreateHeadless();
        var a = new SceneObject("a").AddComponent<CircleCollider2D>();
        EngineObject.Destroy(a.SceneObject);
        Assert.Same(a, Physics2D.OverlapPoint(Vector2.zero)); // still there until the frame ends
        // Destroy is deferred: the step ends the frame and carries it out, so the same query must
        // answer differently before and after.
        rt.Step();
        Assert.Null(Physics2D.OverlapPoint(Vector2.zero));
        Assert.Empty(Physics2D.OverlapCircleAll(Vector2.zero, 100));
    }

    /// <summary>
    /// The world is empty here, so the radius has to be checked before the search; a check made
    /// while testing colliders would never run.
    /// </summary>
    [Theory]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Query_radius_must_be_finite_and_not_negative(float radius)
    {
        using var rt = GameRuntime.CreateHeadless();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => Physics2D.OverlapCircle(Vector2.zero, radius));
        Assert.Contains("radius must be a finite number of 0 or more", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics2D.OverlapCircleAll(Vector2.zero, radius));
    }

    [Fact]
    public void Shape_sizes_reject_negative_and_non_finite_values()
    {
        using var rt = GameRuntime.CreateHeadless();
        var o = new SceneObject("o");
        var box = o.AddComponent<BoxCollider2D>();
        var circle = o.AddComponent<CircleCollider2D>();
        Assert.Throws<ArgumentOutOfRangeException>(() => box.Size = new Vector2(-1, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => box.Size = new Vector2(1, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => circle.Radius = -0.5f);
        Assert.Throws<ArgumentOutOfRangeException>(() => circle.Offset = new Vector2(float.PositiveInfinity, 0));
        // A refused value must leave the old one in place. These are the defaults, on which the
        // tests that set no size rely.
        Assert.Equal(Vector2.one, box.Size);
        Assert.Equal(0.5f, circle.Radius);
    }
}
