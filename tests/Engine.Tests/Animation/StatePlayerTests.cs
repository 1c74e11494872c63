/*
 * Exercises the player that runs a controller's states on a scene object: starting, switching by
 * name, moving on to a next state, speed, frozen time and cross-fading. Most tests share a
 * controller of four states over three ramp clips and compare the transform and the normalized
 * time after a known number of 0.25 s frames. A state shows its time 0 on the first frame it
 * plays, so n frames bring it to n - 1 steps of time. The last test feeds faulty controller
 * documents to the reader.
 */
using static Vorn.Engine.Tests.Animation.ClipPlayerTests;

namespace Vorn.Engine.Tests.Animation;

public class StatePlayerTests
{
    /// <summary>
    /// Idle loops, wave holds its end and jump leads back to idle. Jump's clip is cut to 0.5 s
    /// while its ramp still rises 2 a second, so it ends at height 1. Two states use the idle clip,
    /// which lets a test check that the clip list names it once.
    /// </summary>
    private static StateController Controller()
    {
        var idle = Ramp("idle", "position.x", 0, 4, wrap: ClipWrap.Loop);
        var jump = Ramp("jump", "position.y", 0, 2);
        jump.Length = 0.5f;
        var wave = Ramp("wave", "rotation.z", 0, 40);
        return new StateController("hero", [
            new ControllerState("idle", idle),
            new ControllerState("jump", jump, Speed: 0.5f, Next: "idle"),
            new ControllerState("wave", wave),
            new ControllerState("idle twice", idle, Speed: 2),
        ], "idle");
    }

    [Fact]
    public void StartsInTheDefaultStateAndPlaysStatesByName()
    {
        using var t = new TestRuntime(frameTime: 0.25);
        var obj = new SceneObject("hero");
        var player = obj.AddComponent<StatePlayer>();
        player.Controller = Controller();
        // The three frames show times 0, 0.25 and 0.5, and the idle ramp rises 4 a second, so x is
        // 2.
        t.Step(3);
        Assert.Equal("idle", player.CurrentState);
        Assert.Equal(2, obj.Transform.LocalPosition.x);
        Assert.Equal(0.5f, player.NormalizedTime);

        // Asking for the state that plays changes nothing; another starts from its beginning.
        Assert.True(player.Play("idle"));
        // Idle goes on to 0.75 and x to 3. Had Play restarted it, x would be back at 0.
        t.Step();
        Assert.Equal(3, obj.Transform.LocalPosition.x);
        Assert.True(player.Play("wave"));
        t.Step(3);
        Assert.Equal(20, obj.Transform.LocalEulerAngles.z, 3);
        Assert.True(player.IsInState("wave"));
        // An unknown state name is answered with false and not with an exception.
        Assert.False(player.Play("fly"));
    }

    [Fact]
    public void AStateThatPlaysOnceHoldsItsEndOrMovesOnToItsNextState()
    {
        using var t = new TestRuntime(frameTime: 0.25);
        var obj = new SceneObject("hero");
        var player = obj.AddComponent<StatePlayer>();
        player.Controller = Controller();
        t.Step();
        player.Play("wave");
        t.Step(6);
        Assert.Equal("wave", player.CurrentState);
        // The time keeps counting past the end, 5 * 0.25 = 1.25, while the pose stays at the
        // clip's last value of 40 degrees.
        Assert.Equal(1.25f, player.NormalizedTime);
        Assert.Equal(40, obj.Transform.LocalEulerAngles.z, 3);

        // Jump runs at half speed: 0.5 s of clip take 1 s; then idle takes over from its start.
        player.Play("jump");
        // Jump's clip time goes 0, 0.125, 0.25, 0.375 over four frames. The fifth would reach its
        // end at 0.5, so idle is the current state from then on.
        var states = new List<string?>();
        for (int i = 0; i < 6; i++) { t.Step(); states.Add(player.CurrentState); }
        Assert.Equal(new[] { "jump", "jump", "jump", "jump", "idle", "idle" }, states);
        // Idle has no curve for position.y, so the height jump reached stays.
        Assert.Equal(1, obj.Transform.LocalPosition.y, 4);
    }

    [Fact]
    public void SpeedModesAndTheClipList()
    {
        using var t = new TestRuntime(frameTime: 0.25);
        var obj = new SceneObject("hero");
        var player = obj.AddComponent<StatePlayer>();
        var controller = Controller();
        player.Controller = controller;
        player.Speed = 2;
        // With scaled time frozen the state stays at 0 even at speed 2. In unscaled mode one frame
        // adds 0.25 * 2 = 0.5.
        Time.TimeScale = 0;
        t.Step(3);
        Assert.Equal(0, player.NormalizedTime);
        player.UpdateMode = StateUpdateMode.Unscaled;
        t.Step(1);
        Assert.Equal(0.5f, player.NormalizedTime);
        Assert.Equal(new[] { ("idle", 1f), ("jump", 0.5f), ("wave", 1f) }, controller.Clips.Select(c => (c.Name, c.Length)));
    }

    [Fact]
    public void CrossFadeBlendsTwoStates()
    {
        using var t = new TestRuntime(frameTime: 0.25);
        var a = Hold("a", "position.x", 0);
        var b = Hold("b", "position.x", 8);
        var obj = new SceneObject("hero");
        var player = obj.AddComponent<StatePlayer>();
        player.Controller = new StateController("c", [new ControllerState("a", a), new ControllerState("b", b)]);
        t.Step();
        // One frame is half of the 0.5 s fade, so the blend is 0.5 * 0 + 0.5 * 8 = 4. The new
        // state is already the current one during the fade, and the old one stops playing when the
        // fade ends a frame later.
        player.CrossFade("b", 0.5f);
        t.Step();
        Assert.Equal(4, obj.Transform.LocalPosition.x);
        Assert.Equal("b", player.CurrentState);
        t.Step();
        Assert.Equal(8, obj.Transform.LocalPosition.x);
        Assert.False(player.States[0].IsPlaying);
    }

    [Theory]
    [InlineData("""{ "states": [{ "name": "a", "clip": "x" }, { "name": "a", "clip": "x" }] }""", "two states named \"a\"")]
    [InlineData("""{ "states": [{ "name": "a", "clip": "nope" }] }""", "names clip \"nope\"")]
    [InlineData("""{ "states": [{ "name": "a", "clip": "x", "next": "b" }] }""", "moves on to \"b\"")]
    [InlineData("""{ "default": "z", "states": [{ "name": "a", "clip": "x" }] }""", "starts in \"z\"")]
    [InlineData("""{ "states": 3 }""", "\"states\" array")]
    [InlineData("""[1""", "controller document")]
    public void BadControllerDocumentsSayWhatIsWrong(string json, string expected)
    {
        var clip = new MotionClip("x");
        // The lookup knows the clip "x" and answers null for other names, which is how the reader
        // learns that "nope" is missing. The row "[1" is broken JSON and must also surface as a
        // FormatException.
        var e = Assert.Throws<FormatException>(() => StateController.Read("c", json, n => n == "x" ? clip : null));
        Assert.Contains(expected, e.Message);
    }
}
