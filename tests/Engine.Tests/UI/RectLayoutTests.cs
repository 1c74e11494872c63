/*
 * Checks how a RectLayout turns anchors, pivot, size delta and anchored position into a rectangle,
 * and how that rectangle maps to world, screen and another object's space. The placement, offset,
 * bounds and conversion tests read their results straight after setting properties, without a
 * Step; the test with the camera steps first, and again after switching the canvas mode. A last
 * test covers the swap of a plain Transform for a RectLayout, then copying it and reading one from
 * a document. Expected numbers follow from the parent's size and the anchors, so changing a parent
 * means working them out again.
 */
using static Vorn.Engine.Tests.UI.UIKit;

namespace Vorn.Engine.Tests.UI;

public class RectLayoutTests
{
    /// <summary>
    /// The size is the anchor span times the parent's size plus the size delta. The own rectangle
    /// is measured from the pivot, so its corner is minus pivot times size. The local position is
    /// the pivot's point within the anchor span plus the anchored position. For "right half, pivot
    /// right" the span is 100 x 100 and its right edge is at x 100, so the corner is at -100 and
    /// the local x is 100 - 10 = 90.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2> Placements => new()
    {
        // name, anchor min, anchor max, pivot, size delta, anchored position -> own rect, local position (parent 200 x 100, pivot middle)
        { "fixed at the middle", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(40, 20), new(0, 0), new Rect(-20, -10, 40, 20), new(0, 0) },
        { "fixed at the bottom left", Vector2.zero, Vector2.zero, Vector2.zero, new(40, 20), new(5, 6), new Rect(0, 0, 40, 20), new(-95, -44) },
        { "stretched over all", Vector2.zero, Vector2.one, new(0.5f, 0.5f), Vector2.zero, Vector2.zero, new Rect(-100, -50, 200, 100), new(0, 0) },
        { "stretched with insets", Vector2.zero, Vector2.one, new(0.5f, 0.5f), new(-20, -10), Vector2.zero, new Rect(-90, -45, 180, 90), new(0, 0) },
        { "top strip", new(0, 1), new(1, 1), new(0.5f, 1), new(0, 30), Vector2.zero, new Rect(-100, -30, 200, 30), new(0, 50) },
        { "right half, pivot right", new(0.5f, 0), new(1, 1), new(1, 0.5f), Vector2.zero, new(-10, 0), new Rect(-100, -50, 100, 100), new(90, 0) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void AnchorsPivotAndSizeDeltaPlaceTheRectangleInItsParent(string name, Vector2 min, Vector2 max, Vector2 pivot, Vector2 size, Vector2 at, Rect rect, Vector2 local)
    {
        using var rt = GameRuntime.CreateHeadless();
        var parent = new SceneObject("parent").UseRectLayout();
        parent.SizeDelta = new Vector2(200, 100);
        var child = new SceneObject(name).UseRectLayout();
        // The false argument asks for no keeping of the world placement; the values set below then
        // decide where the child lies.
        child.SetParent(parent, false);
        child.AnchorMin = min;
        child.AnchorMax = max;
        child.Pivot = pivot;
        child.SizeDelta = size;
        child.AnchoredPosition = at;
        Assert.Equal(rect, child.Rect);
        Near(local, (Vector2)child.LocalPosition);
        Near(at, child.AnchoredPosition);

        // Offsets are the corners from their anchors; setting them back changes nothing.
        var (offMin, offMax) = (child.OffsetMin, child.OffsetMax);
        // The two corners are set one after the other, so this also shows that setting one leaves
        // the other in place.
        child.OffsetMin = offMin;
        child.OffsetMax = offMax;
        Assert.Equal(rect, child.Rect);

        // The parent growing moves and stretches the child by its anchors, keeping the anchored position.
        parent.SizeDelta = new Vector2(400, 200);
        Near(at, child.AnchoredPosition);
        // Only the anchored share follows the parent. The top strip spans its full width and none
        // of its height, so it goes from 200 x 30 to 400 x 30.
        Near(size + new Vector2((max.x - min.x) * 400, (max.y - min.y) * 200), child.Size);
    }

    [Fact]
    public void OffsetsSetTheCornersFromTheAnchors()
    {
        using var rt = GameRuntime.CreateHeadless();
        var parent = new SceneObject("parent").UseRectLayout();
        parent.SizeDelta = new Vector2(200, 100);
        var child = new SceneObject("child").UseRectLayout();
        child.SetParent(parent, false);
        child.Fill();
        child.OffsetMin = new Vector2(10, 5);
        child.OffsetMax = new Vector2(-30, -15);
        // The corners lie at (-90, -45) and (70, 35) in the parent, which is 160 x 80 with its
        // middle at (-10, -5). The rectangle itself is relative to the pivot and so starts at
        // (-80, -40).
        Assert.Equal(new Rect(-80, -40, 160, 80), child.Rect);
        Near(new Vector2(-10, -5), (Vector2)child.LocalPosition);
    }

    [Fact]
    public void WorldCornersScreenRectangleAndScreenPointsFollowScaleAndCamera()
    {
        using var rt = GameRuntime.CreateHeadless(200, 100);
        var canvas = Overlay();
        var box = Box(canvas, "box", 20, 10, 40, 30);
        // Scaling works about the pivot, which Box puts at the bottom left: that corner stays at
        // (20, 10) and the opposite one goes to (20 + 80, 10 + 60).
        box.Transform.LocalScale = new Vector3(2, 2, 1);
        rt.Step();
        var corners = box.Layout.WorldCorners;
        Assert.Equal(new Vector3(20, 10, 0), corners[0]);
        Assert.Equal(new Vector3(100, 70, 0), corners[2]);
        Assert.Equal(new Rect(20, 10, 80, 60), box.Layout.ScreenRect(null));
        Assert.True(box.Layout.ContainsScreenPoint(new Vector2(99, 69), null));
        Assert.False(box.Layout.ContainsScreenPoint(new Vector2(101, 69), null));
        // Going back to local space undoes the scale: ((60 - 20) / 2, (40 - 10) / 2) = (20, 15),
        // in the box's unscaled units.
        Assert.True(box.Layout.ScreenToLocal(new Vector2(60, 40), null, out var local));
        Near(new Vector2(20, 15), local);

        // The same rectangle on a camera canvas: the camera sees the canvas fill its view, so screen points match.
        var cam = Rendering.RenderKit.AddCamera();
        canvas.Mode = CanvasMode.Camera;
        canvas.WorldCamera = cam;
        // The step lets the canvas take up its new mode and camera before the screen rectangle is
        // read.
        rt.Step();
        var r = box.Layout.ScreenRect(cam);
        // The tolerance is wider here because the corners pass through the camera's projection,
        // which brings in rounding.
        Near(20, r.x, 0.01f); Near(10, r.y, 0.01f); Near(80, r.width, 0.01f); Near(60, r.height, 0.01f);
        Assert.True(box.Layout.ContainsScreenPoint(new Vector2(99, 69), cam));
        Assert.Same(box, rt.UI.Pick(new Vector2(99, 69)));
    }

    [Fact]
    public void SubtreeBoundsHoldEveryRectangleBelowInAnotherSpace()
    {
        using var rt = GameRuntime.CreateHeadless(400, 300);
        var canvas = Overlay();
        var space = Box(canvas, "space", 100, 100, 10, 10);
        var root = Box(canvas, "root", 150, 150, 20, 20);
        // Each object supplies a different edge of the bounds: the child the left and the top, the
        // hidden one the right, the root the bottom.
        Box(root, "child", -30, 5, 10, 100);
        var hidden = Box(root, "hidden", 40, 40, 10, 10);
        hidden.SceneObject.SetActive(false);
        var box = RectLayout.SubtreeBounds(space.Transform, root.Transform);
        // Space's origin (its pivot) is at (100, 100); the subtree, the inactive child too, spans x 120..200, y 150..255.
        Assert.Equal(new Vector3(20, 50, 0), box.Min);
        Assert.Equal(new Vector3(100, 155, 0), box.Max);
        // A null root is accepted and gives the default box instead of throwing.
        Assert.Equal(default, RectLayout.SubtreeBounds(space.Transform, null));
    }

    [Fact]
    public void BecomingAUIObjectKeepsPlacementParentAndChildrenAndCopiesAndDocumentsKeepTheRectangle()
    {
        using var rt = GameRuntime.CreateHeadless();
        var parent = new SceneObject("parent");
        var obj = new SceneObject("obj");
        obj.Transform.SetParent(parent.Transform, false);
        obj.Transform.LocalPosition = new Vector3(1, 2, 3);
        var child = new SceneObject("child");
        child.Transform.SetParent(obj.Transform, false);
        var old = obj.Transform;
        // Adding a RectLayout replaces the object's Transform: the old one is destroyed, while
        // parent, children and local position carry over. A reference to the old Transform held
        // from before is therefore stale.
        var rect = obj.AddComponent<RectLayout>();
        Assert.Same(rect, obj.Transform);
        Assert.True(old.IsDestroyed);
        Assert.Same(parent.Transform, rect.Parent);
        Assert.Same(rect, parent.Transform.GetChild(0));
        Assert.Same(rect, child.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), rect.LocalPosition);
        Assert.Single(obj.Components.OfType<Transform>());

        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.SizeDelta = new Vector2(-10, 40);
        rect.AnchoredPosition = new Vector2(3, -7);
        // The copy must come out as a RectLayout with the same four values, not as a plain
        // Transform at the same place.
        var copy = SceneObject.Instantiate(obj, parent.Transform);
        var copied = Assert.IsType<RectLayout>(copy.Transform);
        Assert.Equal((rect.AnchorMin, rect.AnchorMax, rect.SizeDelta, rect.AnchoredPosition), (copied.AnchorMin, copied.AnchorMax, copied.SizeDelta, copied.AnchoredPosition));

        var read = SceneReader.Read("""
            { "objects": [ { "name": "panel", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 0.5], "pivot": [0, 0], "size": [-4, 10], "position": [2, 3] },
              "children": [ { "name": "icon", "components": [ { "type": "SpriteImage" } ] } ] } ] }
            """, "doc", null);
        var panel = Assert.IsType<RectLayout>(read[0].Transform);
        Assert.Equal(new Vector2(1, 0.5f), panel.AnchorMax);
        Assert.Equal(new Vector2(2, 3), panel.AnchoredPosition);
        // The icon gives no "rect" of its own in the document and still gets a RectLayout.
        Assert.IsType<RectLayout>(read[0].Transform.GetChild(0));
    }
}
