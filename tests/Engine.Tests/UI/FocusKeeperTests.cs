/*
 * Checks that a press on a button beneath a focus keeper still clicks it but leaves the text input
 * focused, while the same press without a keeper takes the focus away and ends the edit.
 */
using static Vorn.Engine.Tests.UI.UIKit;

namespace Vorn.Engine.Tests.UI;

public class FocusKeeperTests
{
    /// <summary>
    /// Has no members to implement: its presence on an ancestor of the pressed object is enough.
    /// </summary>
    private sealed class Keeper : Behaviour, IFocusKeeper { }

    /// <summary>A focused text input, then a click on a button beside it, with or without a focus keeper above the button.</summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_press_under_a_focus_keeper_leaves_the_focus_where_it_is(bool keeper, bool stillFocused)
    {
        using var rt = GameRuntime.CreateHeadless(400, 300);
        var canvas = Overlay();
        var field = Box(canvas, "field", 0, 0, 200, 40);
        var input = field.SceneObject.AddComponent<TextInput>();
        var panel = Box(canvas, "panel", 0, 100, 400, 100);
        if (keeper) panel.SceneObject.AddComponent<Keeper>();
        var key = Box(panel, "key", 10, 10, 40, 40).SceneObject.AddComponent<Button>();
        int clicks = 0;
        key.Clicked.AddListener(() => clicks++);
        var ends = new List<string>();
        input.EditEnded.AddListener(ends.Add);

        // The first click focuses the field; the second lands on the key, which spans 10 to 50 by
        // 110 to 150.
        Play(rt, new InputRecording().Click(0, 20, 20).Click(0.2, 30, 130));

        Assert.Equal(1, clicks);
        Assert.Equal(stillFocused, input.IsFocused);
        Assert.Equal(stillFocused ? 0 : 1, ends.Count);
    }
}
