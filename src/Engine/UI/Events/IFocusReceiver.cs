namespace Vorn.Engine;

/// <summary>
/// A component that can hold the keyboard focus: a press on its object (or one below it) gives it the focus, a press
/// elsewhere takes it away. While it has the focus it is given each frame's keys and typed text.
/// </summary>
public interface IFocusReceiver
{
    void OnFocus();
    void OnBlur();
    /// <summary>Called each frame while focused, after pointer events.</summary>
    void OnKeyboard(InputState input);
}
