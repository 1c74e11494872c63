/*
 * Drives the tween engine from Lua inside a running host and checks the outcome from C#. A test
 * starts a LuaHost whose main script only declares an empty GameMain, hands scene objects to Lua
 * as globals where it needs them, runs a chunk that creates tweens, then reads transforms, texts
 * and Lua globals back. Time passes only through Steps: at a frame time of 0.25, four steps make
 * one second, so expected values can be worked out by hand for an exact moment. Each test ends by
 * requiring the host's error list to be empty.
 */
using Vorn.Engine;
using Vorn.Host.Tests.Lua;

namespace Vorn.Host.Tests.Tween;

public sealed class TweensFromLuaTests
{
    [Fact]
    public void AScriptChainsSettersBuildsATimelineAndPassesItsFunctionsAsCallbacks()
    {
        using var lua = new LuaHost(frameTime: 0.25);
        lua.Ro("LuaScripts/Main.lua.txt", "GameMain = {}");
        lua.Start();
        var box = new SceneObject("box");
        lua.Env.SetGlobal("box", box);
        // Two independent timelines start together. The value tween runs 0 to 8 and back in two
        // loops of one second, while the sequence moves the box from 0 to 0.5 s, fires its
        // callback, then scales it from 0.5 to 1 s.
        lua.Env.DoString("""
            local E = host.Vorn.Engine
            log = {}
            value = 0
            E.Tweens.Value(0, 8, 1, function(v) value = v end)
                :SetEase(E.Ease.InQuad)
                :SetLoops(2, E.LoopKind.Yoyo)
                :SetId("pulse")
                :OnStepComplete(function() log[#log + 1] = "loop" end)
                :OnComplete(function() log[#log + 1] = "done" end)
            local seq = E.Tweens.Sequence()
            seq:Append(E.Tweens.MoveLocal(box.Transform, E.Vector3(4, 0, 0), 0.5))
               :AppendCallback(function() log[#log + 1] = "moved" end)
               :Append(E.Tweens.Scale(box.Transform, 2, 0.5))
            """);
        lua.Steps(2);
        // Half a second into the first loop InQuad gives 0.5 * 0.5 * 8 = 2, where a linear ease
        // would give 4.
        Assert.Equal(2.0, Convert.ToDouble(lua.Global<object>("value")), 4);
        Assert.Equal(new Vector3(4, 0, 0), box.Transform.LocalPosition);
        lua.Steps(6);
        // The shared log fixes the order across both timelines: "moved" at 0.5 s, "loop" at 1 s
        // and 2 s, and "done" in the same step as the second loop but after its callback.
        Assert.Equal("moved,loop,loop,done", lua.Env.DoString("return table.concat(log, ',')")[0]);
        // The Yoyo loop plays the second pass backwards, so the value ends where it began and not
        // at 8.
        Assert.Equal(0.0, Convert.ToDouble(lua.Global<object>("value")), 4);
        Assert.Equal(2, box.Transform.LocalScale.x);
        Assert.Empty(lua.Errors);
    }

    [Fact]
    public void TheShortcutsAreMethodsOfTheObjectsTheyMove()
    {
        using var lua = new LuaHost(frameTime: 0.25);
        lua.Ro("LuaScripts/Main.lua.txt", "GameMain = {}");
        lua.Start();
        var box = new SceneObject("box");
        var sprite = box.AddComponent<SpriteRenderer>();
        var other = new SceneObject("other");
        lua.Env.SetGlobal("box", box);
        lua.Env.SetGlobal("other", other);
        // Three tweens animate the box and its sprite and one animates the other object, so the
        // later kill can stop exactly one while the rest run on.
        lua.Env.DoString("""
            local E = host.Vorn.Engine
            box.Transform:MoveLocalTo(E.Vector3(4, 0, 0), 1):SetEase(E.Ease.Linear)
            box.Transform:ScaleTo(3, 1)
            box:GetComponent(E.SpriteRenderer):FadeTo(0, 1)
            other.Transform:RotateTo(E.Vector3(0, 0, 90), 1)
            """);
        lua.Steps(2);
        Assert.Equal(new Vector3(2, 0, 0), box.Transform.LocalPosition);
        // The fade sets no ease of its own; alpha is half way from 1 to 0 after half of its
        // second.
        Assert.Equal(0.5f, sprite.Color.a, 3);
        // Killing by the scene object reaches the tweens of its transform.
        Assert.Equal(1, Convert.ToInt32(lua.Env.DoString("return host.Vorn.Engine.Tweens.Kill(other)")[0]));
        lua.Steps(2);
        Assert.Equal(new Vector3(4, 0, 0), box.Transform.LocalPosition);
        Assert.Equal(3, box.Transform.LocalScale.x, 3);
        // A killed tween leaves its target where it stood: 45 of the 90 degrees, although the full
        // second has passed by now.
        Assert.Equal(45, other.Transform.LocalEulerAngles.z, 2);
        Assert.Empty(lua.Errors);
    }

    [Fact]
    public void AScriptKillsByTargetAndIdAndAKilledTweensFunctionIsNeverCalledAgain()
    {
        using var lua = new LuaHost(frameTime: 0.25);
        lua.Ro("LuaScripts/Main.lua.txt", "GameMain = {}");
        lua.Start();
        var box = new SceneObject("box");
        lua.Env.SetGlobal("box", box);
        // The move is found later through the object it animates. The value tween is given only
        // numbers and a function, so the script marks it with the id 3.
        lua.Env.DoString("""
            local E = host.Vorn.Engine
            moves, ticks = 0, 0
            E.Tweens.Move(box.Transform, E.Vector3(1, 1, 0), 1):OnUpdate(function() moves = moves + 1 end)
            E.Tweens.Value(0, 1, 1, function() ticks = ticks + 1 end):SetId(3)
            """);
        lua.Steps(1);
        // Kill returns how many tweens it stopped, so the sum is 2 only if the object and the id
        // each match one.
        lua.Env.DoString("""
            local E = host.Vorn.Engine
            killed = E.Tweens.Kill(box) + E.Tweens.Kill(3)
            """);
        // Four more steps would carry both tweens to their end; the counters must stay at the
        // single call each made in the first step.
        lua.Steps(4);
        Assert.Equal(2L, lua.Global<object>("killed"));
        Assert.Equal(1L, lua.Global<object>("moves"));
        Assert.Equal(1L, lua.Global<object>("ticks"));
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Empty(lua.Errors);
    }

    [Fact]
    public void AScriptPunchesShakesRunsPathsRevealsTextPrependsAndRewinds()
    {
        using var lua = new LuaHost(frameTime: 0.25);
        lua.Ro("LuaScripts/Main.lua.txt", "GameMain = {}");
        lua.Start();
        var box = new SceneObject("box");
        var walker = new SceneObject("walker");
        var sign = new SceneObject("sign").AddComponent<TextLabel>();
        var title = new SceneObject("title").AddComponent<Label>();
        lua.Env.SetGlobal("box", box);
        lua.Env.SetGlobal("walker", walker);
        lua.Env.SetGlobal("sign", sign);
        lua.Env.SetGlobal("title", title);
        // With SetSpeedBased the walker's 2 is a speed in units per second and not a duration. Its
        // path is 1 unit right and 1 unit up, so it takes one second in all.
        lua.Env.DoString("""
            local E = host.Vorn.Engine
            box.Transform:PunchScale(E.Vector3(1, 1, 1), 1, 1)
            box.Transform:ShakeRotation(E.Vector3(0, 0, 10), 1)
            walker.Transform:MoveAlong({ E.Vector3(1, 0, 0), E.Vector3(1, 1, 0) }, 2):SetSpeedBased():SetUpdate(E.TweenUpdate.Late)
            sign:RevealText("Hello", 1)
            title:ScrambleText("ab", 1, "*")
            sign:TintTo(E.Color(1, 0, 0, 1), 1)
            order = {}
            E.Tweens.Sequence()
                :AppendCallback(function() order[#order + 1] = "appended" end)
                :Prepend(E.Tweens.Delay(0.25, function() order[#order + 1] = "prepended" end))
                :SetId("story")
            """);
        lua.Steps(2);
        // Half way through one swing: back at the start.
        Assert.True(Vector3.Distance(new Vector3(1, 1, 1), box.Transform.LocalScale) < 1e-4f);
        // Half a second at 2 units per second covers 1 unit, which is exactly the corner of the
        // path.
        Assert.Equal(new Vector3(1, 0, 0), walker.Transform.Position);
        // Half of five letters is 2.5, and only whole letters show.
        Assert.Equal("He", sign.Text);
        // One of the two letters is revealed; the rest is filled from the given scramble
        // characters, here only "*", which makes the result predictable.
        Assert.Equal("a*", title.Text);
        // Prepend puts the delay before the callback that was appended earlier, so it is the
        // timeline and not the order of the script's calls that decides.
        Assert.Equal("prepended,appended", lua.Env.DoString("return table.concat(order, ',')")[0]);
        lua.Env.DoString("host.Vorn.Engine.Tweens.Rewind(walker)");
        Assert.Equal(new Vector3(0, 0, 0), walker.Transform.Position);
        // Rewinding also stops the walker: two more steps leave it at the start, while the other
        // tweens reach their end at 1 s.
        lua.Steps(2);
        Assert.Equal(new Vector3(0, 0, 0), walker.Transform.Position);
        Assert.Equal("Hello", sign.Text);
        Assert.Equal(new Vector3(1, 1, 1), box.Transform.LocalScale);
        Assert.Equal(0, box.Transform.LocalEulerAngles.z, 3);
        Assert.Equal(Color.red, sign.Color);
        Assert.Empty(lua.Errors);
    }

    [Fact]
    public void AScriptSetsAndReadsATweenItemsEndPoints()
    {
        using var lua = new LuaHost();
        lua.Ro("LuaScripts/Main.lua.txt", "GameMain = {}");
        lua.Start();
        // The default colour's green is read before the item is changed, so the third result shows
        // the initial 1 and the second the assigned 0.
        var got = lua.Env.DoString("""
            local E, F = host.Vorn.Engine, host.vorn.framework
            local item = F.TweenItem()
            local white = item.targetColor.g
            item.target = E.Vector3(1, 2, 3)
            item.targetColor = E.Color(1, 0, 0, 1)
            return item.target.y, item.targetColor.g, white
            """);
        Assert.Equal([2.0, 0.0, 1.0], got.Select(Convert.ToDouble));
        Assert.Empty(lua.Errors);
    }
}
