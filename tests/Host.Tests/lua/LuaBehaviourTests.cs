/*
 * Exercises LuaBehaviour's name index, typed finders, button wiring, image setters, clip lengths
 * and pointer test. Each test calls Root, which puts the component under the canvas and publishes
 * it to Lua, then runs chunks whose results come back as Lua globals. Clicks are played as
 * recorded input while the runtime steps, so a button is reached by where its rectangle lies and
 * not by raising its event. The constructor starts the host before it creates the canvas, and
 * disposing of the host ends the test.
 */
using Vorn.Engine;
using Vorn.Host.Tests.Assets;
using vorn.framework;

namespace Vorn.Host.Tests.Lua;

/// <summary>The Lua-scripted component driven from real Lua, with real widgets clicked through the frame loop.</summary>
public sealed class LuaBehaviourTests : IDisposable
{
    private readonly LuaHost lua = new();
    private readonly Canvas canvas;

    public LuaBehaviourTests()
    {
        // The main script only defines an empty table, which leaves the scene to the tests' own
        // chunks.
        lua.Ro("LuaScripts/Main.lua.txt", "GameMain = {}");
        lua.Start();
        canvas = new SceneObject("Canvas").AddComponent<Canvas>();
    }

    public void Dispose() => lua.Dispose();

    private HeadlessInput Input => ((HeadlessPlatform)lua.Runtime.Platform).Input;

    /// <summary>
    /// With anchors and pivot all at zero, x and y are the offset of the rectangle's corner from
    /// the same corner of its parent. Under parents placed at 0,0 they are therefore click
    /// coordinates as well: a button at 10,10 with the default size covers 10 to 110 across and 10
    /// to 50 up, so a click at 20,20 hits it.
    /// </summary>
    private static RectLayout Rect(string name, Transform parent, float x = 0, float y = 0, float w = 100, float h = 40)
    {
        var r = new SceneObject(name).UseRectLayout();
        r.SetParent(parent, false);
        r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.zero;
        r.SizeDelta = new Vector2(w, h);
        r.AnchoredPosition = new Vector2(x, y);
        return r;
    }

    /// <summary>A LuaBehaviour on "Root" under the canvas, handed to the scripts as the global <c>ui</c>.</summary>
    private LuaBehaviour Root()
    {
        var root = Rect("Root", canvas.Transform, 0, 0, 1280, 720);
        var behaviour = root.SceneObject.AddComponent<LuaBehaviour>();
        lua.Env.SetGlobal("ui", behaviour);
        return behaviour;
    }

    /// <summary>
    /// The image is added along with the button to give it a graphic over its rectangle.
    /// </summary>
    private Button AddButton(Transform parent, string name, float x, float y)
    {
        var r = Rect(name, parent, x, y);
        r.SceneObject.AddComponent<SpriteImage>();
        return r.SceneObject.AddComponent<Button>();
    }

    /// <summary>
    /// Steps the runtime until the recording has been played and then once more, so that callers
    /// can assert on the outcome as soon as it returns.
    /// </summary>
    private void Click(float x, float y)
    {
        Input.Play(new InputRecording().Click(0, x, y));
        while (Input.Playing) lua.Runtime.Step();
        lua.Runtime.Step();
    }

    /// <summary>
    /// Goes straight to the environment and not through SafeDoString, so chunks that expect a
    /// failure catch it themselves with pcall.
    /// </summary>
    private void Run(string chunk) => lua.Env.DoString(chunk, "test");

    [Fact]
    public void The_name_index_walks_depth_first_inactive_objects_included_and_the_last_of_equal_names_wins_at_the_first_place()
    {
        var ui = Root();
        // The walk meets Root, A, the B inside A, Hidden, and last the B directly under Root. The
        // second B replaces the value stored for the first but keeps its place, which gives the
        // key order Root A B Hidden while FindGameObject("B") returns the direct child.
        var a = Rect("A", ui.Transform);
        var nestedB = Rect("B", a);
        var directB = Rect("B", ui.Transform);
        var hidden = Rect("Hidden", a);
        hidden.SceneObject.SetActive(false);
        lua.Env.SetGlobal("directB", directB.SceneObject);

        // index.Keys is a host collection counted from 0, hence the loop up to #index.Keys - 1,
        // while the Lua table keys is filled from 1.
        Run("""
            found = ui:FindGameObject("B") == directB
            hiddenFound = ui:FindGameObject("Hidden") ~= nil
            missing = ui:FindGameObject("Nothing") == nil
            local keys = {}
            local index = ui.uiDirObj
            for i = 0, #index.Keys - 1 do keys[#keys + 1] = index.Keys[i] end
            order = table.concat(keys, " ")
            """);

        Assert.True(lua.Global<bool>("found"));
        Assert.True(lua.Global<bool>("hiddenFound"));
        Assert.True(lua.Global<bool>("missing"));
        Assert.Equal("Root A B Hidden", lua.Global<string>("order"));
        Assert.NotSame(nestedB.SceneObject, ui.FindGameObject("B"));

        // Not refreshed when the hierarchy changes; assigning absent builds it again on the next read.
        Rect("Late", ui.Transform);
        Assert.Null(ui.FindGameObject("Late"));
        Run("ui.uiDirObj = nil");
        Assert.NotNull(ui.FindGameObject("Late"));

        // A map of the script's own takes its place.
        Run("""
            local map = host.System.Collections.Generic.OrderedDictionary_String_SceneObject()
            map:Add("alias", directB)
            ui.uiDirObj = map
            aliased = ui:FindGameObject("alias") == directB and ui:FindGameObject("A") == nil
            """);
        Assert.True(lua.Global<bool>("aliased"));
        Assert.Empty(lua.Errors);
    }

    [Theory]
    [InlineData("FindText", typeof(Label))]
    [InlineData("FindRichText", typeof(RichLabel))]
    [InlineData("FindSlider", typeof(Slider))]
    [InlineData("FindImage", typeof(SpriteImage))]
    [InlineData("FindRawImage", typeof(TextureImage))]
    [InlineData("FindToggle", typeof(Toggle))]
    [InlineData("FindScrollbar", typeof(ScrollBar))]
    [InlineData("FindScrollRect", typeof(ScrollArea))]
    [InlineData("FindDropdown", typeof(DropDown))]
    [InlineData("FindInputField", typeof(TextInput))]
    [InlineData("FindRichTextInput", typeof(RichTextInput))]
    [InlineData("FindRectLayout", typeof(RectLayout))]
    [InlineData("FindAnimation", typeof(ClipPlayer))]
    [InlineData("FindAnimator", typeof(StatePlayer))]
    [InlineData("FindParticleSystem", typeof(ParticleEmitter))]
    public void Each_typed_finder_returns_its_widget_of_the_named_object_and_absent_otherwise(string finder, Type widget)
    {
        var ui = Root();
        var with = Rect("with", ui.Transform).SceneObject;
        // Rect has already given the object its RectLayout, which is its Transform, so that one is
        // taken as it is; the other widgets have to be added.
        var component = widget == typeof(RectLayout) ? with.Transform : with.AddComponent(widget);
        // An object of the name that has a different component (a plain rectangle has none of these widgets but itself).
        var without = new SceneObject("without");
        // This object never got a rectangle layout, so FindRectLayout must come back with nothing
        // for it as well.
        without.Transform.SetParent(ui.Transform, false);
        lua.Env.SetGlobal("expected", component);

        // An unknown name and a known name without the widget both give nil; neither may raise an
        // error, which would stop the chunk before the later globals are set.
        Run($"""
            same = ui:{finder}("with") == expected
            noName = ui:{finder}("nobody") == nil
            noWidget = ui:{finder}("without") == nil
            """);

        Assert.True(lua.Global<bool>("same"), finder);
        Assert.True(lua.Global<bool>("noName"), finder);
        Assert.True(lua.Global<bool>("noWidget"), finder);
    }

    [Fact]
    public void FindComponent_takes_a_class_table_and_FindButton_replaces_listeners_only_when_given_an_action()
    {
        var ui = Root();
        var button = AddButton(ui.Transform, "ok", 10, 10);
        int earlier = 0;
        // This C# listener is the probe: it counts for as long as FindButton leaves the existing
        // listeners alone.
        button.Clicked.AddListener(() => earlier++);

        // FindButton is called with nil here and must only look the button up. The click that
        // follows still reaches the listener, so earlier becomes 1.
        Run("""
            local F = host.vorn.framework
            byClass = ui:FindComponent("ok", host.Vorn.Engine.Button) == ui:FindButton("ok", nil)
            noBehaviour = ui:FindComponent("ok", F.LoopScrollView) == nil
            """);
        Assert.True(lua.Global<bool>("byClass"));
        Assert.True(lua.Global<bool>("noBehaviour"));
        Click(20, 20);
        Assert.Equal(1, earlier);

        // With a function given, the old listeners go: after the next click earlier is still 1,
        // replaced is 1 and the button holds a single listener. The "or 0" is needed because the
        // global starts out as nil.
        Run("""ui:FindButton("ok", function() replaced = (replaced or 0) + 1 end)""");
        Click(20, 20);
        Assert.Equal(1, earlier);
        Assert.Equal(1L, lua.Global<long>("replaced"));
        Assert.Equal(1, button.Clicked.Count);
    }

    [Fact]
    public void InjectionFunc_walks_once_in_index_order_and_wired_buttons_call_the_click_function_of_the_moment()
    {
        var ui = Root();
        var panel = Rect("Panel", ui.Transform, 0, 0, 600, 300);
        var ok = AddButton(panel, "btn_ok", 10, 10);
        AddButton(ui.Transform, "btn_close", 200, 10);
        int sceneListener = 0;
        // Added before the wiring on purpose, to show that InjectionFunc clears the listeners a
        // button already had.
        ok.Clicked.AddListener(() => sceneListener++);

        // A name gets a "?" appended if the object passed with it is called something else, so the
        // one comparison of order checks both arguments. The second InjectionFunc call must visit
        // nothing, which leaves again at 0.
        Run("""
            seen = {}
            ui:InjectionFunc(function(obj, name) seen[#seen + 1] = name .. (obj.Name == name and "" or "?") end)
            order = table.concat(seen, " ")
            again = 0
            ui:InjectionFunc(function(obj, name) again = again + 1 end)
            """);
        Assert.Equal("Root Panel btn_ok btn_close", lua.Global<string>("order"));
        Assert.Equal(0L, lua.Global<long>("again"));

        // Before any click function: a click does nothing (and the listener from before the wiring is gone).
        Click(20, 20);
        Assert.Equal(0, sceneListener);

        // The click function is registered after the wiring, so the wired listener has to look it
        // up when the click happens and cannot have captured it earlier.
        Run("""
            clicks = {}
            ui:RegistButtonClick(function(obj, name, tag) clicks[#clicks + 1] = name .. ":" .. tag .. (obj.Name == name and "" or "?") end)
            ui.itag = 7
            """);
        Click(20, 20);
        // The tag is also read at the time of the click: the first button was clicked under 7, and
        // btn_close, which starts at x = 200, is clicked under 8.
        Run("ui.itag = 8");
        Click(210, 20);
        Run("result = table.concat(clicks, ' ')");
        Assert.Equal("btn_ok:7 btn_close:8", lua.Global<string>("result"));
        Assert.Empty(lua.Errors);
    }

    [Fact]
    public void A_click_function_that_fails_is_logged_with_its_traceback_once_per_click_and_the_button_goes_on_working()
    {
        var ui = Root();
        var ok = AddButton(ui.Transform, "btn_ok", 10, 10);
        // InjectionFunc is called with an empty function just to wire the button. The count goes
        // up before the error is raised, so only the first click fails, and the named function
        // refuse gives the traceback something to be recognised by.
        Run("""
            clicks = 0
            ui:InjectionFunc(function() end)
            local function refuse(name) error("cannot handle " .. name) end
            ui:RegistButtonClick(function(obj, name) clicks = clicks + 1 if clicks == 1 then refuse(name) end end)
            """);
        // A listener added after the wiring runs after the click function, whether that failed or not.
        int after = 0;
        ok.Clicked.AddListener(() => after++);

        Click(20, 20);
        // The Lua error must not escape into the frame loop; it arrives as one log entry, with the
        // message and the stack trace in separate properties.
        var error = Assert.Single(lua.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("cannot handle btn_ok", error.Message);
        Assert.Contains("stack traceback:", error.StackTrace);
        Assert.Contains("refuse", error.StackTrace);
        // This time clicks is 2 and the function returns normally. Both listeners have now run
        // twice, and the log still holds the single error from the first click.
        Click(20, 20);
        Assert.Equal(2L, lua.Global<long>("clicks"));
        Assert.Equal(2, after);
        Assert.Single(lua.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void An_error_in_the_injection_function_stops_the_walk_reaches_the_script_and_the_walk_is_not_run_again()
    {
        var ui = Root();
        AddButton(ui.Transform, "first", 10, 10);
        AddButton(ui.Transform, "second", 200, 10);

        // The error passes from the injected function through the host method back to the calling
        // script, where pcall receives it. The walk order is Root, first, second, so stopping at
        // first leaves second unvisited.
        Run("""
            seen = {}
            ok, message = pcall(function()
              ui:InjectionFunc(function(obj, name)
                seen[#seen + 1] = name
                if name == "first" then error("no more") end
              end)
            end)
            ui:InjectionFunc(function(obj, name) seen[#seen + 1] = "again" end)
            order = table.concat(seen, " ")
            """);

        Assert.False(lua.Global<bool>("ok"));
        Assert.Contains("no more", lua.Global<string>("message"));
        // Two things are shown at once: second was not reached, and the later call added no
        // "again", so a walk that failed still counts as the one walk.
        Assert.Equal("Root first", lua.Global<string>("order"));
    }

    [Fact]
    public void CommonCallBack_and_CommonButtonClick_call_the_click_function_with_the_tag()
    {
        var ui = Root();
        var ok = Rect("btn_ok", ui.Transform).SceneObject;
        lua.Env.SetGlobal("okObject", ok);

        // CommonCallBack passes nil as the object along with the given name, whereas
        // CommonButtonClick passes the object and takes the name from it. Once the click function
        // has been set to nil, CommonCallBack does nothing and raises no error.
        Run("""
            calls = {}
            ui:RegistButtonClick(function(obj, name, tag) calls[#calls + 1] = tostring(obj == nil) .. " " .. name .. " " .. tag end)
            ui.itag = 3
            ui:CommonCallBack("close")
            ui:CommonButtonClick(okObject)
            ui:CommonButtonClick(nil)
            ui:RegistButtonClick(nil)
            ui:CommonCallBack("after clearing")
            result = table.concat(calls, "; ")
            """);

        Assert.Equal("true close 3; false btn_ok 3", lua.Global<string>("result"));
        // Just the nil object is reported. It is logged and not raised, since otherwise the chunk
        // would have ended before result was set.
        Assert.Equal(new[] { "CommonButtonClick param obj is null !" }, lua.Errors);
    }

    [Fact]
    public void When_destroyed_the_click_function_is_dropped_and_wired_buttons_call_nothing()
    {
        var ui = Root();
        var holder = Rect("Holder", canvas.Transform, 0, 0, 400, 200);
        var button = AddButton(holder, "go", 10, 10);
        // The component sits on a sibling object, so its buttons outlive it.
        var behaviour = holder.SceneObject.AddComponent<LuaBehaviour>();
        lua.Env.SetGlobal("panel", behaviour);
        // InjectionFunc accepts nil: there is nothing to call for each object, but the buttons are
        // wired all the same.
        Run("""
            count = 0
            panel:InjectionFunc(nil)
            panel:RegistButtonClick(function() count = count + 1 end)
            """);
        Click(20, 20);
        // Destroys the component alone and at once; Holder and its button stay. The second click
        // therefore still reaches the wired listener, which must find no click function and leave
        // count at 1.
        EngineObject.DestroyImmediate(behaviour);
        Click(20, 20);

        Assert.Equal(1L, lua.Global<long>("count"));
        // The wired listener is still attached, so the silence comes from the dropped click
        // function and not from a removed listener.
        Assert.Equal(1, button.Clicked.Count);
        Assert.Empty(lua.Errors);
    }

    [Fact]
    public void A_copy_finds_its_own_objects_even_when_the_original_had_built_its_index()
    {
        var ui = Root();
        Rect("Child", ui.Transform);
        // This lookup builds the index of the original before it is copied; without it the test
        // would not show whether the index travels with the copy.
        Assert.NotNull(ui.FindGameObject("Child"));

        var copy = SceneObject.Instantiate(ui.SceneObject, canvas.Transform).GetComponent<LuaBehaviour>()!;

        var found = copy.FindGameObject("Child");
        Assert.NotNull(found);
        // An index carried over from the original would give the first Child, whose parent is ui
        // and not the copy.
        Assert.Same(copy.Transform, found!.Transform.Parent);
    }

    [Fact]
    public void SetSprite_and_SetTexture_set_the_named_image_and_fail_to_the_script_without_one_after_looking_the_sprite_up()
    {
        using var folder = new AssetFolder(lua.Fixture);
        folder.AtlasBundle("atlas_icons", "icons", "coin", "gem");
        folder.TextureBundle("photos", "sunset", 8, 4);
        var ui = Root();
        var image = Rect("icon", ui.Transform).SceneObject.AddComponent<SpriteImage>();
        var label = Rect("title", ui.Transform).SceneObject.AddComponent<RichLabel>();

        // The first SetSprite names its atlas, and FindSprite then gets "gem" with no atlas named,
        // so the order of these calls matters. SetRichTextColor for an unknown name is not wrapped
        // in pcall because it must pass quietly, unlike SetSprite and SetTexture, which raise an
        // error without an image.
        Run("""
            ui:SetSprite("icon", "coin", "icons")
            fromAtlas = ui:FindImage("icon").Sprite.Name
            pooled = ui:FindSprite("gem", nil).Name
            ui:SetTexture("icon", "sunset", "photos")
            textured = ui:FindImage("icon").Sprite.Texture.Width
            ui:SetRichTextColor("title", 0.5, 0.25, 1)
            ui:SetRichTextColor("nobody", 1, 1, 1)
            okSprite, spriteError = pcall(function() ui:SetSprite("nobody", "coin", "no_such_atlas") end)
            okTexture, textureError = pcall(function() ui:SetTexture("nobody", "sunset", "photos") end)
            """);

        Assert.Equal("coin", lua.Global<string>("fromAtlas"));
        Assert.Equal("gem", lua.Global<string>("pooled"));
        Assert.Equal(8L, lua.Global<long>("textured"));
        // The script passes three components; the fourth, alpha, ends up as 1.
        Assert.Equal(new Color(0.5f, 0.25f, 1, 1), label.Color);
        Assert.False(lua.Global<bool>("okSprite"));
        Assert.Contains("there is no image named \"nobody\"", lua.Global<string>("spriteError"));
        Assert.False(lua.Global<bool>("okTexture"));
        // The sprite was still asked for: the missing atlas was reported before the call failed.
        Assert.Contains(folder.Warnings, w => w.StartsWith("no_such_atlas"));
        // The two failed calls left the image alone: it still shows the sprite from the successful
        // SetTexture, which carries the name of the texture.
        Assert.Equal("sunset", image.Sprite!.Name);
    }

    [Fact]
    public void GetAnimatorClipLength_gives_the_first_clip_of_the_name_in_the_controller_and_0_without_one()
    {
        var ui = Root();
        static MotionClip Clip(string name, float length) => new(name) { Length = length };
        var player = Rect("hero", ui.Transform).SceneObject.AddComponent<StatePlayer>();
        // Two clips are called "walk", and the first, 1.25, must win over 2. The state "jump"
        // holds a clip called "Jump", so asking for "jump" gives 0: clip names are searched, and
        // state names do not count.
        player.Controller = new StateController("hero", [
            new ControllerState("idle", Clip("idle", 0.5f)),
            new ControllerState("walk", Clip("walk", 1.25f)),
            new ControllerState("walk fast", Clip("walk", 2f)),
            new ControllerState("jump", Clip("Jump", 0.75f)),
        ]);
        // This player never gets a controller. That is an error for the script, as is a nil
        // player, while a name that is not found simply gives 0.
        Rect("bare", ui.Transform).SceneObject.AddComponent<StatePlayer>();

        Run("""
            local hero = ui:FindAnimator("hero")
            walk, jump, none = ui:GetAnimatorClipLength(hero, "walk"), ui:GetAnimatorClipLength(hero, "jump"), ui:GetAnimatorClipLength(hero, "run")
            okAbsent, absentError = pcall(function() return ui:GetAnimatorClipLength(nil, "walk") end)
            okBare, bareError = pcall(function() return ui:GetAnimatorClipLength(ui:FindAnimator("bare"), "walk") end)
            """);

        Assert.Equal(1.25, lua.Global<double>("walk"), 5);
        Assert.Equal(0.0, lua.Global<double>("jump"));     // names are compared exactly
        Assert.Equal(0.0, lua.Global<double>("none"));
        Assert.False(lua.Global<bool>("okAbsent"));
        Assert.False(lua.Global<bool>("okBare"));
        Assert.Contains("has no controller", lua.Global<string>("bareError"));
    }

    [Fact]
    public void ScreenPointToTargetObject_casts_from_the_main_camera_through_the_pointer_and_needs_a_camera()
    {
        var ui = Root();
        // Run before any camera exists, so the call has to fail with a message and not return
        // false.
        Run("ok, message = pcall(function() return ui:ScreenPointToTargetObject(nil) end)");
        Assert.False(lua.Global<bool>("ok"));
        Assert.Contains("needs a main camera", lua.Global<string>("message"));

        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5;
        // The camera is set back on the z axis with the crate at the origin, so the middle of the
        // view falls on the crate; the other box lies 3 units to the side.
        camera.Transform.Position = new Vector3(0, 0, -10);
        var crate = new SceneObject("crate");
        crate.AddComponent<BoxCollider>();
        var other = new SceneObject("other");
        other.Transform.Position = new Vector3(3, 0, 0);
        other.AddComponent<BoxCollider>();
        lua.Env.SetGlobal("crate", crate);
        lua.Env.SetGlobal("other", other);

        // 640,360 is the middle of the 1280 by 720 area that Root covers. A step follows each
        // pointer change, so that the runtime has taken the position in before the script asks.
        Input.MousePosition = new Vector2(640, 360);
        lua.Runtime.Step();
        Run("overCrate, overOther = ui:ScreenPointToTargetObject(crate), ui:ScreenPointToTargetObject(other)");
        Assert.True(lua.Global<bool>("overCrate"));
        Assert.False(lua.Global<bool>("overOther"));

        // Near the corner the ray misses the crate, so the answer depends on the pointer and not
        // just on the object passed in.
        Input.MousePosition = new Vector2(20, 20);
        lua.Runtime.Step();
        Run("overCrate = ui:ScreenPointToTargetObject(crate)");
        Assert.False(lua.Global<bool>("overCrate"));
    }
}
