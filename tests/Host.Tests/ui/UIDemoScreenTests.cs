using System.Runtime.CompilerServices;
using Vorn.Engine;
using Vorn.Host.Tests.Assets;
using Vorn.Host.Tests.Audio;
using Vorn.Host.Tests.Lua;
using vorn.framework;

namespace Vorn.Host.Tests.UI;

/// <summary>
/// The demo game's UI screen (game/Lua/UIDemo.lua and RecycleList.lua, as shipped) on a booted host with stand-in
/// bundles, played with recorded input through the frame loop: the recycling list, the guide mask and the buttons.
/// </summary>
public sealed class UIDemoScreenTests : IDisposable
{
    private readonly LuaHost lua = new();
    private readonly AssetFolder folder;

    public UIDemoScreenTests()
    {
        folder = new AssetFolder(lua.Fixture);
        Preferences.DeleteAll();
        folder.AtlasBundle("atlas_uidemo", "uidemo", "panel", "knob", "check", "star");
        folder.TextureBundle("ui_title", "background", 16, 16);
        folder.Bundle("audio", [AssetFolder.Asset("click", "AudioClip", "c.wav")], ("c.wav", AudioFixture.Wav(0.1)));
        foreach (var module in new[] { "UIDemo", "RecycleList" })
            lua.Ro($"LuaScripts/{module}.lua.txt", File.ReadAllText(Path.Combine(GameLua(), module + ".lua")));
        lua.Ro("LuaScripts/Main.lua.txt", """
            GameMain = {}
            demo = require("UIDemo").open()
            function GameMain.update(dt)
              if demo ~= nil and demo:update(dt) == "closed" then demo = nil; closed = true end
            end
            """);
        lua.Start();
        lua.Steps(2);
    }

    // The preferences live in the fixture's own temporary data folder and go with it.
    public void Dispose() => lua.Dispose();

    private static string GameLua([CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", "..", "game", "Lua"));

    private HeadlessInput Input => ((HeadlessPlatform)lua.Runtime.Platform).Input;

    private void Play(InputRecording recording)
    {
        Input.Play(recording);
        while (Input.Playing) lua.Runtime.Step();
        lua.Steps(2);
    }

    private LuaBehaviour Screen => SceneObject.Find("UI demo")!.GetComponent<LuaBehaviour>()!;

    private Vector2 Middle(string name)
    {
        lua.Runtime.UI.Update();
        var r = Screen.FindRectLayout(name)!.ScreenRect(null);
        return new Vector2(r.x + r.width / 2, r.y + r.height / 2);
    }

    private void Tap(string name)
    {
        var p = Middle(name);
        Play(new InputRecording().Click(0, p.x, p.y));
    }

    /// <summary>Each active cell's row as its label shows it, by the cell's place from the top of the content.</summary>
    private List<(int Row, float Top)> Cells()
    {
        var content = Screen.FindRectLayout("content")!;
        var cells = new List<(int, float)>();
        for (int i = 0; i < content.ChildCount; i++)
        {
            var cell = (RectLayout)content.GetChild(i);
            if (!cell.SceneObject.ActiveSelf) continue;
            var text = cell.Find("label")!.SceneObject.GetComponent<RichLabel>()!.Text;
            int row = int.Parse(text.Split("<b>")[1].Split("</b>")[0]);
            cells.Add((row, -cell.AnchoredPosition.y));
        }
        return cells.OrderBy(c => c.Item1).ToList();
    }

    [Fact]
    public void Ten_thousand_rows_scroll_through_twelve_reused_cells_each_placed_at_its_row()
    {
        var content = Screen.FindRectLayout("content")!;
        Assert.Equal(13, content.ChildCount);              // the hidden template and twelve cells
        var cells = Cells();
        Assert.Equal(Enumerable.Range(1, 12), cells.Select(c => c.Row));
        var cellObjects = Enumerable.Range(0, content.ChildCount).Select(i => content.GetChild(i)).ToList();

        var list = Middle("list");
        Play(new InputRecording().Drag(0, list.x, list.y - 150, list.x, list.y + 150, duration: 0.3, steps: 6));
        lua.Steps(120);   // the fling slows down and stops
        cells = Cells();
        Assert.Equal(12, cells.Count);
        Assert.True(cells[0].Row > 1, $"the list did not scroll: {cells[0].Row}");
        Assert.Equal(Enumerable.Range(cells[0].Row, 12), cells.Select(c => c.Row));
        // Row r (from 1) sits 4 + 38 (r - 1) units below the content's top.
        Assert.All(cells, c => Assert.Equal(4 + 38 * (c.Row - 1), c.Top, 3));

        Tap("btn_end");
        lua.Steps(60);
        cells = Cells();
        Assert.Equal(10000, cells[^1].Row);
        Assert.Equal(cellObjects, Enumerable.Range(0, content.ChildCount).Select(i => content.GetChild(i)));

        Tap("btn_top");
        lua.Steps(60);
        Assert.Equal(1, Cells()[0].Row);
        Assert.Empty(lua.Errors);
    }

    [Fact]
    public void The_tutorial_step_lets_only_the_reward_button_take_clicks_the_pulse_reports_its_end_and_close_leaves()
    {
        var reward = Middle("btn_reward");
        var top = Middle("btn_top");
        Tap("btn_tutorial");
        var guide = Screen.FindGameObject("guide")!;
        Assert.True(guide.ActiveSelf);

        // Under the mask, the list's Top button and the settings take nothing; the mask counts what it swallowed.
        Play(new InputRecording().Click(0, top.x, top.y).Click(0.2, 100, 300));
        Assert.Contains("Clicks the mask swallowed: 2", Screen.FindRichText("reward_info")!.Text);
        Assert.Contains("claimed: <b>0</b>", Screen.FindRichText("reward_info")!.Text);

        Play(new InputRecording().Click(0, reward.x, reward.y));
        Assert.False(guide.ActiveSelf);
        Assert.Contains("claimed: <b>1</b>", Screen.FindRichText("reward_info")!.Text);

        // The pulse's clip ends with an event that UIAnim hands to the script.
        Tap("btn_pulse");
        lua.Steps(90);
        Assert.Equal("UIAnim: the pulse ended (1)", Screen.FindText("pulse_text")!.Text);

        Tap("btn_close");
        Assert.True(lua.Global<bool>("closed"));
        Assert.Null(SceneObject.Find("UI demo"));
        Assert.Empty(lua.Errors);
    }
}
