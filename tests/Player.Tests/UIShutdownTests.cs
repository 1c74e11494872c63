/*
 * Runs the Player in-process on a tiny game written to a temp folder and checks what it leaves
 * behind. The Lua script builds the screen once as it loads; after that its update only records
 * the frame count, the keyboard and focus state, and looks for the quit flag. The way to quit
 * travels from the theory's argument through the scene file to the ExitProbe component. Evidence
 * comes back through the exit code, the error text, the log, the saved preferences and the
 * process-wide Lua state count.
 */
using Vorn.LuaBinding;
using vorn.framework;

namespace Vorn.Player.Tests;

/// <summary>
/// A game that leaves its screen wired at exit: button, toggle, slider, drop-down, scroll area and text input listeners
/// made from Lua functions, a recycling list's callback, the scripted component's injection and click functions, a pointer
/// click helper, an animation end callback, and the on-screen keyboard open over a focused text input with its three
/// events subscribed. However the run ends, the Player exits 0, logs no error and closes the Lua state.
/// </summary>
// It counts the process's open Lua states, which another test's run would change, and the exit probe's flags are static.
[Collection(ProcessWideState.Name)]
public sealed class UIShutdownTests
{
    /// <summary>
    /// Listeners share count, which captures a Lua local, so each registered function ties host
    /// objects to the Lua state that must close. Parents are created before their children because
    /// node attaches to the parent it is given. The content's position is set again after its
    /// anchors change, since node placed it under the old ones. In update the counter is saved
    /// before QUIT_NOW is tested, so a quit during the fifth update still leaves frames at 5. The
    /// script only reads QUIT_NOW; it must be set from outside.
    /// </summary>
    private const string Main = """
        local E = host.Vorn.Engine
        local F = host.vorn.framework
        local calls = 0
        local function count() calls = calls + 1 E.Preferences.SetInt("calls", calls) end

        local function node(name, parent, x, y, w, h)
          local obj = E.SceneObject(name)
          local r = obj:UseRectLayout()
          r:SetParent(parent, false)
          r.AnchorMin, r.AnchorMax, r.Pivot = E.Vector2(0, 0), E.Vector2(0, 0), E.Vector2(0, 0)
          r.SizeDelta = E.Vector2(w, h)
          r.AnchoredPosition = E.Vector2(x, y)
          obj:AddComponent(E.SpriteImage)
          return obj, r
        end

        local rootObj = E.SceneObject("screen")
        local root = rootObj:UseRectLayout()
        rootObj:AddComponent(E.Canvas)

        local buttonObj = node("btn_ok", root, 10, 10, 100, 40)
        buttonObj:AddComponent(E.Button).Clicked:AddListener(count)
        local toggleObj = node("toggle", root, 10, 60, 40, 40)
        toggleObj:AddComponent(E.Toggle).ValueChanged:AddListener(function(on) count() end)
        local sliderObj, slider = node("slider", root, 10, 110, 200, 20)
        local _, handle = node("handle", slider, 0, 0, 20, 20)
        local s = sliderObj:AddComponent(E.Slider)
        s.HandleRect = handle
        s.ValueChanged:AddListener(function(v) count() end)
        local dropObj = node("drop", root, 10, 140, 200, 30)
        local drop = dropObj:AddComponent(E.DropDown)
        drop:AddOption("one")
        drop:AddOption("two")
        drop.ValueChanged:AddListener(function(i) count() end)

        local listObj, list = node("list", root, 300, 10, 200, 300)
        listObj:AddComponent(E.RectClip)
        local contentObj, content = node("content", list, 0, 300, 200, 0)
        content.AnchorMin, content.AnchorMax, content.Pivot = E.Vector2(0, 1), E.Vector2(1, 1), E.Vector2(0, 1)
        content.AnchoredPosition = E.Vector2(0, 0)
        local area = listObj:AddComponent(E.ScrollArea)
        area.Content = content
        area.Horizontal = false
        area.ValueChanged:AddListener(function(p) count() end)
        local cellObj = node("cell", content, 0, 0, 200, 30)
        cellObj:AddComponent(F.UIPointerClick):RegistPointerClick(function(obj, name, tag) count() end)
        local view = listObj:AddComponent(F.LoopScrollView)
        view.cellPrefab = cellObj
        view.cellSize = E.Vector2(200, 30)
        view:Initialize(function(v, action, index, cell) count() end, cellObj)

        local inputObj, input = node("name_input", root, 10, 200, 200, 36)
        local textObj = node("text", input, 0, 0, 200, 36)
        local field = inputObj:AddComponent(E.TextInput)
        field.TextLabel = textObj:AddComponent(E.Label)
        field.ValueChanged:AddListener(function(t) count() end)
        field.EditEnded:AddListener(function(t) count() end)
        inputObj:AddComponent(F.KeyboardInputsHelper).input = field
        inputObj:AddComponent(F.KeyboardOpener)

        local animObj = node("pulse", root, 10, 250, 100, 30)
        animObj:AddComponent(F.UIAnim):RegistAnimEndCallFun(function(obj) count() end)

        local ui = rootObj:AddComponent(F.LuaBehaviour)
        ui:InjectionFunc(function(obj, name) end)
        ui:RegistButtonClick(function(obj, name, tag) count() end)

        field:Focus()
        local keyboard = F.OnScreenKeyboard.Instance
        keyboard.KeyboardInput:Add(function(result) count() end)
        keyboard.KeyboardConfirm:Add(function(result) count() end)
        keyboard.KeyboardComplete:Add(function(result) count() end)
        keyboard:Show("typed", 16)

        local frames = 0
        GameMain = {
          update = function()
            frames = frames + 1
            E.Preferences.SetInt("frames", frames)
            E.Preferences.SetInt("open", keyboard.IsOpen and 1 or 0)
            E.Preferences.SetInt("focused", field.IsFocused and 1 or 0)
            if QUIT_NOW then F.PhoneHelper.GameQuit() end
          end,
        }
        """;

    /// <summary>
    /// The three cases differ only in the string handed to the probe; the assertions are the same
    /// for all.
    /// </summary>
    [Theory]
    [InlineData("lua")]
    [InlineData("window")]
    [InlineData("signal")]
    public void A_screen_left_wired_at_exit_shuts_down_with_the_Lua_state_closed(string how)
    {
        // Disposed at the end of the method, so the log and the preferences can still be read
        // after the run.
        using var t = new TempFolder();
        t.Write("game/scenes.json", """{ "scenes": ["Boot"] }""");
        // With two dollar signs, single braces are literal JSON and only the doubled ones insert
        // the value, giving "how": "lua" in the first case.
        t.Write("game/Scenes/Boot.scene.json", $$"""
            { "objects": [
              { "name": "Launch", "components": [ { "type": "LuaGameLaunch", "fields": { "useXxTea": false } } ] },
              { "name": "Exit", "components": [ { "type": "ExitProbe", "fields": { "how": "{{how}}" } } ] }
            ] }
            """);
        t.Write("game/Lua/Main.lua", Main);
        // The empty folder makes the builder produce the bundle manifest that the VM manager waits
        // for before the script can start.
        Directory.CreateDirectory(t["game/Bundles/empty"]);
        // A baseline rather than zero: if two states are already open, two must remain afterwards.
        int open = LuaEnvironment.LiveCount;
        var error = new StringWriter();
        // The 600 frames are only a cap, far above the range accepted below, so a run that never
        // quits fails there instead of hanging.
        int code = PlayerProgram.Run(["--headless", "--frames", "600", "--content", t["game"], "--data-dir", t["data"], "--server", "http://127.0.0.1:9/"],
            new StringWriter(), error, [typeof(UIShutdownTests).Assembly]);

        var log = File.ReadAllText(t["data/log.txt"]);
        // Comparing a pair shows the error text beside the exit code when either is wrong.
        Assert.Equal((PlayerProgram.Ok, ""), (code, error.ToString()));
        Assert.DoesNotContain(" ERROR ", log);
        Assert.Equal(open, LuaEnvironment.LiveCount);
        // A late use of the host during shutdown would have created a new one, which would show up
        // here.
        Assert.Null(HostContext.TryCurrent);

        // The screen was up and wired when the run ended: the keyboard open over the focused field.
        var saved = SavedPreferences.In(t["data"]);
        // The lower bound proves the script really ran, the upper one that the probe ended the run
        // and not the cap.
        Assert.InRange(saved.GetInt("frames"), 3, 7);
        // Both flags are rewritten each update, so they describe the last frame the script ran.
        Assert.Equal((1, 1), (saved.GetInt("open"), saved.GetInt("focused")));
    }
}
