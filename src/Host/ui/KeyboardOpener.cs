using Vorn.Engine;

namespace vorn.framework;

/// <summary>
/// Opens the on-screen keyboard when the text input on its object is clicked, with the field's text and character limit,
/// and subscribes the <see cref="KeyboardInputsHelper"/> on the same object (added when missing, pointed at the field)
/// to the keyboard's three events for that session. While the session lasts, edits made in the field another way (a
/// hardware keyboard) are handed to the keyboard, so the two agree. When the keyboard closes the handlers are
/// unsubscribed and the field loses the focus.
/// </summary>
public class KeyboardOpener : ScriptComponent, IPointerClickReceiver
{
    private OnScreenKeyboard? keyboard;
    private KeyboardInputsHelper? helper;
    private TextInput? field;

    /// <summary>Whether the keyboard this component opened is still showing.</summary>
    public bool IsOpen => keyboard is { IsDestroyed: false, IsOpen: true } && helper is not null;

    public void OnPointerClick(PointerEvent e) => Open();

    /// <summary>Opens the keyboard for the text input on this object, as a click on it does; nothing without a live input.</summary>
    public void Open()
    {
        if (!IsActiveAndEnabled || SceneObject.GetComponent<TextInput>() is not { IsActiveAndEnabled: true, Interactable: true } input) return;
        if (IsOpen) return;
        var h = SceneObject.GetComponent<KeyboardInputsHelper>() ?? SceneObject.AddComponent<KeyboardInputsHelper>();
        h.input ??= input;
        var kb = OnScreenKeyboard.Instance;
        // Showing closes another session first, so its subscribers are gone before this one's come.
        kb.Show(input.Text, input.CharacterLimit);
        keyboard = kb;
        helper = h;
        field = input;
        kb.KeyboardInput += h.OnInput;
        kb.KeyboardConfirm += h.OnConfirm;
        kb.KeyboardComplete += h.OnComplete;
        kb.KeyboardComplete += Completed;
        input.ValueChanged.AddListener(Follow);
    }

    private void Follow(string value)
    {
        if (keyboard is { IsDestroyed: false } kb && kb.Text != value) kb.SetText(value);
    }

    private void Completed(KeyboardResult result)
    {
        var f = field;
        Unsubscribe();
        if (f is { IsDestroyed: false, IsFocused: true }) GameRuntime.Current.UI.Events.Focus(null);
    }

    private void Unsubscribe()
    {
        if (keyboard is { } kb && helper is { } h)
        {
            kb.KeyboardInput -= h.OnInput;
            kb.KeyboardConfirm -= h.OnConfirm;
            kb.KeyboardComplete -= h.OnComplete;
            kb.KeyboardComplete -= Completed;
        }
        field?.ValueChanged.RemoveListener(Follow);
        keyboard = null;
        helper = null;
        field = null;
    }

    protected override void OnDestroy()
    {
        bool open = IsOpen;
        var kb = keyboard;
        Unsubscribe();
        // The keyboard belonged to this field's session: it goes with it.
        if (open) kb!.Hide();
    }
}
