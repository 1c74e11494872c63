using Vorn.Engine;
using vorn.framework;
using static Vorn.Host.Tests.UI.UIScene;

namespace Vorn.Host.Tests.UI;

public sealed class GuideOutMaskTests
{
    /// <summary>A mask that keeps what its last build made and counts its builds.</summary>
    public sealed class RecordingMask : GuideOutMask
    {
        public int Builds;
        public MeshVertex[] Vertices = [];
        public int Triangles;

        protected override void OnBuildMesh(MeshBuilder vh)
        {
            Builds++;
            base.OnBuildMesh(vh);
            Vertices = Enumerable.Range(0, vh.VertexCount).Select(vh.GetVertex).ToArray();
            Triangles = vh.TriangleCount;
        }
    }

    /// <summary>
    /// On a 400 x 300 screen: a background button over everything, a target button at (100, 50) 80 x 40 with a child
    /// button sticking out to the upper right, and the mask (half-transparent black) over the whole screen, drawn last.
    /// </summary>
    private sealed class Tutorial : IDisposable
    {
        public readonly UIScene Scene = new(400, 300);
        public readonly List<string> Clicks = new();
        public readonly Button Target, Child, Background;
        public readonly RecordingMask Mask;

        public Tutorial()
        {
            Background = Button(Scene.Canvas, "background", 0, 0, 400, 300, Clicks);
            Target = Button(Scene.Canvas, "target", 100, 50, 80, 40, Clicks);
            Child = Button(Target, "badge", 60, 20, 40, 40, Clicks);
            var obj = new SceneObject("mask");
            obj.UseRectLayout().SetParent(Scene.Canvas.Transform, false);
            ((RectLayout)obj.Transform).Fill();
            Mask = obj.AddComponent<RecordingMask>();
            Mask.Color = new Color(0, 0, 0, 0.5f);
        }

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void Without_target_it_is_one_quad_over_its_rectangle_rebuilt_every_frame_and_takes_every_touch()
    {
        using var t = new Tutorial();
        t.Scene.Steps(2);
        Assert.Equal(4, t.Mask.Vertices.Length);
        Assert.Equal(2, t.Mask.Triangles);
        Assert.Equal((-200f, -150f, 200f, 150f), (t.Mask.Vertices.Min(v => v.Position.x), t.Mask.Vertices.Min(v => v.Position.y), t.Mask.Vertices.Max(v => v.Position.x), t.Mask.Vertices.Max(v => v.Position.y)));
        int builds = t.Mask.Builds;
        t.Scene.Steps(3);
        Assert.Equal(builds + 3, t.Mask.Builds);

        t.Scene.Play(new InputRecording().Click(0, 140, 70).Click(0.2, 10, 10).Click(0.4, 170, 90));
        Assert.Empty(t.Clicks);
        Assert.Empty(t.Scene.Errors);
    }

    [Fact]
    public void With_a_target_it_draws_eight_vertices_and_eight_triangles_in_order_around_the_target_and_its_children()
    {
        using var t = new Tutorial();
        t.Mask._targetRect = t.Target.GetComponent<SpriteImage>()!.Layout;
        t.Scene.Steps(1);

        // The mask's own space has its origin at the screen's middle. The hole is the box of the target (100..180,
        // 50..90 on the screen) and its child (160..200, 70..110): 100..200 across, 50..110 up.
        var expected = new[]
        {
            (-200f, 150f), (200f, 150f), (200f, -150f), (-200f, -150f),
            (-100f, -40f), (0f, -40f), (0f, -100f), (-100f, -100f),
        };
        Assert.Equal(expected.Select(p => new Vector3(p.Item1, p.Item2, 0)), t.Mask.Vertices.Select(v => v.Position));
        Assert.Equal(8, t.Mask.Triangles);
        Assert.All(t.Mask.Vertices, v => Assert.Equal((0, 0, 0, 128, Vector2.zero), (v.R, v.G, v.B, v.A, v.UV)));

        // Drawn last, triangle by triangle in the order of the bands: top, right, bottom, left.
        int[] order = [4, 0, 1, 4, 1, 5, 5, 1, 2, 5, 2, 6, 6, 2, 3, 6, 3, 7, 7, 3, 0, 7, 0, 4];
        var drawn = t.Scene.DrawnVertices().TakeLast(order.Length).Select(v => (v.X, v.Y));
        Assert.Equal(order.Select(i => (expected[i].Item1 + 200, 150 - expected[i].Item2)), drawn);
    }

    /// <summary>Clicks through the hole: only the target's own rectangle lets them through; the child showing in the hole past the target does not.</summary>
    [Theory]
    [InlineData(140, 70, "target")]     // inside the target
    [InlineData(170, 85, "badge")]      // the child, where it overlaps the target
    [InlineData(190, 100, null)]        // the child, outside the target: shown in the hole, yet covered
    [InlineData(20, 20, null)]          // the background, under the mask
    [InlineData(150, 105, null)]        // in the hole's box but outside the target and the child
    public void Touches_pass_only_inside_the_target_rectangle(float x, float y, string? clicked)
    {
        using var t = new Tutorial();
        t.Mask._targetRect = t.Target.GetComponent<SpriteImage>()!.Layout;
        t.Scene.Steps(1);

        t.Scene.Play(new InputRecording().Click(0, x, y));

        Assert.Equal(clicked is null ? [] : new[] { clicked }, t.Clicks);
    }

    [Fact]
    public void The_hole_follows_a_moving_target_and_ignores_moves_below_the_tolerance()
    {
        using var t = new Tutorial();
        var target = t.Target.GetComponent<SpriteImage>()!.Layout;
        t.Mask._targetRect = target;
        t.Scene.Steps(2);
        int builds = t.Mask.Builds;

        // Moved by a few rounding steps, less than the tolerance of 1e-5 units.
        var before = target.Position;
        target.AnchoredPosition += new Vector2(0, 8e-6f);
        Assert.NotEqual(before, target.Position);
        t.Scene.Steps(2);
        Assert.Equal(builds, t.Mask.Builds);

        target.AnchoredPosition = new Vector2(20, 200);
        target.SizeDelta = new Vector2(30, 30);
        t.Scene.Steps(1);
        Assert.Equal(builds + 1, t.Mask.Builds);
        // Target 20..50 x 200..230, its child 80..120 x 220..260: hole -180..-80 x 50..110 in the mask's space.
        Assert.Equal(new Vector3(-180, 110, 0), t.Mask.Vertices[4].Position);
        Assert.Equal(new Vector3(-80, 50, 0), t.Mask.Vertices[6].Position);
        t.Scene.Play(new InputRecording().Click(0, 35, 215).Click(0.2, 140, 70));
        Assert.Equal(new[] { "target" }, t.Clicks);

        // Absent again: the hole closes and every touch is taken.
        t.Mask._targetRect = null;
        t.Scene.Steps(1);
        Assert.Equal(4, t.Mask.Vertices.Length);
        t.Scene.Play(new InputRecording().Click(0, 35, 215));
        Assert.Equal(new[] { "target" }, t.Clicks);
    }

    [Fact]
    public void A_target_box_of_no_size_at_the_local_origin_counts_as_no_hole()
    {
        using var t = new Tutorial();
        var point = Add<SpriteImage>(t.Scene.Canvas, "point", 200, 150, 0, 0);
        t.Mask._targetRect = point.Layout;
        t.Scene.Steps(1);
        Assert.Equal(4, t.Mask.Vertices.Length);
    }

    [Fact]
    public void A_target_reaching_past_the_widget_gives_overlapping_bands_and_nothing_is_clipped()
    {
        using var scene = new UIScene(400, 300);
        var mask = Add<RecordingMask>(scene.Canvas, "mask", 100, 100, 200, 100);
        var target = Box(scene.Canvas, "target", 250, 120, 100, 40);
        mask._targetRect = target.Layout;
        scene.Steps(1);
        // The mask's pivot is its bottom left; the hole runs from 150 to 250 across, past the mask's right edge at 200.
        Assert.Equal(new Vector3(250, 60, 0), mask.Vertices[5].Position);
        Assert.Equal(new Vector3(200, 0, 0), mask.Vertices[2].Position);
        var drawn = scene.DrawnVertices().TakeLast(24).ToList();
        Assert.Equal(350, drawn.Max(v => v.X));
    }
}
