// Not "...Tests.Physics": a namespace of that name would hide the engine's Physics class from every test.
namespace Vorn.Engine.Tests.PhysicsQueries;

/// <summary>
/// Checks 3D raycasts against box colliders: the face a ray enters, its distance and normal for
/// upright, turned, stretched and skewed boxes, and which boxes are passed over because of place,
/// limit, layer or state. Each test opens a headless runtime before placing anything, since Box and
/// the static queries take no runtime argument. Box makes one collider at a world pose, and Near
/// compares vectors by the length of their difference. Most expected distances follow from the unit
/// cube, whose near face lies 0.5 before its centre.
/// </summary>
public class PhysicsTests
{
    /// <summary>
    /// Leaves the collider's size at its default unit cube, so scale alone sets the extent: (10,
    /// 10, 10) reaches 5 to each side. A null scale or euler leaves the new object's own value.
    /// </summary>
    private static BoxCollider Box(Vector3 position, Vector3? scale = null, Vector3? euler = null, int layer = 0, string name = "box")
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        if (scale is { } s) o.Transform.LocalScale = s;
        if (euler is { } e) o.Transform.Rotation = Quaternion.Euler(e);
        return o.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// A NaN in either vector fails the check too, because the comparison is then false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// In the diagonal row the ray meets the plane z = 9.5 at x = 0.03 * 9.5 = 0.285, still within
    /// the half width of 0.5. Its distance is the slanted length, about 9.504, not the depth.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3> FaceHits => new()
    {
        // name, ray origin, ray direction, distance, normal; the box is a unit cube at (0, 0, 10)
        { "front face", new(0, 0, 0), new(0, 0, 1), 9.5f, new(0, 0, -1) },
        { "off-centre front", new(0.4f, -0.3f, 0), new(0, 0, 1), 9.5f, new(0, 0, -1) },
        { "left face", new(-10, 0, 10), new(1, 0, 0), 9.5f, new(-1, 0, 0) },
        { "top face from above", new(0, 7, 10), new(0, -1, 0), 6.5f, new(0, 1, 0) },
        { "back face", new(0, 0, 20), new(0, 0, -1), 9.5f, new(0, 0, 1) },
        { "unnormalised direction still measures world units", new(0, 0, 0), new(0, 0, 5), 9.5f, new(0, 0, -1) },
        { "diagonal onto the front", new(0, 0, 0), new(0.03f, 0, 1), 9.5f * MathF.Sqrt(1 + 0.03f * 0.03f), new(0, 0, -1) },
    };

    [Theory]
    [MemberData(nameof(FaceHits))]
    public void Ray_hits_the_face_it_enters(string name, Vector3 origin, Vector3 direction, float distance, Vector3 normal)
    {
        using var rt = GameRuntime.CreateHeadless();
        var box = Box(new Vector3(0, 0, 10));
        var ray = new Ray(origin, Vector3.forward) { direction = direction }; // set the field directly: may be unnormalised

        // The row's name serves as the failure message, so a miss tells which case it was.
        Assert.True(Physics.Raycast(ray, out var hit), name);
        Assert.Same(box, hit.collider);
        Assert.Same(box.Transform, hit.transform);
        // Distance counts world units whatever the direction's length: for (0, 0, 5) a count in
        // direction lengths would give 1.9 instead of 9.5.
        Assert.Equal(distance, hit.distance, 4);
        Near(normal, hit.normal);
        Near(origin + direction.normalized * distance, hit.point);
    }

    [Fact]
    public void Turned_and_scaled_boxes_are_oriented_boxes()
    {
        using var rt = GameRuntime.CreateHeadless();
        // Turned 45 degrees about y, the cube shows an edge to the ray; off to one side the ray meets a slanted face.
        var turned = Box(new Vector3(0, 0, 10), euler: new Vector3(0, 45, 0));
        Assert.True(Physics.Raycast(new Ray(new Vector3(0.2f, 0, 0), Vector3.forward), out var hit));
        Assert.Same(turned, hit.collider);
        // The cube's front edge stands at z = 10 - 0.707 on x = 0. The face slants at 45 degrees,
        // so 0.2 to the side is also 0.2 deeper: 9.493.
        Assert.Equal(10 - (MathF.Sqrt(0.5f) - 0.2f), hit.distance, 4);
        Near(new Vector3(MathF.Sqrt(0.5f), 0, -MathF.Sqrt(0.5f)), hit.normal);
        // Past the corner (at x = 0.707) the ray misses, where an upright box of the same place would be no wider.
        Assert.False(Physics.Raycast(new Ray(new Vector3(0.75f, 0, 0), Vector3.forward), out _));
        // Removed at once, so the second half has the stretched box alone on the same spot.
        EngineObject.DestroyImmediate(turned.SceneObject);

        // Stretched 4 times along z, the front face comes 1.5 closer; the normal stays unit length.
        var stretched = Box(new Vector3(0, 0, 10), scale: new Vector3(1, 1, 4));
        stretched.Center = new Vector3(0, 0, 0.25f); // local centre moves 1 world unit along z
        Assert.True(Physics.Raycast(new Ray(Vector3.zero, Vector3.forward), out hit));
        // The centre lies at 10 + 0.25 * 4 = 11 and the half depth is 0.5 * 4 = 2, which puts the
        // front face at z = 9.
        Assert.Equal(9f, hit.distance, 4);
        Near(new Vector3(0, 0, -1), hit.normal);
    }

    /// <summary>
    /// Under uneven scale a normal cannot be carried to world space like a direction, as it would
    /// tilt off its face. The test therefore takes the box's axes from the world matrix and checks
    /// the normal against them.
    /// </summary>
    [Fact]
    public void Normal_stays_perpendicular_to_the_face_of_a_skewed_box()
    {
        using var rt = GameRuntime.CreateHeadless();
        // A turned child under an unevenly scaled parent is skewed: its faces are no longer at right angles.
        var parent = new SceneObject("parent");
        parent.Transform.LocalScale = new Vector3(3, 1, 1);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(0, 0, 10);
        child.Transform.LocalRotation = Quaternion.Euler(0, 30, 0);
        var box = child.AddComponent<BoxCollider>();

        var ray = new Ray(new Vector3(0.1f, 0.2f, 0), Vector3.forward);
        Assert.True(Physics.Raycast(ray, out var hit));
        // The entered face is spanned by the world images of the two local axes that are not its normal axis.
        var m = child.Transform.LocalToWorld;
        var axes = new[] { new Vector3(m.M11, m.M12, m.M13), new Vector3(m.M21, m.M22, m.M23), new Vector3(m.M31, m.M32, m.M33) };
        // The axes are brought to unit length first, so the tolerance limits the angle and does
        // not grow with the parent's scale of 3.
        int perpendicular = axes.Count(a => MathF.Abs(Vector3.Dot(a.normalized, hit.normal)) < 1e-4f);
        // Exactly two: a zero normal would pass as perpendicular to all three axes.
        Assert.Equal(2, perpendicular);
        // Two opposite directions are perpendicular to the face; the sign picks the one that looks
        // back at the ray.
        Assert.True(Vector3.Dot(hit.normal, ray.direction) < 0, "the normal faces the ray");
        Assert.Equal(1f, hit.normal.magnitude, 4);
        // The reported point lies on the box surface: in local space one coordinate is at +-0.5.
        var local = child.Transform.InverseTransformPoint(hit.point);
        Assert.Contains(new[] { local.x, local.y, local.z }, v => MathF.Abs(MathF.Abs(v) - 0.5f) < 1e-4f);
    }

    [Fact]
    public void Nearest_of_several_wins_regardless_of_creation_order()
    {
        using var rt = GameRuntime.CreateHeadless();
        // The farthest box is made first, so returning the first hit found would give the wrong
        // one.
        var far = Box(new Vector3(0, 0, 15), name: "far");
        var near = Box(new Vector3(0, 0, 5), name: "near");
        var middle = Box(new Vector3(0, 0, 10), name: "middle");
        Box(new Vector3(0, 0, -5), name: "behind");
        Box(new Vector3(3, 0, 7), name: "beside");
        var ray = new Ray(Vector3.zero, Vector3.forward);

        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Same(near, hit.collider);
        Assert.Equal(4.5f, hit.distance, 4);

        var all = Physics.RaycastAll(ray);
        // The full list is ordered by distance, and neither the box behind the origin nor the one
        // beside the ray appears in it.
        Assert.Equal(new Collider?[] { near, middle, far }, all.Select(h => h.collider));
        Assert.Equal(new[] { 4.5f, 9.5f, 14.5f }, all.Select(h => MathF.Round(h.distance, 3)));
    }

    [Fact]
    public void Misses_and_limits()
    {
        using var rt = GameRuntime.CreateHeadless();
        var box = Box(new Vector3(0, 0, 10));
        var ray = new Ray(Vector3.zero, Vector3.forward);

        Assert.False(Physics.Raycast(new Ray(Vector3.zero, -Vector3.forward), out var miss), "pointing away");
        // After a miss the out value carries no collider, so a caller can tell from it alone.
        Assert.Null(miss.collider);
        Assert.False(Physics.Raycast(new Ray(new Vector3(0.6f, 0, 0), Vector3.forward), out _), "passing beside");
        // A zero direction counts as a miss and does not throw, unlike the bad distance limits
        // below.
        Assert.False(Physics.Raycast(new Ray(Vector3.zero, Vector3.zero), out _), "no direction");

        // The front face is at 9.5, so 9.4 stops short of it and 9.5 just reaches it.
        Assert.False(Physics.Raycast(ray, out _, maxDistance: 9.4f));
        Assert.True(Physics.Raycast(ray, out _, maxDistance: 9.5f), "the limit itself is reachable");
        Assert.Empty(Physics.RaycastAll(ray, 9.4f));
        Assert.Single(Physics.RaycastAll(ray, 100));

        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.Raycast(ray, out _, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.RaycastAll(ray, float.NaN));
        // The box is still live, so the misses above come from the rays and limits, not from a
        // missing target.
        Assert.True(box.IsActiveAndEnabled);
    }

    /// <summary>
    /// The boxes stand in one line, with the ones to be skipped nearer than the ones expected, so a
    /// filter that failed would show as a closer hit.
    /// </summary>
    [Fact]
    public void Layer_mask_and_running_state_choose_what_is_hit()
    {
        using var rt = GameRuntime.CreateHeadless();
        var ui = Box(new Vector3(0, 0, 5), layer: 5, name: "ui");
        var world = Box(new Vector3(0, 0, 10), layer: 8, name: "world");
        var ignored = Box(new Vector3(0, 0, 2), layer: 2, name: "ignore raycast");
        var disabled = Box(new Vector3(0, 0, 1), layer: 8, name: "disabled");
        disabled.Enabled = false;
        var inactive = Box(new Vector3(0, 0, 1.5f), layer: 8, name: "inactive");
        inactive.SceneObject.SetActive(false);
        var ray = new Ray(Vector3.zero, Vector3.forward);

        Physics.Raycast(ray, out var hit);
        // The call's result is not checked, but a miss would leave the collider null and fail
        // here.
        Assert.Same(ui, hit.collider); // layer 2 is skipped by default
        Assert.True(Physics.Raycast(ray, out hit, layerMask: 1 << 8));
        Assert.Same(world, hit.collider);
        Assert.True(Physics.Raycast(ray, out hit, layerMask: Physics.AllLayers));
        Assert.Same(ignored, hit.collider);
        Assert.False(Physics.Raycast(ray, out _, layerMask: 1 << 9));

        disabled.Enabled = true;
        Assert.True(Physics.Raycast(ray, out hit, layerMask: 1 << 8));
        // With the same mask that found the world box before, the re-enabled box now wins because
        // it is nearer.
        Assert.Same(disabled, hit.collider);
    }

    [Fact]
    public void Ray_starting_inside_a_box_passes_out_of_it_and_hits_the_next()
    {
        using var rt = GameRuntime.CreateHeadless();
        var room = Box(Vector3.zero, scale: new Vector3(10, 10, 10), name: "room");
        var target = Box(new Vector3(0, 0, 20), name: "target");
        var ray = new Ray(new Vector3(0.2f, 0.1f, 1), Vector3.forward);

        // The room spans z from -5 to 5 and the ray starts at z = 1. Leaving through the room's
        // far side must not count as a hit, so the target is the nearest.
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Same(target, hit.collider);
        Assert.DoesNotContain(Physics.RaycastAll(ray), h => h.collider == room);

        // From outside the same box is hit on its surface.
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 0, -20), Vector3.forward), out hit));
        Assert.Same(room, hit.collider);
        // From z = -20 to the room's near face at z = -5.
        Assert.Equal(15f, hit.distance, 4);
    }
}
