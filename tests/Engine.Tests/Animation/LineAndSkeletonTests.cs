/*
 * Tests a line strip, a skeleton renderer and a 2D rigid body, each in a TestRuntime that is
 * stepped by hand. The two drawing tests read the triangle commands and vertices of the last frame
 * through the RenderKit helpers, where six vertices make one quad. The body test turns off nothing
 * in the loop and instead counts how many fixed steps fit into a frame.
 */
using static Vorn.Engine.Tests.Rendering.RenderKit;

namespace Vorn.Engine.Tests.Animation;

public class LineStripTests
{
    [Fact]
    public void ALineDrawsABandPerSegmentInOneCommandColouredAlongItsLength()
    {
        using var t = new TestRuntime(200, 200);
        AddCamera();
        var line = new SceneObject("line").AddComponent<LineStrip>();
        line.Positions = [new Vector3(-2, 0, 0), new Vector3(0, 0, 0), new Vector3(2, 0, 0)];
        line.StartWidth = line.EndWidth = 0.5f;
        line.Gradient = new ColorGradient(Color.red, Color.blue);
        t.Step();
        var c = Assert.Single(Commands(t.Runtime, DrawKind.Triangles));
        // Three points make two segments, and a segment is a quad of two triangles: 2 * 6 = 12
        // vertices.
        Assert.Equal(12, c.Count);
        var (minX, minY, maxX, maxY) = Bounds(t.Runtime, c);
        // 20 pixels a unit, centred: x from 60 to 140, half a unit tall about y 100.
        Near(60, minX); Near(140, maxX); Near(95, minY); Near(105, maxY);
        var v = Graphics(t.Runtime).LastVertices;
        Assert.Equal((255, 0, 0), (v[c.First].R, v[c.First].G, v[c.First].B));
        // The middle point lies at 2 of 4 units of length, so its colour is half red and half
        // blue, which rounds to 128 in a byte.
        Assert.Contains(v.AsSpan(c.First, c.Count).ToArray(), x => x.R == 128 && x.B == 128);

        // Closing the loop adds a segment from the last point to the first, giving 3 * 6 = 18
        // vertices. A single point has no segment, so no command may be left.
        line.Loop = true;
        t.Step();
        Assert.Equal(18, Assert.Single(Commands(t.Runtime, DrawKind.Triangles)).Count);
        line.PositionCount = 1;
        t.Step();
        Assert.Empty(Commands(t.Runtime, DrawKind.Triangles));
    }
}

public class SkeletonRendererTests
{
    /// <summary>
    /// Lengths here are a hundredth of a scene unit: the arm's x of 100 is expected at 1. The
    /// translate keys add to that setup position, so the arm goes from 100 to 200.
    /// </summary>
    private const string Document = """
        { "bones": [{ "name": "root" }, { "name": "arm", "parent": "root", "x": 100, "y": 0 }],
          "slots": [{ "name": "body", "bone": "root", "attachment": "body" }, { "name": "hand", "bone": "arm", "attachment": "hand" }],
          "animations": { "wave": { "bones": {
              "root": { "rotate": [{ "time": 0, "angle": 0 }, { "time": 1, "angle": 90 }] },
              "arm": { "translate": [{ "time": 0, "x": 0, "y": 0 }, { "time": 1, "x": 100, "y": 0 }] } } } } }
        """;

    [Fact]
    public void BonesFollowTheAnimationAndSlotsDrawTheirAttachments()
    {
        using var t = new TestRuntime(200, 200, frameTime: 0.25);
        AddCamera();
        var skeleton = Skeleton.Read("hero", Document);
        var obj = new SceneObject("hero");
        var r = obj.AddComponent<SkeletonRenderer>();
        r.Skeleton = skeleton;
        var tex = Solid("t", Color.white, 10, 10);
        // Sprites are matched to the slots' attachments by name.
        r.Sprites = [new Sprite("body", tex, new Rect(0, 0, 10, 10), new Vector2(0.5f, 0.5f)), new Sprite("hand", tex, new Rect(0, 0, 10, 10), new Vector2(0.5f, 0.5f))];
        r.StartAnimation = "wave";
        r.Loop = false;

        // The bones can be read before the first step and then give the setup pose.
        Near(new Vector3(1, 0, 0), r.BonePosition("arm")!.Value);
        t.Step(3);
        // Half way: the root has turned 45 degrees and the arm has moved out to 1.5 units.
        float d = 1.5f * MathF.Sqrt(0.5f);
        Near(new Vector3(d, d, 0), r.BonePosition("arm")!.Value);
        Near(45, r.BoneRotation("arm")!.Value);
        var c = Assert.Single(Commands(t.Runtime, DrawKind.Triangles));
        // Two quads in a single command: both sprites use one texture, so the slots can be drawn
        // together.
        Assert.Equal(12, c.Count);
        // Seven steps in all run past the one-second end. Without looping the last pose stays: the
        // arm 2 units out, turned 90 degrees, which points up.
        t.Step(4);
        Assert.False(r.IsPlaying);
        Near(new Vector3(0, 2, 0), r.BonePosition("arm")!.Value);
        Assert.False(r.Play("dance"));
    }
}

public class RigidBody2DTests
{
    [Fact]
    public void DynamicBodiesFallOnTheFixedStepAndKinematicOnesMoveOnlyWhenTold()
    {
        using var t = new TestRuntime(frameTime: 0.1);
        Time.FixedDeltaTime = 0.05f;
        t.Runtime.Motion.Gravity = new Vector2(0, -10);
        var falling = new SceneObject("falling").AddComponent<RigidBody2D>();
        var floating = new SceneObject("floating").AddComponent<RigidBody2D>();
        floating.GravityScale = 0;
        floating.Velocity = new Vector2(2, 0);
        var kinematic = new SceneObject("kinematic").AddComponent<RigidBody2D>();
        kinematic.IsKinematic = true;
        kinematic.AngularVelocity = 90;
        t.Step();
        // Two fixed steps of 0.05 s: velocity -0.5 then -1; positions -0.025 then -0.075.
        Assert.Equal(-1, falling.Velocity.y, 4);
        // Velocity is updated before position in a fixed step. The other order would give -0.025
        // here.
        Assert.Equal(-0.075f, falling.Position.y, 4);
        Assert.Equal(0.2f, floating.Position.x, 4);
        // A kinematic body ignores gravity but still turns by its own angular velocity: 90 * 0.1 s
        // = 9 degrees.
        Assert.Equal(9, kinematic.Rotation, 3);
        Assert.Equal(0, kinematic.Position.y);

        kinematic.MovePosition(new Vector2(3, 4));
        kinematic.MoveRotation(30);
        // MovePosition only records the target; the body gets there in the next fixed step.
        Assert.Equal(0, kinematic.Position.x);
        t.Step();
        Assert.Equal(new Vector2(3, 4), kinematic.Position);
        // The move stands for one fixed step; the second goes on turning.
        Assert.Equal(34.5f, kinematic.Rotation, 3);
    }
}
