/*
 * Attaches Lua functions to the events of engine widgets and checks what they receive when
 * recorded pointer and keyboard input raises those events. The constructor starts a Lua host and
 * makes a canvas; Widget places a component on that canvas, and the test hands it to Lua as a
 * global. Play then feeds a recording through the frame loop, and the results are read back from
 * Lua globals such as got and calls. Listeners have to be attached before Play runs, since the
 * events are raised while it steps.
 */
using Vorn.Engine;

namespace Vorn.Host.Tests.Lua;

/// <summary>Lua functions as listeners of the engine widgets' events, each event raised by recorded input through the frame loop.</summary>
public sealed class UIEventsFromLuaTests : IDisposable
{
    private readonly LuaHost lua = new();
    private readonly Canvas canvas;

    /// <summary>
    /// The order matters: the main script must be written before Start runs it, and the canvas is
    /// made once the host is running.
    /// </summary>
    public UIEventsFromLuaTests()
    {
        lua.Ro("LuaScripts/Main.lua.txt", "GameMain = {}");
        lua.Start();
        canvas = new SceneObject("Canvas").AddComponent<Canvas>();
    }

    public void Dispose() => lua.Dispose();

    private HeadlessInput Input => ((HeadlessPlatform)lua.Runtime.Platform).Input;

    /// <summary>
    /// Steps frames until the recording is used up, then one more, so that what the last input set
    /// off is done before the caller asserts.
    /// </summary>
    private void Play(InputRecording recording)
    {
        Input.Play(recording);
        while (Input.Playing) lua.Runtime.Step();
        lua.Runtime.Step();
    }

    /// <summary>
    /// Anchors and pivot all sit at zero, so x and y are the widget's lower left corner and w and h
    /// its size. Click positions can then be read straight off: (50, 20) is the middle of a 100 by
    /// 40 widget placed at 0, 0.
    /// </summary>
    private T Widget<T>(string name, float x, float y, float w, float h) where T : Component, new()
    {
        var r = new SceneObject(name).UseRectLayout();
        r.SetParent(canvas.Transform, false);
        r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.zero;
        r.SizeDelta = new Vector2(w, h);
        r.AnchoredPosition = new Vector2(x, y);
        r.SceneObject.AddComponent<SpriteImage>();
        return r.SceneObject.AddComponent<T>();
    }

    public static TheoryData<string, string> Events => new()
    {
        // widget, what the Lua listener got
        { "button", "clicked" },
        { "toggle", "true" },
        { "slider", "0.75" },
        { "dropdown", "2" },
        { "input", "hi" },
        { "scroll", "0.0,0.875" },
    };

    /// <summary>
    /// One event of each shape: no argument (a click), a flag, a number, an index, a text and a 2D position, each
    /// listened to by a Lua function added with AddListener and raised by real input.
    /// </summary>
    [Theory]
    [MemberData(nameof(Events))]
    public void A_Lua_function_listens_to_each_widget_event_shape(string widget, string expected)
    {
        // Each case attaches its listener and fills the recording; nothing is played until after
        // the switch, so the listener is in place before the first input.
        var recording = new InputRecording();
        switch (widget)
        {
            case "button":
                lua.Env.SetGlobal("w", Widget<Button>("w", 0, 0, 100, 40));
                lua.Env.DoString("w.Clicked:AddListener(function() got = 'clicked' end)");
                recording.Click(0, 50, 20);
                break;
            case "toggle":
                lua.Env.SetGlobal("w", Widget<Toggle>("w", 0, 0, 100, 40));
                lua.Env.DoString("w.ValueChanged:AddListener(function(on) got = tostring(on) end)");
                recording.Click(0, 50, 20);
                break;
            case "slider":
                lua.Env.SetGlobal("w", Widget<Slider>("w", 0, 0, 200, 20));
                lua.Env.DoString("w.ValueChanged:AddListener(function(v) got = string.format('%.2f', v) end)");
                // A click at 150 along a slider 200 wide gives 150 / 200 = 0.75.
                recording.Click(0, 150, 10);
                break;
            case "dropdown":
                // Placed at y 400 to leave room for the list below: three options of 30 reach from
                // 400 down to 310.
                lua.Env.SetGlobal("w", Widget<DropDown>("w", 0, 400, 200, 30));
                lua.Env.DoString("for _, name in ipairs({ 'low', 'middle', 'high' }) do w:AddOption(name) end");
                // The index counts from zero, unlike Lua's own tables, so "high", the third
                // option, arrives as 2.
                lua.Env.DoString("w.ValueChanged:AddListener(function(i) got = tostring(i) end)");
                // Opens below the widget, 30 units an option: the third option's middle is 75 under its bottom.
                recording.Click(0, 100, 415).Click(0.2, 100, 400 - 75);
                break;
            case "input":
                var input = Widget<TextInput>("w", 0, 0, 200, 40);
                lua.Env.SetGlobal("w", input);
                lua.Env.DoString("w.ValueChanged:AddListener(function(text) got = text end)");
                // The click comes first to give the field the focus, and the typing follows at
                // 0.1. Since got keeps the last text received, the test holds whether the event
                // comes once or once per character.
                recording.Click(0, 50, 20).Type(0.1, "hi");
                break;
            case "scroll":
                var area = Widget<ScrollArea>("w", 0, 0, 200, 200);
                var content = new SceneObject("content").UseRectLayout();
                content.SetParent(area.Transform, false);
                // Anchored along the top edge and stretched across the width, so a SizeDelta of 0
                // in x means as wide as the area, and the content hangs down from the top.
                content.AnchorMin = new Vector2(0, 1);
                content.AnchorMax = Vector2.one;
                content.Pivot = new Vector2(0, 1);
                // A height of 1000 in a view of 200 leaves 800 to scroll, so a drag of 100 ends at
                // 1 - 100 / 800 = 0.875.
                content.SizeDelta = new Vector2(0, 1000);
                area.Content = content;
                area.Horizontal = false;
                // Clamped movement without inertia keeps the content where the drag left it, so
                // the expected number is exact.
                area.Movement = ScrollMovement.Clamped;
                area.Inertia = false;
                // Lets the area settle into its first layout before the listener exists, so that
                // only the drag is heard.
                lua.Runtime.Step();
                lua.Env.SetGlobal("w", area);
                lua.Env.DoString("w.ValueChanged:AddListener(function(p) got = string.format('%.1f,%.3f', p.x, p.y) end)");
                // The content's top starts at the view's top (normalised 1); dragged up by 100 of its 800 to spare.
                recording.Drag(0, 100, 50, 100, 150);
                break;
        }
        Play(recording);

        Assert.Equal(expected, lua.Global<string>("got"));
        Assert.Empty(lua.Errors);
    }

    [Fact]
    public void A_Lua_click_function_that_fails_is_logged_with_its_traceback_and_the_other_listeners_still_run()
    {
        var button = Widget<Button>("ok", 0, 0, 100, 40);
        lua.Env.SetGlobal("ok", button);
        // The failing listener sits between two good ones, to show that the error stops neither
        // the raise nor the later listener. It calls explode as a plain statement, not with
        // return: a tail call would lose the name that the traceback is checked for.
        lua.Env.DoString("""
            calls = {}
            ok.Clicked:AddListener(function() calls[#calls + 1] = "first" end)
            local function explode() error("the click failed") end
            ok.Clicked:AddListener(function() explode() end)
            ok.Clicked:AddListener(function() calls[#calls + 1] = "third" end)
            """, "clicks");

        Play(new InputRecording().Click(0, 50, 20));

        lua.Env.DoString("result = table.concat(calls, ' ')");
        Assert.Equal("first third", lua.Global<string>("result"));
        // Exactly one error entry may appear, so the failure is neither swallowed nor reported
        // twice.
        var error = Assert.Single(lua.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("the click failed", error.Message);
        Assert.Contains("stack traceback:", error.StackTrace);
        Assert.Contains("explode", error.StackTrace);
    }

    /// <summary>
    /// Lua listeners changing the list while it is raised: every listener present when the click began runs once (the
    /// removed one too), one added meanwhile waits for the next click; then the button destroys itself from its handler.
    /// </summary>
    [Theory]
    [InlineData("Destroy")]
    [InlineData("DestroyImmediate")]
    public void Lua_listeners_removing_themselves_or_others_during_a_click_and_a_button_destroying_itself(string destroy)
    {
        // Both buttons cover the same rectangle. The one made later lies on top and takes the
        // clicks, so "below" is heard from only once "ok" is gone.
        var below = Widget<Button>("below", 0, 0, 100, 40);
        var button = Widget<Button>("ok", 0, 0, 100, 40);
        lua.Env.SetGlobal("ok", button);
        lua.Env.SetGlobal("below", below);
        // The three locals are declared before their functions are assigned, so that first can
        // name itself and the others. RemoveListener gets the same function value that AddListener
        // got, and must find the listener by it.
        lua.Env.DoString($$"""
            local E = host.Vorn.Engine
            calls = {}
            local function note(what) calls[#calls + 1] = what end
            local first, second, late
            late = function() note("late") end
            first = function()
              note("first")
              ok.Clicked:RemoveListener(first)
              ok.Clicked:RemoveListener(second)
              ok.Clicked:AddListener(late)
            end
            second = function() note("second") end
            ok.Clicked:AddListener(first)
            ok.Clicked:AddListener(second)
            ok.Clicked:AddListener(function() note("third") end)
            below.Clicked:AddListener(function() note("below") end)
            function closeOnClick() ok.Clicked:AddListener(function() note("close") E.EngineObject.{{destroy}}(ok.SceneObject) end) end
            """, "clicks");

        // The first click gives "first second third": second still runs although first has just
        // removed it, and late has to wait. The next click gives "third late", as first and second
        // are gone by then.
        Play(new InputRecording().Click(0, 50, 20));
        Play(new InputRecording().Click(0, 50, 20));
        lua.Env.DoString("closeOnClick()");
        // This click gives "third late close"; closeOnClick was added last, so the button is
        // destroyed after the other listeners have run.
        Play(new InputRecording().Click(0, 50, 20));
        // One more frame, so that both ways of destroying have taken effect before the check.
        lua.Runtime.Step();
        Assert.True(button.SceneObject.IsDestroyed);
        // With the button gone the one below takes the click.
        Play(new InputRecording().Click(0, 50, 20));

        lua.Env.DoString("result = table.concat(calls, ' ')");
        Assert.Equal("first second third third late third late close below", lua.Global<string>("result"));
        Assert.Empty(lua.Errors);
        Assert.DoesNotContain(lua.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
