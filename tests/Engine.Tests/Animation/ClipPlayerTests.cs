/*
 * Tests ClipPlayer from the outside: a test builds a TestRuntime with a 0.25 s frame, puts a
 * player on a scene object, steps the runtime and reads back transforms, colours, probe calls or
 * logged warnings. Ramp and Hold build the one-curve clips that several tests share. The first
 * step of a fresh play shows time 0, so step n shows (n - 1) * 0.25 s at normal speed, and the
 * expected values rest on that count. The quarter-second frame is exact in binary, which lets many
 * asserts compare floats without a tolerance.
 */
namespace Vorn.Engine.Tests.Animation;

public class ClipPlayerTests
{
    /// <summary>A clip of one straight curve of <paramref name="property"/> from <paramref name="from"/> to <paramref name="to"/> over one second.</summary>
    internal static MotionClip Ramp(string name, string property, float from, float to, string path = "", ClipWrap wrap = ClipWrap.Once)
    {
        // Length is left unset, so the player has to take the one second from the curve's last
        // key.
        var clip = new MotionClip(name) { Wrap = wrap };
        clip.SetCurve(path, property, Curve.Linear(0, from, 1, to));
        return clip;
    }

    /// <summary>
    /// The curve is flat and the clip loops, so it shows the same value at any time and does not
    /// end by itself. In the fade tests a change in the result can then come only from the weights,
    /// not from clip time.
    /// </summary>
    internal static MotionClip Hold(string name, string property, float value)
    {
        var clip = new MotionClip(name) { Wrap = ClipWrap.Loop, Length = 1 };
        clip.SetCurve("", property, Curve.Constant(0, 1, value));
        return clip;
    }

    /// <summary>
    /// Six steps show times 0, 0.25, 0.5, 0.75, 1 and then past the end. The fifth gives 10 and the
    /// sixth must give 10 again: a player that wrapped would drop back to 2.5, and one that skipped
    /// the start pose would begin with 2.5.
    /// </summary>
    [Fact]
    public void AClipPlayedOnceShowsItsStartFirstThenAdvancesAndStopsOnItsLastPose()
    {
        using var t = new TestRuntime(frameTime: 0.25);
        var obj = new SceneObject("mover");
        var player = obj.AddComponent<ClipPlayer>();
        player.Clip = Ramp("slide", "position.x", 0, 10);

        var seen = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            t.Step();
            seen.Add(obj.Transform.LocalPosition.x);
        }
        Assert.Equal(new[] { 0f, 2.5f, 5f, 7.5f, 10f, 10f }, seen);
        Assert.False(player.IsPlaying);
    }

    /// <summary>
    /// A row holds the property name given to the curve, the path from the player's object to the
    /// target, and a reader for the value that should have changed. An empty path means the
    /// player's own object. To cover a new kind of property, add a row and make sure the object
    /// built in the test below carries the component it needs.
    /// </summary>
    public static TheoryData<string, string, Func<SceneObject, float>> Properties => new()
    {
        { "position.y", "", o => o.Transform.LocalPosition.y },
        { "rotation.z", "", o => o.Transform.LocalEulerAngles.z },
        { "scale.x", "", o => o.Transform.LocalScale.x },
        { "color.g", "", o => o.GetComponent<SpriteRenderer>()!.Color.g },
        { "alpha", "", o => o.GetComponent<SpriteRenderer>()!.Color.a },
        { "MotionProbe.Glow", "", o => o.GetComponent<MotionProbe>()!.Glow },
        { "MotionProbe.Power", "", o => o.GetComponent<MotionProbe>()!.Power },
        { "position.x", "arm/hand", o => o.Transform.Find("arm/hand")!.LocalPosition.x },
    };

    [Theory]
    [MemberData(nameof(Properties))]
    public void ClipsDriveEachKindOfProperty(string property, string path, Func<SceneObject, float> read)
    {
        // The object carries all the targets whichever row runs, so a row fails because of its
        // binding and not for lack of a component.
        using var t = new TestRuntime(frameTime: 0.25);
        var obj = new SceneObject("root");
        obj.AddComponent<SpriteRenderer>();
        obj.AddComponent<MotionProbe>();
        var arm = new SceneObject("arm");
        arm.Transform.SetParent(obj.Transform);
        new SceneObject("hand").Transform.SetParent(arm.Transform);
        var player = obj.AddComponent<ClipPlayer>();
        // 0.2 to 0.6 stays in range for colours and clear of angle wrap-around.
        player.Clip = Ramp("c", property, 0.2f, 0.6f, path);
        // The third step shows 0.5 s, half way along the ramp: 0.2 + 0.4 * 0.5 = 0.4.
        t.Step(3);
        Assert.Equal(0.4f, read(obj), 3);
    }

    [Fact]
    public void ComponentsNoCurveDrivesKeepTheirValues()
    {
        // The starting values differ from axis to axis, so an axis overwritten with a default or
        // with its neighbour's value would show.
        using var t = new TestRuntime(frameTime: 0.25);
        var obj = new SceneObject("root");
        obj.Transform.LocalScale = new Vector3(2, 3, 4);
        obj.Transform.LocalEulerAngles = new Vector3(10, 20, 0);
        obj.Transform.LocalPosition = new Vector3(5, 6, 7);
        var clip = Ramp("partial", "scale.x", 1, 2);
        clip.SetCurve("", "rotation.z", Curve.Linear(0, 0, 1, 40));
        clip.SetCurve("", "position.x", Curve.Linear(0, 0, 1, 4));
        clip.SetCurve("", "position.y", Curve.Linear(0, 0, 1, 4));
        clip.SetCurve("", "position.z", Curve.Linear(0, 0, 1, 4));
        obj.AddComponent<ClipPlayer>().Clip = clip;
        // At 0.5 s the driven axes read scale.x = 1.5, rotation.z = 20 and position = (2, 2, 2).
        // Scale y and z and rotation x and y have no curve and must keep 3, 4, 10 and 20. All
        // three position axes are driven, so nothing of (5, 6, 7) may remain.
        t.Step(3);
        Assert.Equal(new Vector3(1.5f, 3, 4), obj.Transform.LocalScale);
        var e = obj.Transform.LocalEulerAngles;
        // Rounding to three places absorbs float error in the angles read back.
        Assert.Equal((10f, 20f, 20f), (MathF.Round(e.x, 3), MathF.Round(e.y, 3), MathF.Round(e.z, 3)));
        Assert.Equal(new Vector3(2, 2, 2), obj.Transform.LocalPosition);
    }

    [Fact]
    public void TheActiveFlagAndUIGraphicsFollowTheirCurves()
    {
        using var t = new TestRuntime(frameTime: 0.25);
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var image = child.AddComponent<SpriteImage>();
        var clip = new MotionClip("blink");
        // Step tangents hold the 1 until the key at 0.5 s and take the 0 exactly there, so the
        // flag flips on one known frame instead of passing through fractions.
        var active = new Curve(new CurveKey(0, 1), new CurveKey(0.5f, 0));
        active.ComputeTangents(CurveTangents.Step);
        clip.SetCurve("child", "active", active);
        clip.SetCurve("child", "color.a", Curve.Linear(0, 1, 1, 0));
        // The player sits on the parent, so switching the child off does not switch off the player
        // that drives it.
        var player = root.AddComponent<ClipPlayer>();
        player.Clip = clip;
        // The second step shows 0.25 s: the flag is still on and alpha is 1 - 0.25 = 0.75. The
        // next step lands on the 0.5 s key and turns the child off.
        t.Step(2);
        Assert.True(child.ActiveSelf);
        Assert.Equal(0.75f, image.Color.a, 4);
        t.Step();
        Assert.False(child.ActiveSelf);
    }

    [Fact]
    public void EventsCallNamedMethodsOnTheObjectsComponentsOncePerPassWithTheirArguments()
    {
        using var t = new TestRuntime(frameTime: 0.25);
        var obj = new SceneObject("root");
        var probe = obj.AddComponent<MotionProbe>();
        // The events are added out of time order on purpose (1 before 0.9), while the two at 0.5
        // share a time and are expected in the order they were added.
        var clip = new MotionClip("beat") { Wrap = ClipWrap.Loop, Length = 1 };
        clip.AddEvent(0, "Ping");
        clip.AddEvent(0.5f, "Say", "half");
        clip.AddEvent(0.5f, "Count", "3");
        clip.AddEvent(0.75f, "Fail");
        clip.AddEvent(1, "Weigh", "1.5");
        clip.AddEvent(0.9f, "Missing");
        var player = obj.AddComponent<ClipPlayer>();
        player.Clip = clip;
        // Frames 1 to 7 show times 0, 0.25, ..., 1.5.
        t.Step(7);
        // Frame 5 shows time 1, which is both the end of the first pass and the start of the
        // second. The end event Weigh must therefore come before the start event Ping, and neither
        // may be called twice. Count and Weigh also show that the text arguments "3" and "1.5"
        // reach their handlers.
        Assert.Equal(new[]
        {
            "Ping@1", "Say(half)@3", "Count(3)@3", "Weigh(1.5)@5", "Ping@5", "Say(half)@7", "Count(3)@7",
        }, probe.Calls);
        // The failing handler was logged and did not stop the others.
        Assert.Single(t.Errors, e => e.Contains("probe failed on purpose"));
    }

    [Fact]
    public void CurvesAndEventsThatFindNothingAreWarnedAboutOnceAndTheRestOfTheClipPlays()
    {
        using var t = new TestRuntime(frameTime: 0.25);
        var clip = new MotionClip("patchy") { Wrap = ClipWrap.Loop, Length = 1 };
        clip.SetCurve("", "position.x", Curve.Linear(0, 0, 1, 4));
        // This curve and the next three fail to bind for different reasons: no such child, no such
        // member on a present component, no such component, and a property this plain object does
        // not offer. With the missing event method that makes the five expected warnings.
        clip.SetCurve("nowhere", "position.y", Curve.Linear(0, 0, 1, 4));
        clip.SetCurve("", "MotionProbe.Nothing", Curve.Linear(0, 0, 1, 4));
        clip.SetCurve("", "Absent.Glow", Curve.Linear(0, 0, 1, 4));
        clip.SetCurve("", "anchoredPosition.x", Curve.Linear(0, 0, 1, 4));
        clip.SetCurve("", "MotionProbe.Glow", Curve.Linear(0, 0, 1, 2));
        clip.AddEvent(0.5f, "Missing");
        clip.AddEvent(0.5f, "Ping");
        // Two players of the one clip, each looping through the event several times.
        var probes = Enumerable.Range(0, 2).Select(i =>
        {
            var obj = new SceneObject("root" + i);
            var probe = obj.AddComponent<MotionProbe>();
            obj.AddComponent<ClipPlayer>().Clip = clip;
            return probe;
        }).ToArray();
        // Step 11 shows 2.5 s, which is 0.5 s into the third pass, so Glow is 1 and x is 2. The
        // event at 0.5 s is reached at 0.5, 1.5 and 2.5 s, hence frames 3, 7 and 11.
        t.Step(11);

        Assert.All(probes, p => Assert.Equal(1, p.Glow, 4));
        Assert.All(probes, p => Assert.Equal(2, p.Transform.LocalPosition.x, 4));
        Assert.All(probes, p => Assert.Equal(new[] { "Ping@3", "Ping@7", "Ping@11" }, p.Calls));
        var warnings = t.Warnings.ToArray();
        // Two players pass the missing method three times each, yet the count stays at five: a
        // warning is given once per clip fault, not per player or per pass.
        Assert.Equal(5, warnings.Length);
        Assert.Single(warnings, w => w.Contains("\"nowhere\""));
        Assert.Single(warnings, w => w.Contains("Nothing"));
        Assert.Single(warnings, w => w.Contains("no component Absent"));
        Assert.Single(warnings, w => w.Contains("anchoredPosition.x"));
        Assert.Single(warnings, w => w.Contains("method Missing"));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void PingPongRunsItsEventsBackwardsOnTheWayBack()
    {
        using var t = new TestRuntime(frameTime: 0.25);
        var obj = new SceneObject("root");
        var probe = obj.AddComponent<MotionProbe>();
        var clip = Ramp("swing", "position.x", 0, 4, wrap: ClipWrap.PingPong);
        clip.AddEvent(0.25f, "Say", "a");
        clip.AddEvent(0.75f, "Say", "b");
        obj.AddComponent<ClipPlayer>().Clip = clip;
        var xs = new List<float>();
        // The eight steps show 0 to 1.75 s. Past 1 s the clip runs back, so 1.25 s shows the pose
        // of 0.75 and calls b on frame 6, and 1.75 s shows that of 0.25 and calls a on frame 8.
        for (int i = 0; i < 8; i++) { t.Step(); xs.Add(obj.Transform.LocalPosition.x); }
        Assert.Equal(new[] { 0f, 1, 2, 3, 4, 3, 2, 1 }, xs);
        Assert.Equal(new[] { "Say(a)@2", "Say(b)@4", "Say(b)@6", "Say(a)@8" }, probe.Calls);
    }

    [Fact]
    public void CrossFadeMovesTheWeightOverTheFadeAndStopsTheClipFadedOut()
    {
        using var t = new TestRuntime(frameTime: 0.25);
        var obj = new SceneObject("root");
        var player = obj.AddComponent<ClipPlayer>();
        player.AddClip(Hold("left", "position.x", 0));
        player.AddClip(Hold("right", "position.x", 10));
        player.PlayOnStart = false;
        Assert.True(player.Play("left"));
        t.Step();
        // The fade gains weight on the very next step, unlike clip time, which starts by showing
        // 0. With 0.25 s frames the weight of "right" goes 0.25, 0.5, 0.75, 1, and x is 10 times
        // that. The fifth step checks that it stays at 1.
        Assert.True(player.CrossFade("right", 1));
        var xs = new List<float>();
        for (int i = 0; i < 5; i++) { t.Step(); xs.Add(obj.Transform.LocalPosition.x); }
        Assert.Equal(new[] { 2.5f, 5f, 7.5f, 10f, 10f }, xs);
        Assert.False(player.IsClipPlaying("left"));
        Assert.True(player.IsClipPlaying("right"));
        Assert.Equal(1, player.GetState("right")!.Weight);
        // An unknown clip name is answered with false, not an exception.
        Assert.False(player.CrossFade("nothing", 1));
    }

    [Fact]
    public void APropertyOnlyTheFadingClipDrivesEasesIntoStayingPut()
    {
        using var t = new TestRuntime(frameTime: 0.25);
        var obj = new SceneObject("root");
        var player = obj.AddComponent<ClipPlayer>();
        player.AddClip(Hold("up", "position.y", 8));
        player.AddClip(Hold("right", "position.x", 4));
        player.Play("up");
        t.Step();
        // One 0.25 s step into a 0.5 s fade puts both weights at 0.5. "right" has no curve for y,
        // so its share is filled with the object's present value; filling it with 0 would pull y
        // down to 4.
        player.CrossFade("right", 0.5f);
        t.Step();
        // y: half of 8 plus half of what it was (8): it stays; x: half of 4 plus half of 0.
        Assert.Equal(new Vector3(2, 8, 0), obj.Transform.LocalPosition);
    }

    [Fact]
    public void PlayStopWrapAndSpeedControlThePlayer()
    {
        using var t = new TestRuntime(frameTime: 0.25);
        var obj = new SceneObject("root");
        var player = obj.AddComponent<ClipPlayer>();
        player.Clip = Ramp("slide", "position.x", 0, 8);
        // Assigning the clip does not start it; the play begins with the first step, which leaves
        // room to set wrap and speed before that.
        Assert.False(player.IsPlaying);
        // The clip itself is made to play once, so looping here shows that the player's own wrap
        // takes precedence.
        player.Wrap = ClipWrap.Loop;
        player.Speed = 2;
        t.Step(4);
        // Times 0, 0.5, 1 (looped to 0), 1.5.
        Assert.Equal(4, obj.Transform.LocalPosition.x);
        // Stopping keeps the last pose: x stays at 4 and is not put back to 0.
        player.Stop();
        Assert.False(player.IsPlaying);
        t.Step();
        Assert.Equal(4, obj.Transform.LocalPosition.x);
        player.Wrap = ClipWrap.Hold;
        player.Play("slide");
        // Play starts again from 0, and at double speed five steps show 0, 0.5, 1, 1.5 and 2. Hold
        // keeps the last pose from 1 on but still counts as playing, and its time runs on, so
        // NormalizedTime is 2 and not clamped to 1.
        t.Step(5);
        Assert.True(player.IsPlaying);
        Assert.Equal(8, obj.Transform.LocalPosition.x);
        Assert.Equal(2, player.GetState("slide")!.NormalizedTime);
        Assert.False(player.Play("none"));
    }

    [Fact]
    public void UnscaledPlayersGoOnWhileTimeIsFrozen()
    {
        using var t = new TestRuntime(frameTime: 0.25);
        // Scaled time no longer advances, so the scaled player stays on its start pose, while the
        // unscaled one reaches 0.5 s on the third step and shows 2.
        Time.TimeScale = 0;
        var scaled = new SceneObject("scaled");
        scaled.AddComponent<ClipPlayer>().Clip = Ramp("a", "position.x", 0, 4);
        var unscaled = new SceneObject("unscaled");
        var p = unscaled.AddComponent<ClipPlayer>();
        p.Clip = Ramp("a", "position.x", 0, 4);
        p.UnscaledTime = true;
        t.Step(3);
        Assert.Equal(0, scaled.Transform.LocalPosition.x);
        Assert.Equal(2, unscaled.Transform.LocalPosition.x);
    }

    [Fact]
    public void AnEventThatDestroysThePlayersObjectEndsThePlayQuietly()
    {
        using var t = new TestRuntime(frameTime: 0.25);
        var obj = new SceneObject("root");
        var killer = obj.AddComponent<SelfDestroyer>();
        var probe = obj.AddComponent<MotionProbe>();
        var clip = new MotionClip("end") { Length = 1 };
        // Die is added before the Ping of the same time, so it runs first; the player must then
        // notice that its object has gone before it goes on to the next event.
        clip.AddEvent(0.5f, "Die");
        clip.AddEvent(0.5f, "Ping");
        clip.AddEvent(0.75f, "Ping");
        obj.AddComponent<ClipPlayer>().Clip = clip;
        // Five steps reach 1 s, beyond the 0.75 s event, so a play that survived the destruction
        // would have called Ping.
        t.Step(5);
        Assert.True(obj.IsDestroyed);
        // Nothing after the destroying call is called, not even at the same time.
        Assert.Empty(probe.Calls);
        Assert.Empty(t.Errors);
    }

    public sealed class SelfDestroyer : ScriptComponent
    {
        public void Die() => EngineObject.DestroyImmediate(SceneObject);
    }
}
