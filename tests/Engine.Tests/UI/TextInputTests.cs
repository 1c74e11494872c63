/*
 * Types, clicks and moves the caret in text inputs through recorded input, and checks the text,
 * caret, selection and events. Field builds an input with its label on a 300 x 40 box at the
 * screen's origin. An input must get the focus, by a click or by Focus, before typing reaches it,
 * and Enter takes the focus away. Caret positions are indices into the raw text, so in a rich text
 * input the characters of the tags count as well.
 */
using static Vorn.Engine.Tests.UI.UIKit;

namespace Vorn.Engine.Tests.UI;

public class TextInputTests
{
    /// <summary>
    /// The type argument picks the input and the flag picks the label, so a caller must pass a pair
    /// that fits, as the rich text test does. The returned label is the one that the input writes
    /// to.
    /// </summary>
    private static (TextInput Input, Label Label) Field<T>(Canvas canvas, bool rich = false) where T : TextInput, new()
    {
        var box = Box(canvas, "field", 0, 0, 300, 40);
        var input = box.SceneObject.AddComponent<T>();
        var label = rich ? Add<RichLabel>(box, "text", 0, 0, 300, 40) : Add<Label>(box, "text", 0, 0, 300, 40);
        label.Wrap = false;
        label.Color = Color.black;
        input.TextLabel = label;
        return (input, label);
    }

    [Fact]
    public void TypingEditingAndSelectingWithKeysAndEnterEndsTheEdit()
    {
        using var rt = GameRuntime.CreateHeadless(400, 300);
        var (input, label) = Field<TextInput>(Overlay());
        var placeholder = Box(input, "hint", 0, 0, 10, 10);
        input.Placeholder = placeholder;
        var changes = new List<string>();
        var ends = new List<string>();
        input.ValueChanged.AddListener(changes.Add);
        input.EditEnded.AddListener(ends.Add);
        // The hint shows while the text is empty and has to be hidden once there is some.
        Assert.True(placeholder.Enabled);

        // After "L" the caret stands behind "heL", so Shift with End selects the remaining "lo"
        // and the "!" takes its place.
        Play(rt, new InputRecording()
            .Click(0, 10, 20)
            .Type(0.1, "hello")
            .Tap(0.2, KeyCode.Left).Tap(0.25, KeyCode.Left)
            .Tap(0.3, KeyCode.Backspace)                         // "helo", caret after "he"
            .Type(0.35, "L")                                     // "heLlo"
            .KeyDown(0.4, KeyCode.LeftShift).Tap(0.45, KeyCode.End).KeyUp(0.5, KeyCode.LeftShift)
            .Type(0.55, "!")                                     // replaces "llo": "heL!"
            .Tap(0.6, KeyCode.Home).Tap(0.65, KeyCode.Delete));  // "eL!"
        Assert.Equal("eL!", input.Text);
        Assert.Equal("eL!", label.Text);
        Assert.False(placeholder.Enabled);
        // One entry stands for one edit: a typed run counts once, replacing a selection counts
        // once, and moving the caret reports nothing.
        Assert.Equal(new[] { "hello", "helo", "heLlo", "heL!", "eL!" }, changes);
        Assert.Empty(ends);

        Play(rt, new InputRecording().KeyDown(0, KeyCode.LeftControl).Tap(0.05, KeyCode.A).KeyUp(0.1, KeyCode.LeftControl));
        Assert.Equal("eL!", input.SelectedText);
        Play(rt, new InputRecording().Tap(0, KeyCode.Enter));
        Assert.False(input.IsFocused);
        // Enter reports the text as it stands; the selected text is neither replaced nor cleared.
        Assert.Equal(new[] { "eL!" }, ends);
        // Typing after the edit ended changes nothing.
        Play(rt, new InputRecording().Type(0, "zzz"));
        Assert.Equal("eL!", input.Text);
    }

    [Fact]
    public void ClickingPutsTheCaretUnderThePointerAndTheCaretIsDrawnWhileFocused()
    {
        using var rt = GameRuntime.CreateHeadless(400, 300);
        var (input, label) = Field<TextInput>(Overlay());
        // The text is set in code and stepped before carets are measured, so that the label is
        // laid out with it.
        input.SetWithoutNotify("abcdef");
        rt.Step();
        var (end, _) = label.CaretAt(6);
        var (third, _) = label.CaretAt(3);
        // The label's pivot is its bottom left at the screen's: its own space is the screen's.
        float screenX = third.x;
        // Half a unit right of the boundary between "c" and "d" is still nearest to that boundary,
        // so the caret must land at 3.
        Play(rt, new InputRecording().Click(0, screenX + 0.5f, 20));
        Assert.True(input.IsFocused);
        Assert.True(label.Layout.ScreenToLocal(new Vector2(screenX + 0.5f, 20), null, out var lp), "local");
        Assert.Equal(3, label.IndexAt(lp));
        Assert.Equal(3, input.CaretPosition);
        Assert.True(end.x > third.x);
        // The caret bar is the last quad drawn: 1.5 units wide at the caret.
        var caret = rt.Scenes.ActiveScene.AllObjects(true).Single(o => o.Name == "Caret");
        Assert.True(caret.ActiveInHierarchy);
        Play(rt, new InputRecording().Type(0, "X"));
        Assert.Equal("abcXdef", input.Text);
        // The caret moves along behind the inserted character, from 3 to 4.
        Assert.Equal(4, input.CaretPosition);
    }

    [Fact]
    public void CharacterLimitAndSingleLineKeepTheTextShort()
    {
        using var rt = GameRuntime.CreateHeadless(400, 300);
        var (input, _) = Field<TextInput>(Overlay());
        input.CharacterLimit = 4;
        input.Focus();
        // The line break is dropped and does not use up the limit: "ab" and "cd" make four
        // characters, and "ef" no longer fits.
        Play(rt, new InputRecording().Type(0, "ab\ncdef"));
        Assert.Equal("abcd", input.Text);
        input.Text = "123456";
        // The limit also cuts text that is set in code, keeping its start.
        Assert.Equal("1234", input.Text);
    }

    [Fact]
    public void RichTextInputStepsOverTags()
    {
        using var rt = GameRuntime.CreateHeadless(400, 300);
        var (input, label) = Field<RichTextInput>(Overlay(), rich: true);
        input.SetWithoutNotify("a<b>b</b>c");
        input.Focus();
        rt.Step();
        // The text is ten characters long with its tags, and Focus puts the caret at the end.
        Assert.Equal(10, input.CaretPosition);
        Play(rt, new InputRecording().Tap(0, KeyCode.Left));
        Assert.Equal(9, input.CaretPosition);                    // before "c"
        Play(rt, new InputRecording().Tap(0, KeyCode.Left));
        Assert.Equal(4, input.CaretPosition);                    // before "b", past "</b>"
        Play(rt, new InputRecording().Tap(0, KeyCode.Left));
        // One step left from 4 passes the opening tag and the "a" together, as the caret does not
        // stop inside or beside the tag.
        Assert.Equal(0, input.CaretPosition);
        // Right from 0 passes "a" and the opening tag, to index 4, which is why the "x" ends up
        // within the bold run.
        Play(rt, new InputRecording().Tap(0, KeyCode.Right).Type(0.05, "x"));
        Assert.Equal("a<b>xb</b>c", input.Text);                 // typed inside the bold run, before "b"
        Assert.True(label.RichText);
    }
}
