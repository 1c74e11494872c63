/*
 * Checks how cameras map the world to the screen: the quads that sprites produce, the conversions
 * between screen and world, the choice of Camera.Main and the values a camera refuses. The sprite
 * tests add a camera and a sprite, step the runtime once to record the frame, and only then read
 * its commands and vertices. On the 1280 x 720 screen the default view is 10 units tall, so a unit
 * is 72 pixels. Quad vertices count y down from the top, whereas WorldToScreenPoint counts it up
 * from the bottom.
 */
using static Vorn.Engine.Tests.Rendering.RenderKit;

namespace Vorn.Engine.Tests.Rendering;

public class CameraTests
{
    [Fact]
    public void SpriteAtOriginLandsAtScreenCentreWithPixelsFromOrthographicSize()
    {
        using var rt = GameRuntime.CreateHeadless(1280, 720);
        AddCamera();
        // 100 px at 100 px per unit = 1 unit; size 5 shows 10 units over 720 px, so 72 px.
        AddSprite("s", Solid("t", Color.white), Vector3.zero);
        rt.Step();

        var quad = Assert.Single(Commands(rt, DrawKind.Quads));
        // A null target means the quad goes to the screen and not to a render texture.
        Assert.Null(quad.Target);
        Assert.Equal(4, quad.Count);
        var (minX, minY, maxX, maxY) = Bounds(rt, quad);
        // The centre is (640, 360) and half the quad is 36 pixels.
        Near(604, minX); Near(676, maxX);
        Near(324, minY); Near(396, maxY);
    }

    /// <summary>
    /// The pivot stays on the screen centre. With pivot (0, 0) the quad extends right and up from
    /// it, giving left 640 and top 360 - 72 = 288; flipping x mirrors it to 568..640, with the
    /// texture's left edge now at 640.
    /// </summary>
    [Theory]
    // pivot x, pivot y, flip x, flip y, left, top of the quad, where texture corner (0, 0) is drawn
    [InlineData(0.5f, 0.5f, false, false, 604, 324, 604, 324)]
    [InlineData(0.5f, 0.5f, true, false, 604, 324, 676, 324)]
    [InlineData(0.5f, 0.5f, false, true, 604, 324, 604, 396)]
    [InlineData(0.5f, 0.5f, true, true, 604, 324, 676, 396)]
    [InlineData(0f, 0f, false, false, 640, 288, 640, 288)]
    [InlineData(1f, 1f, false, false, 568, 360, 568, 360)]
    [InlineData(0f, 0f, true, false, 568, 288, 640, 288)]
    public void PivotPlacesAndFlipMirrorsAboutThePivot(float px, float py, bool flipX, bool flipY, float left, float top, float u0x, float u0y)
    {
        using var rt = GameRuntime.CreateHeadless(1280, 720);
        AddCamera();
        var s = AddSprite("s", Solid("t", Color.white), Vector3.zero, pivot: new Vector2(px, py));
        s.FlipX = flipX;
        s.FlipY = flipY;
        rt.Step();

        var quad = Assert.Single(Commands(rt, DrawKind.Quads));
        var (minX, minY, maxX, maxY) = Bounds(rt, quad);
        Near(left, minX); Near(top, minY);
        Near(left + 72, maxX); Near(top + 72, maxY);
        // For a centred pivot the bounds are the same with or without a flip, so the vertex
        // carrying texture corner (0, 0) has to be found to see the mirroring.
        var corner = Graphics(rt).LastVertices.AsSpan(quad.First, quad.Count).ToArray().First(v => v.U == 0 && v.V == 0);
        Near(u0x, corner.X); Near(u0y, corner.Y);
    }

    [Fact]
    public void ParentScaleAndRotationMoveTheQuad()
    {
        using var rt = GameRuntime.CreateHeadless(1280, 720);
        AddCamera();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(1, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var s = AddSprite("child", Solid("t", Color.white), Vector3.zero);
        // False keeps the sprite's local values, so the parent's scale doubles both its size and
        // its local offset: 1 + 2 * 1 = 3.
        s.Transform.SetParent(parent.Transform, worldPositionStays: false);
        s.Transform.LocalPosition = new Vector3(1, 0, 0);
        s.Transform.LocalRotation = Quaternion.Euler(0, 0, 90);
        rt.Step();

        // World centre (3, 0), 2 x 2 units; turned a quarter anticlockwise the texture's top-left corner is at the bottom left.
        var quad = Assert.Single(Commands(rt, DrawKind.Quads));
        var (minX, minY, maxX, maxY) = Bounds(rt, quad);
        Near(640 + 3 * 72 - 72, minX, 0.01f); Near(640 + 3 * 72 + 72, maxX, 0.01f);
        Near(360 - 72, minY, 0.01f); Near(360 + 72, maxY, 0.01f);
        var corner = Graphics(rt).LastVertices.AsSpan(quad.First, quad.Count).ToArray().First(v => v.U == 0 && v.V == 0);
        // 640 + 216 - 72 = 784 is the quad's left edge and 360 + 72 = 432 its bottom.
        Near(784, corner.X, 0.01f); Near(432, corner.Y, 0.01f);
    }

    [Fact]
    public void SpriteRectGivesUvsAndPixelsPerUnitGivesSize()
    {
        using var rt = GameRuntime.CreateHeadless(1280, 720);
        AddCamera();
        var tex = Solid("atlas", Color.white, 200, 100);
        var obj = new SceneObject("s");
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite("cell", tex, new Rect(50, 25, 100, 50), new Vector2(0.5f, 0.5f), 50f);
        rt.Step();

        var v = Graphics(rt).LastVertices.AsSpan(0, 4).ToArray();
        // The rect covers 50 to 150 of 200 texels across and 25 to 75 of 100 down, so both axes
        // run from 0.25 to 0.75.
        Assert.Equal(new[] { 0.25f, 0.75f }, v.Select(p => p.U).Distinct().Order().ToArray());
        Assert.Equal(new[] { 0.25f, 0.75f }, v.Select(p => p.V).Distinct().Order().ToArray());
        var (minX, minY, maxX, maxY) = Bounds(rt, Commands(rt, DrawKind.Quads)[0]);
        // At 50 pixels per unit the 100 x 50 cell is 2 x 1 units, or 144 x 72 pixels.
        Near(144, maxX - minX); Near(72, maxY - minY);
    }

    [Fact]
    public void WorldToScreenPointKnownValues()
    {
        using var rt = GameRuntime.CreateHeadless(1280, 720);
        var ortho = AddCamera();
        // One unit right and up gives 640 + 72 and 360 + 72. The third value is the depth before
        // the camera, not a screen coordinate.
        Near(new Vector3(712, 432, 10), ortho.WorldToScreenPoint(new Vector3(1, 1, 0)));

        var persp = AddCamera("p", Vector3.zero);
        persp.Orthographic = false;
        persp.FieldOfView = 90;
        // Focal length 360 px: (1, 0.5) at depth 2 lands 180 px right and 90 px up of the centre.
        Near(new Vector3(820, 450, 2), persp.WorldToScreenPoint(new Vector3(1, 0.5f, 2)));
    }

    /// <summary>
    /// The moved and turned views catch conversions that would work only for a camera at the origin
    /// looking along z.
    /// </summary>
    public static TheoryData<bool, float, float, float, float> Views => new()
    {
        // orthographic, camera x, camera y, turn about y (degrees), turn about z (degrees)
        { true, 0, 0, 0, 0 },
        { true, 3, -2, 0, 30 },
        { true, 0, 0, 180, 0 },
        { false, 0, 0, 0, 0 },
        { false, 1, 2, 20, -15 },
        { false, 0, 0, 180, 10 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void ScreenAndWorldConversionsRoundTrip(bool orthographic, float x, float y, float turnY, float turnZ)
    {
        using var rt = GameRuntime.CreateHeadless(800, 600);
        var cam = AddCamera("c", new Vector3(x, y, 0));
        cam.Orthographic = orthographic;
        cam.Transform.Rotation = Quaternion.Euler(0, turnY, turnZ);
        var forward = cam.Transform.Rotation * Vector3.forward;

        // The centre and two points near opposite corners, each at its own depth; z is the
        // distance along the camera's forward axis.
        foreach (var screen in new[] { new Vector3(400, 300, 5), new Vector3(10, 590, 12), new Vector3(777, 33, 1.5f) })
        {
            var world = cam.ScreenToWorldPoint(screen);
            Near(screen, cam.WorldToScreenPoint(world), 1e-2f);

            var ray = cam.ScreenPointToRay(screen);
            Near(1, ray.direction.magnitude);
            Near(screen.x, cam.WorldToScreenPoint(ray.origin).x, 1e-2f);
            Near(screen.y, cam.WorldToScreenPoint(ray.origin).y, 1e-2f);
            // The ray starts on the near plane. Its distance is measured along forward, because
            // towards the edges of a perspective view the slanted length is greater than NearClip.
            Near(cam.NearClip, Vector3.Dot(ray.origin - cam.Transform.Position, forward));
            // The world point lies on the ray.
            float t = Vector3.Dot(world - ray.origin, ray.direction);
            // The direction has unit length, so the dot product gives the distance along the ray
            // to the point nearest the world point; the two must coincide.
            Near(world, ray.GetPoint(t), 1e-2f);
            // Orthographic rays are parallel to forward, while perspective rays spread out, so the
            // check holds for the first kind alone.
            if (orthographic) Near(forward, ray.direction);
        }
    }

    [Fact]
    public void MainIsLowestDepthEnabledScreenCamera()
    {
        using var rt = GameRuntime.CreateHeadless();
        Assert.Null(Camera.Main);
        var a = AddCamera("a", depth: 3);
        var b = AddCamera("b", depth: 1);
        // This camera has the lowest depth, yet drawing to a texture rules it out as the main one.
        var offscreen = AddCamera("rt", depth: -5);
        offscreen.TargetTexture = new RenderTexture(64, 64);
        Assert.Same(b, Camera.Main);
        b.Enabled = false;
        Assert.Same(a, Camera.Main);
        a.SceneObject.SetActive(false);
        // The offscreen camera is still enabled, but it must not step in when no screen camera is
        // left.
        Assert.Null(Camera.Main);
    }

    /// <summary>
    /// Zero size or angle leaves the view without extent, and at 180 degrees the tangent of the
    /// half angle has no finite value.
    /// </summary>
    [Theory]
    [InlineData(nameof(Camera.OrthographicSize), 0f)]
    [InlineData(nameof(Camera.OrthographicSize), float.NaN)]
    [InlineData(nameof(Camera.FieldOfView), 180f)]
    [InlineData(nameof(Camera.FieldOfView), 0f)]
    [InlineData(nameof(Camera.NearClip), float.PositiveInfinity)]
    [InlineData(nameof(Camera.Depth), float.NaN)]
    public void RejectsValuesThatBreakTheProjection(string property, float value)
    {
        using var rt = GameRuntime.CreateHeadless();
        var cam = AddCamera();
        var p = typeof(Camera).GetProperty(property)!;
        // Setting a property by reflection wraps the setter's exception, so the real one is the
        // inner exception.
        var e = Assert.Throws<System.Reflection.TargetInvocationException>(() => p.SetValue(cam, value));
        Assert.IsType<ArgumentOutOfRangeException>(e.InnerException);
    }
}
