/*
 * Checks that CheckFrame removes itself, but not its object, in the second frame it runs in, with
 * each frame driven by hand through Step.
 */
using Vorn.Engine;

namespace Vorn.Host.Tests.Core;

public sealed class CheckFrameTests
{
    [Fact]
    public void Removes_itself_after_two_frame_calls_and_leaves_its_object()
    {
        using var rt = GameRuntime.CreateHeadless();
        var obj = new SceneObject("Probe");
        var check = obj.AddComponent<CheckFrame>();

        rt.Step();
        Assert.True(EngineObject.IsAlive(check));

        rt.Step();
        Assert.False(EngineObject.IsAlive(check));
        Assert.Null(obj.GetComponent<CheckFrame>());
        Assert.True(EngineObject.IsAlive(obj));
    }

    [Fact]
    public void Counts_only_frames_it_runs_in()
    {
        using var rt = GameRuntime.CreateHeadless();
        var obj = new SceneObject("Probe");
        var check = obj.AddComponent<CheckFrame>();

        rt.Step();
        // One frame has counted by now. The two steps while disabled add nothing, so a single step
        // after enabling reaches two.
        check.Enabled = false;
        rt.Step();
        rt.Step();
        Assert.True(EngineObject.IsAlive(check));

        check.Enabled = true;
        rt.Step();
        Assert.False(EngineObject.IsAlive(check));
    }
}
