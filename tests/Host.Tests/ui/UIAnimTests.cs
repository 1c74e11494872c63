/*
 * Plays a one-second clip on an object that also carries a UIAnim: the clip's end event calls
 * InjectionFunc by name, which hands animObject to the registered callback. One test registers a
 * Lua function, the other a C# delegate. Both create their host before the panel, then step it in
 * frames of 0.25 seconds.
 */
using Vorn.Engine;
using Vorn.Host.Tests.Lua;
using vorn.framework;

namespace Vorn.Host.Tests.UI;

public sealed class UIAnimTests
{
    /// <summary>A panel whose one-second clip ends with the event that calls the hook; the reported object is another one.</summary>
    private static (UIAnim Anim, SceneObject Reported, ClipPlayer Player) Panel()
    {
        var panel = new SceneObject("panel");
        var clip = new MotionClip("open") { Length = 1 };
        clip.SetCurve("", "scale.x", Curve.Linear(0, 0, 1, 1));
        clip.AddEvent(1, nameof(UIAnim.InjectionFunc));
        var reported = new SceneObject("reported");
        var anim = panel.AddComponent<UIAnim>();
        anim.animObject = reported;
        var player = panel.AddComponent<ClipPlayer>();
        player.Clip = clip;
        return (anim, reported, player);
    }

    [Fact]
    public void TheClipsEndEventReportsTheAnimObjectToTheScriptsFunctionOnce()
    {
        using var lua = new LuaHost(frameTime: 0.25);
        lua.Ro("LuaScripts/Main.lua.txt", "GameMain = {}");
        lua.Start();
        var (anim, reported, _) = Panel();
        lua.Env.SetGlobal("anim", anim);
        lua.Env.DoString("""
            ended = {}
            anim:RegistAnimEndCallFun(function(obj) ended[#ended + 1] = obj.Name .. "@" .. host.Vorn.Engine.Time.FrameCount end)
            """);
        // The callback runs in frame 5, after four advances of 0.25; the remaining steps would add
        // a second entry if the event fired again.
        lua.Steps(8);
        Assert.Equal("reported@5", lua.Env.DoString("return table.concat(ended, ',')")[0]);
        Assert.Equal("reported", reported.Name);
        Assert.Empty(lua.Errors);
    }

    [Fact]
    public void WithoutACallbackOrAfterTheComponentIsDestroyedNothingIsCalled()
    {
        using var fixture = new Vorn.TestSupport.Host.HostFixture(frameTime: 0.25);
        var (anim, _, player) = Panel();
        // Six frames cover 1.5 seconds, so the end event passes with no callback registered.
        fixture.Steps(6);
        int calls = 0;
        anim.RegistAnimEndCallFun(_ => calls++);
        anim.InjectionFunc();
        Assert.Equal(1, calls);
        EngineObject.DestroyImmediate(anim);
        // Replays the clip with the component gone; neither its event nor the direct call below
        // may raise the count.
        player.Play();
        fixture.Steps(6);
        anim.InjectionFunc();
        Assert.Equal(1, calls);
        Assert.Empty(fixture.Log.Messages(LogLevel.Error));
    }
}
