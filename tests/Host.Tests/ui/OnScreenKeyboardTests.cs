/*
 * Plays whole typing sessions on the on-screen keyboard and checks that text field, keyboard and
 * log agree. The nested Form puts two text inputs with a KeyboardOpener on a screen; clicking one
 * opens the shared keyboard instance, and Key then clicks a key by name. Typed text reaches the
 * field only while it has the focus, whereas the keyboard keeps its own text. The last test skips
 * the fields and uses the keyboard directly.
 */
using Vorn.Engine;
using vorn.framework;
using static Vorn.Host.Tests.UI.UIScene;

namespace Vorn.Host.Tests.UI;

/// <summary>The on-screen keyboard opened from a text input and typed on by clicks on its keys, through the frame loop.</summary>
public sealed class OnScreenKeyboardTests
{
    private sealed class Form : IDisposable
    {
        public readonly UIScene Scene = new(1280, 720);
        public readonly TextInput Name, Other;
        /// <summary>
        /// Only the first field is recorded: Edits gets its text after each change, Ends its text
        /// when editing finishes.
        /// </summary>
        public readonly List<string> Edits = new(), Ends = new();

        public Form()
        {
            // Both fields sit near the top of the 720 high screen, clear of the keys that open
            // below them.
            Name = Field("name", 100, 600);
            Other = Field("other", 600, 600);
            Name.ValueChanged.AddListener(Edits.Add);
            Name.EditEnded.AddListener(Ends.Add);
            Scene.Steps(1);
        }

        private TextInput Field(string name, float x, float y)
        {
            var box = Box(Scene.Canvas, name, x, y, 300, 50, Color.white);
            var input = box.SceneObject.AddComponent<TextInput>();
            var label = Add<Label>(box, "text", 0, 0, 300, 50);
            label.Color = Color.black;
            input.TextLabel = label;
            box.SceneObject.AddComponent<KeyboardOpener>();
            return input;
        }

        public OnScreenKeyboard Keyboard => OnScreenKeyboard.Instance;

        /// <summary>
        /// Goes through a real click, so a key must be showing; a missing key throws at once with
        /// its name and doesn't fail later as a puzzling text mismatch.
        /// </summary>
        public void Key(string key) => Scene.ClickOn(Keyboard.FindKey(key) ?? throw new InvalidOperationException($"no key {key} showing"));

        public IEnumerable<string> Logged => Scene.Fixture.Infos;

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void Clicking_a_field_opens_the_keyboard_and_its_keys_type_into_the_still_focused_field_until_OK()
    {
        using var form = new Form();
        form.Name.Text = "ab";
        // Presetting the text may itself count as a change, so the list is emptied to leave only
        // what the keys cause.
        form.Edits.Clear();
        form.Scene.ClickOn(form.Name.GetComponent<SpriteImage>()!.Layout);
        Assert.True(form.Keyboard.IsOpen);
        Assert.Equal("ab", form.Keyboard.Text);
        Assert.True(form.Name.IsFocused);

        form.Key("c");
        // Shift holds for one letter: the "d" after it becomes "D" and the "e" stays small.
        // Pressing it adds no entry to the edits.
        form.Key(OnScreenKeyboard.Shift);
        form.Key("d");
        form.Key("e");
        form.Key(OnScreenKeyboard.Backspace);
        form.Key(OnScreenKeyboard.Space);
        form.Key("1");
        Assert.Equal("abcD 1", form.Name.Text);
        Assert.True(form.Name.IsFocused);
        // Each entry is the full text after one key. Backspace takes off only the "e", which gives
        // "abcD" a second time.
        Assert.Equal(new[] { "abc", "abcD", "abcDe", "abcD", "abcD ", "abcD 1" }, form.Edits);

        form.Key(OnScreenKeyboard.Confirm);
        form.Scene.Steps(1);
        Assert.False(form.Keyboard.IsOpen);
        Assert.Equal("abcD 1", form.Name.Text);
        Assert.False(form.Name.IsFocused);
        Assert.Equal(new[] { "abcD 1" }, form.Ends);
        var lines = form.Logged.ToList();
        // The log holds pairs of handler name and text. OK produces a confirm and then a complete,
        // both with the final text.
        Assert.Equal(new[] { "onInput", "abcD 1", "onConfirm", "abcD 1", "OnComplete", "abcD 1" }, lines.TakeLast(6));
        Assert.Empty(form.Scene.Errors);
    }

    [Fact]
    public void A_field_that_lost_the_focus_keeps_its_text_while_the_keyboard_types_and_Close_completes_without_confirming()
    {
        using var form = new Form();
        form.Scene.ClickOn(form.Name.GetComponent<SpriteImage>()!.Layout);
        form.Key("x");
        form.Scene.Play(new InputRecording().Click(0, 5, 700)); // a press on nothing, above the keyboard, takes the focus away
        form.Key("y");
        // The "y" went to the keyboard alone, since the field had lost the focus by then.
        Assert.Equal("x", form.Name.Text);
        Assert.Equal("xy", form.Keyboard.Text);

        form.Key(OnScreenKeyboard.Close);
        Assert.False(form.Keyboard.IsOpen);
        Assert.DoesNotContain("onConfirm", form.Logged);
        // Closing reports the keyboard's text "xy", which here differs from the field's "x".
        Assert.Equal(new[] { "OnComplete", "xy" }, form.Logged.TakeLast(2));
    }

    [Fact]
    public void Opening_for_another_field_ends_the_first_session_and_only_the_new_field_follows_the_keyboard()
    {
        using var form = new Form();
        form.Scene.ClickOn(form.Name.GetComponent<SpriteImage>()!.Layout);
        form.Key("a");
        form.Scene.ClickOn(form.Other.GetComponent<SpriteImage>()!.Layout);
        Assert.True(form.Keyboard.IsOpen);
        form.Key("b");

        Assert.Equal("a", form.Name.Text);
        // The new session starts from the second field's own empty text; a leftover "a" would give
        // "ab".
        Assert.Equal("b", form.Other.Text);
        // Each session logs its own lines: the first completed with "a" when the second opened.
        Assert.Equal(1, form.Logged.Count(l => l == "OnComplete"));
    }

    [Fact]
    public void The_character_limit_and_hardware_typing_keep_field_and_keyboard_in_step()
    {
        using var form = new Form();
        form.Name.CharacterLimit = 3;
        form.Scene.ClickOn(form.Name.GetComponent<SpriteImage>()!.Layout);
        // The limit was set before the click, and the opened keyboard has taken it over.
        Assert.Equal(3, form.Keyboard.MaxLength);
        // Typed as hardware input into the focused field; the keyboard must pick it up, or the
        // next key would continue from an empty text.
        form.Scene.Play(new InputRecording().Type(0, "pq"));
        Assert.Equal("pq", form.Keyboard.Text);
        form.Key("r");
        // A fourth character against a limit of 3: both sides must refuse it.
        form.Key("s");
        Assert.Equal("pqr", form.Name.Text);
        Assert.Equal("pqr", form.Keyboard.Text);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_hear_the_event()
    {
        using var form = new Form();
        var heard = new List<string>();
        var keyboard = form.Keyboard;
        // The failing handler is subscribed first, so the second one hears the key only if the
        // exception is caught per handler.
        keyboard.KeyboardInput += _ => throw new InvalidOperationException("handler broke");
        keyboard.KeyboardInput += r => heard.Add(r.value);
        keyboard.Show("", 0);

        keyboard.Press("z");

        Assert.Equal(new[] { "z" }, heard);
        Assert.Contains(form.Scene.Errors, e => e.Contains("handler broke"));
        keyboard.Hide();
    }
}
