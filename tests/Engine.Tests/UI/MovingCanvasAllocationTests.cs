using static Vorn.Engine.Tests.UI.UIKit;

namespace Vorn.Engine.Tests.UI;

// Counts every byte its thread allocates and expects none, which the parallel tests can disturb (see SteadyFrameTests).
[Collection(ProcessWide.Name)]
public class MovingCanvasAllocationTests
{
    /// <summary>
    /// Images and labels (two textures, so each build sorts its batches) under content that moves every frame: the canvas
    /// is rebuilt each frame and, once warm, those rebuilds allocate nothing.
    /// </summary>
    [Fact]
    public void Rebuilding_a_canvas_of_two_textures_every_frame_allocates_nothing()
    {
        using var rt = GameRuntime.CreateHeadless(400, 300);
        Graphics(rt).Record = false;
        var canvas = Overlay();
        var content = Box(canvas, "content", 0, 0, 400, 300);
        for (int i = 0; i < 12; i++)
        {
            var cell = Box(content, $"cell {i}", 0, i * 24, 300, 20);
            Add<Label>(cell, "label", 0, 0, 300, 20).Text = $"row {i}";
        }
        void Frame(int i)
        {
            content.Layout.AnchoredPosition = new Vector2(0, i % 50);
            rt.Step();
        }
        for (int i = 0; i < 100; i++) Frame(i);

        int builds = rt.UI.Events.CanvasBuilds;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(builds + 200, rt.UI.Events.CanvasBuilds);
        Assert.Equal(0, allocated);
    }
}
