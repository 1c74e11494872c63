using Vorn.Engine;

namespace vorn.framework;

/// <summary>
/// Takes the on-screen keyboard's text into a text input: subscribe <see cref="OnInput"/>, <see cref="OnConfirm"/> and
/// <see cref="OnComplete"/> to the keyboard's events where the keyboard is opened (<see cref="KeyboardOpener"/> does).
/// Only <see cref="OnInput"/> changes the field, and only while it has the focus; every handler logs what it got.
/// </summary>
public class KeyboardInputsHelper : ScriptComponent, IPointerClickReceiver, IPointerExitReceiver
{
    /// <summary>The field that receives the keyboard's text.</summary>
    public TextInput? input;

    /// <summary>The keyboard's text changed: logged; the field takes it when it has the focus.</summary>
    public void OnInput(KeyboardResult result)
    {
        EngineLog.Info("onInput");
        EngineLog.Info(result.value);
        if (input is { IsDestroyed: false, IsFocused: true } field) field.Text = result.value;
    }

    /// <summary>The keyboard's confirm key: logged only.</summary>
    public void OnConfirm(KeyboardResult result)
    {
        EngineLog.Info("onConfirm");
        EngineLog.Info(result.value);
    }

    /// <summary>The keyboard closed: logged only.</summary>
    public void OnComplete(KeyboardResult result)
    {
        EngineLog.Info("OnComplete");
        EngineLog.Info(result.value);
    }

    /// <summary>Received and ignored: the opening is someone else's.</summary>
    public void OnPointerClick(PointerEvent e) { }

    /// <summary>Received and ignored.</summary>
    public void OnPointerExit(PointerEvent e) { }
}
