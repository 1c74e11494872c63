/*
 * Covers four small UI helpers, each with the least scene it needs: a click hole in a cover, an
 * animation end callback, a pointer click callback and the handlers that copy keyboard text into a
 * field. The tests that involve scripts run in a LuaHost and leave their result in a Lua global
 * for C# to read. The others use a UIScene and check recorded clicks, or the field's text and the
 * log.
 */
using Vorn.Engine;
using vorn.framework;
using Vorn.Host.Tests.Lua;
using static Vorn.Host.Tests.UI.UIScene;

namespace Vorn.Host.Tests.UI;

public sealed class SmallHelpersTests
{
    /// <summary>A button under a full-width cover with a raycast hole over 100..200 x 50..150; the cover counts clicks too.</summary>
    [Theory]
    [InlineData(false, 150, 100, "cover")]     // no hole: the cover takes it everywhere
    [InlineData(true, 150, 100, "below")]      // inside the hole: through to the button beneath
    [InlineData(true, 250, 100, "cover")]      // outside the hole
    public void RaycasValid_lets_clicks_through_its_hole_only(bool withHole, float x, float y, string clicked)
    {
        using var scene = new UIScene();
        var clicks = new List<string>();
        Button(scene.Canvas, "below", 0, 0, 400, 300, clicks);
        // Created after the button and so drawn over it, which makes the cover the first to be
        // asked about a click.
        var cover = Button(scene.Canvas, "cover", 0, 0, 400, 300, clicks);
        var hole = Add<SpriteImage>(scene.Canvas, "hole", 100, 50, 100, 100);
        // The hole's image lies on top of both buttons and would take the click itself if it were
        // a raycast target.
        hole.RaycastTarget = false;
        var valid = cover.SceneObject.AddComponent<RaycasValid>();
        if (withHole) valid._targetRect = hole.Layout;

        scene.Play(new InputRecording().Click(0, x, y));

        Assert.Equal(new[] { clicked }, clicks);
    }

    [Fact]
    public void UIAnim_reports_its_anim_object_to_the_script_and_nothing_without_callback_or_after_destruction()
    {
        using var lua = new LuaHost();
        lua.Ro("LuaScripts/Main.lua.txt", "GameMain = {}");
        lua.Start();
        var panel = new SceneObject("panel");
        var anim = panel.AddComponent<UIAnim>();
        var reported = new SceneObject("popup");
        lua.Env.SetGlobal("anim", anim);
        lua.Env.SetGlobal("popup", reported);

        // The first call comes before a callback is registered and must do nothing. The callback
        // appends to the global, so a second report would show as "popup;popup;".
        lua.Env.DoString("""
            anim:InjectionFunc()
            anim.animObject = popup
            anim:RegistAnimEndCallFun(function(obj) ended = (ended or "") .. obj.Name .. ";" end)
            anim:InjectionFunc()
            """);
        EngineObject.DestroyImmediate(anim);
        // The C# object can still be called after its destruction; the call must neither report
        // nor throw.
        anim.InjectionFunc();

        Assert.Equal("popup;", lua.Global<string>("ended"));
        Assert.Empty(lua.Errors);
    }

    [Fact]
    public void An_event_at_the_end_of_a_clip_makes_UIAnim_report_through_a_real_clip_player()
    {
        using var lua = new LuaHost(frameTime: 0.1);
        lua.Ro("LuaScripts/Main.lua.txt", "GameMain = {}");
        lua.Start();
        var panel = new SceneObject("panel");
        var clip = new MotionClip("pop") { Length = 0.5f };
        // The clip finds its receiver by method name, so nameof keeps the text in step if the
        // method is renamed.
        clip.AddEvent(0.5f, nameof(UIAnim.InjectionFunc));
        var player = panel.AddComponent<ClipPlayer>();
        // Playback must begin at the Play call below, or the step counts would not match the
        // clip's time.
        player.PlayOnStart = false;
        player.AddClip(clip);
        var anim = panel.AddComponent<UIAnim>();
        anim.animObject = new SceneObject("popup");
        lua.Env.SetGlobal("anim", anim);
        lua.Env.DoString("anim:RegistAnimEndCallFun(function(obj) ended = (ended or 0) + 1 endedWith = obj.Name end)");

        player.Play("pop");
        // Three steps of 0.1 reach 0.3 s, short of the event at 0.5 s, so the global is still
        // unset.
        lua.Steps(3);
        Assert.Null(lua.Global<object>("ended"));
        // Five more steps reach 0.8 s, past the end of the clip. The event sits exactly on the end
        // and must fire once, neither skipped nor repeated.
        lua.Steps(5);

        Assert.Equal(1L, lua.Global<long>("ended"));
        Assert.Equal("popup", lua.Global<string>("endedWith"));
        Assert.Empty(lua.Errors);
    }

    [Fact]
    public void UIPointerClick_calls_back_with_its_object_its_name_and_zero_on_a_click()
    {
        using var lua = new LuaHost();
        lua.Ro("LuaScripts/Main.lua.txt", "GameMain = {}");
        lua.Start();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var ok = Box(canvas, "btn_ok", 0, 0, 100, 40).SceneObject;
        lua.Env.SetGlobal("okObject", ok);
        lua.Env.DoString("""
            local click = okObject:AddComponent(host.vorn.framework.UIPointerClick)
            click:RegistPointerClick(function(obj, name, tag) got = string.format("%s %s %d", tostring(obj == okObject), name, tag) end)
            """);

        var input = ((HeadlessPlatform)lua.Runtime.Platform).Input;
        // The point (50, 20) is the middle of the 100 x 40 box.
        input.Play(new InputRecording().Click(0, 50, 20));
        while (input.Playing) lua.Runtime.Step();
        // One further frame after the recording has run out, before the result is read.
        lua.Runtime.Step();

        // The text joins three checks: the callback got the clicked object itself, its name, and
        // the number 0.
        Assert.Equal("true btn_ok 0", lua.Global<string>("got"));
    }

    /// <summary>The helper's three handlers, with the field focused or not: only input while focused changes the text; all log.</summary>
    [Theory]
    [InlineData("input", true, "typed", "onInput")]
    [InlineData("input", false, "before", "onInput")]
    [InlineData("confirm", true, "before", "onConfirm")]
    [InlineData("complete", true, "before", "OnComplete")]
    public void KeyboardInputsHelper_changes_only_a_focused_field_and_only_on_input(string handler, bool focused, string expected, string logged)
    {
        using var scene = new UIScene();
        var field = Box(scene.Canvas, "name", 0, 0, 200, 40).SceneObject.AddComponent<TextInput>();
        field.Text = "before";
        var helper = field.SceneObject.AddComponent<KeyboardInputsHelper>();
        helper.input = field;
        // Focus is the only difference between the two "input" rows, so it alone decides whether
        // "before" becomes "typed".
        if (focused) field.Focus();
        var result = new KeyboardResult("typed");

        switch (handler)
        {
            case "input": helper.OnInput(result); break;
            case "confirm": helper.OnConfirm(result); break;
            default: helper.OnComplete(result); break;
        }

        Assert.Equal(expected, field.Text);
        // Every handler logs its name and then the text, even when the field is left unchanged.
        Assert.Equal(new[] { logged, "typed" }, scene.Fixture.Infos.TakeLast(2));
    }
}
