/*
 * Checks how a LoopScrollView attaches to a ScrollArea and what it reports through its callback.
 * The nested List fixture builds the scene and its Record method serves as the callback, storing
 * each call as action, index and whether a cell came with it. Tests call Initialize first, then
 * move the content by setting the position, raising the event or playing recorded input, and
 * compare the stored calls. The last test builds the same layout in a LuaHost and binds a Lua
 * function instead.
 */
using Vorn.Engine;
using vorn.framework;
using Vorn.Host.Tests.Lua;
using static Vorn.Host.Tests.UI.UIScene;

namespace Vorn.Host.Tests.UI;

public sealed class LoopScrollViewTests
{
    /// <summary>A 200 x 200 scroll area at the screen's bottom left with 1,000 units of content hanging from its top, and the list on it.</summary>
    private sealed class List : IDisposable
    {
        /// <summary>
        /// The screen is larger than the 200 x 200 list, so the list covers only its lower left
        /// part; pointer positions in the tests must stay within 0..200 to hit it.
        /// </summary>
        public readonly UIScene Scene = new(400, 300);
        public readonly ScrollArea Area;
        public readonly RectLayout Content;
        public readonly LoopScrollView View;
        public readonly SceneObject Template;
        /// <summary>
        /// The cell is reduced to whether one was passed, so that whole calls can be compared as
        /// plain tuples.
        /// </summary>
        public readonly List<(int Action, int Index, bool Cell)> Calls = new();

        public List(bool vertical = true, bool horizontal = false, bool withArea = true)
        {
            var box = Box(Scene.Canvas, "list", 0, 0, 200, 200);
            Content = new SceneObject("content").UseRectLayout();
            Content.SetParent(box.Transform, false);
            // Anchored along the parent's top edge with its pivot at the top left: the width
            // follows the list, the height is 1000, and 1000 - 200 = 800 units can be scrolled.
            Content.AnchorMin = new Vector2(0, 1);
            Content.AnchorMax = Vector2.one;
            Content.Pivot = new Vector2(0, 1);
            Content.SizeDelta = new Vector2(0, 1000);
            if (withArea)
            {
                Area = box.SceneObject.AddComponent<ScrollArea>();
                Area.Content = Content;
                Area.Vertical = vertical;
                Area.Horizontal = horizontal;
                // Without inertia the content stops when the pointer lets go, so offsets and call
                // counts after a drag don't depend on further gliding.
                Area.Inertia = false;
            }
            else Area = null!;
            Template = Box(Content, "cell", 0, 0, 200, 40).SceneObject;
            View = box.SceneObject.AddComponent<LoopScrollView>();
            // One frame runs before a test gets the list, so the scene has been stepped once when
            // Initialize is called.
            Scene.Steps(1);
        }

        public void Record(LoopScrollView view, int action, int index, SceneObject? cell)
        {
            // Each callback must hand over the very view it was bound to, so this is checked on
            // every recorded call.
            Assert.Same(View, view);
            Calls.Add((action, index, cell is not null));
        }

        public void Dispose() => Scene.Dispose();
    }

    [Theory]
    [InlineData(true, false, LoopScrollView.EDirection.VERTICAL, null)]
    [InlineData(false, true, LoopScrollView.EDirection.HORIZONTAL, null)]
    [InlineData(false, false, LoopScrollView.EDirection.VERTICAL, null)]   // neither: the configured direction stays
    [InlineData(true, true, LoopScrollView.EDirection.VERTICAL, "LoopScrollView not support vertical and horizontal at the same time")]
    public void Initialize_takes_the_axis_from_the_scroll_area_and_refuses_two(bool vertical, bool horizontal, LoopScrollView.EDirection expected, string? error)
    {
        using var list = new List(vertical, horizontal);
        // The direction is preset so that the horizontal case shows a change, while the cases with
        // neither axis or both show that it is left alone.
        list.View.direction = LoopScrollView.EDirection.VERTICAL;

        list.View.Initialize(list.Record, list.Template);

        Assert.Equal(expected, list.View.direction);
        Assert.Equal(error is null ? [] : new[] { error }, list.Scene.Errors);
        // Bound either way: the scroll area's event reaches the list.
        list.Area.ValueChanged.Invoke(new Vector2(0.5f, 0.5f));
        Assert.Single(list.Calls);
    }

    [Fact]
    public void Initialize_hides_the_template_set_in_the_scene_when_none_is_given_and_binds_a_single_listener()
    {
        using var list = new List();
        list.View.cellPrefab = list.Template;
        int sceneListener = 0;
        // Added before Initialize on purpose: Initialize drops listeners that are already on the
        // event, so this one must stay silent.
        list.Area.ValueChanged.AddListener(_ => sceneListener++);

        list.View.Initialize(list.Record, null);
        // The second call replaces the first binding. If it added another, the count would be 2
        // and one movement would be reported twice.
        list.View.Initialize(list.Record, null);

        Assert.False(list.Template.ActiveSelf);
        Assert.Same(list.Template, list.View.cellPrefab);
        Assert.Equal(1, list.Area.ValueChanged.Count);
        // Setting the position raises the area's event once, which the list turns into one
        // UPDATE_CELL call.
        list.Area.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(new[] { ((int)LoopScrollView.EScrollViewActions.UPDATE_CELL, -1, false) }, list.Calls);
        Assert.Equal(0, sceneListener);
    }

    [Fact]
    public void Without_a_scroll_area_it_logs_and_binds_nothing_but_the_callback_and_template_are_kept()
    {
        using var list = new List(withArea: false);

        list.View.Initialize(list.Record, list.Template);

        Assert.Equal(new[] { "LoopScrollView Initialize Failed! ScrollRect component not found!" }, list.Scene.Errors);
        Assert.NotNull(list.View.scrollViewAction);
        Assert.Same(list.Template, list.View.cellPrefab);
        Assert.False(list.Template.ActiveSelf);
        // With no scroll area there is no content to measure, and the offset reads as zero instead
        // of failing.
        Assert.Equal(Vector2.zero, list.View.GetContentOffset());
    }

    [Fact]
    public void Every_movement_by_drag_or_wheel_is_one_update_call_with_index_minus_one_and_no_cell()
    {
        using var list = new List();
        list.View.Initialize(list.Record, list.Template);
        var start = list.View.GetContentOffset();

        // The pointer goes up by 100, from y 50 to y 150, and the content follows it, raising the
        // offset by the same 100.
        list.Scene.Play(new InputRecording().Drag(0, 100, 50, 100, 150, duration: 0.2, steps: 4));
        Assert.Equal(start.y + 100, list.View.GetContentOffset().y, 3);
        Assert.False(list.View.dragFlag);
        int afterDrag = list.Calls.Count;
        // The number of calls depends on how the four drag steps fall on frames, so a range is
        // checked and not an exact count.
        Assert.InRange(afterDrag, 1, 5);

        // The pointer is moved over the list first, because the wheel acts on what lies under it.
        list.Scene.Play(new InputRecording().Move(0, 100, 100).Scroll(0.05, -1));
        Assert.True(list.Calls.Count > afterDrag);
        Assert.All(list.Calls, c => Assert.Equal(((int)LoopScrollView.EScrollViewActions.UPDATE_CELL, -1, false), c));
        Assert.Equal(list.Content.LocalPosition.y, list.View.GetContentOffset().y);
    }

    [Fact]
    public void Without_a_callback_a_drag_only_sets_and_clears_the_drag_flag()
    {
        using var list = new List();
        list.View.Initialize(null, list.Template);
        var flags = new List<bool>();
        // Added after Initialize, which would otherwise remove it. It samples the flag while the
        // content moves, the only time it can be seen set.
        list.Area.ValueChanged.AddListener(_ => flags.Add(list.View.dragFlag));

        list.Scene.Play(new InputRecording().Drag(0, 100, 50, 100, 150));

        Assert.Contains(true, flags);
        Assert.False(list.View.dragFlag);
        Assert.Empty(list.Scene.Errors);
    }

    [Theory]
    [InlineData(150, true)]    // pulled down 150 past the top, more than the 80 needed
    [InlineData(40, false)]
    public void A_pull_past_the_start_is_reported_once_at_the_end_of_the_drag(float pull, bool refresh)
    {
        using var list = new List();
        // Unrestricted movement lets the content follow the pointer past its start, so the pull
        // reaches its full length: 180 down to 30 for the first case, 180 down to 140 for the
        // second.
        list.Area.Movement = ScrollMovement.Unrestricted;
        list.View.Initialize(list.Record, list.Template);

        list.Scene.Play(new InputRecording().Drag(0, 100, 180, 100, 180 - pull));

        int pulls = list.Calls.Count(c => c.Action == (int)LoopScrollView.EScrollViewActions.PULL_REFRESH);
        Assert.Equal(refresh ? 1 : 0, pulls);
        // A refresh has the same shape as an update, index -1 and no cell; only the action tells
        // them apart.
        Assert.All(list.Calls, c => Assert.Equal((-1, false), (c.Index, c.Cell)));
        Assert.False(list.View.PullRefreshPending);
        // The refresh comes last because it waits for the end of the drag, after the updates made
        // by the movement.
        if (refresh) Assert.Equal((int)LoopScrollView.EScrollViewActions.PULL_REFRESH, list.Calls[^1].Action);
    }

    [Fact]
    public void A_script_binds_the_list_with_a_Lua_function_and_reads_the_offset()
    {
        using var lua = new LuaHost();
        lua.Ro("LuaScripts/Main.lua.txt", "GameMain = {}");
        lua.Start();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var box = Box(canvas, "list", 0, 0, 200, 200);
        var content = new SceneObject("content").UseRectLayout();
        content.SetParent(box.Transform, false);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.one;
        content.Pivot = new Vector2(0, 1);
        content.SizeDelta = new Vector2(0, 1000);
        var area = box.SceneObject.AddComponent<ScrollArea>();
        area.Content = content;
        area.Horizontal = false;
        lua.Env.SetGlobal("listObject", box.SceneObject);

        // The callback writes its arguments into one string per call, with the offset read from
        // the view itself, so a single comparison covers the identity of the view, the numbers,
        // the nil cell and the offset. No template is given or set here, and binding must still
        // work.
        lua.Env.DoString("""
            local F = host.vorn.framework
            local view = listObject:AddComponent(F.LoopScrollView)
            calls = {}
            view:Initialize(function(v, action, index, cell)
              calls[#calls + 1] = string.format("%s %d %d %s %.0f", tostring(v == view), action, index, tostring(cell), v:GetContentOffset().y)
            end, nil)
            vertical = view.direction == F.LoopScrollView.EDirection.VERTICAL
            """);
        area.VerticalNormalizedPosition = 0;
        lua.Env.DoString("result = table.concat(calls, ';')");

        Assert.True(lua.Global<bool>("vertical"));
        // The joined text holds no ';', so exactly one call was made. The 2 is the number of
        // UPDATE_CELL, the action a change of position gives.
        Assert.Equal($"true 2 -1 nil {content.LocalPosition.y:0}", lua.Global<string>("result"));
        Assert.Empty(lua.Errors);
    }
}
