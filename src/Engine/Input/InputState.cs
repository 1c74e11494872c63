namespace Vorn.Engine;

/// <summary>
/// Keyboard and mouse as of this frame and the previous one. Input devices write it once per frame;
/// a press and release between two polls still counts as pressed this frame.
/// </summary>
public sealed class InputState
{
    public const int KeyCount = 512;
    public const int ButtonCount = 3;

    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] wasHeld = new bool[KeyCount];
    private readonly bool[] pressed = new bool[KeyCount];
    private readonly bool[] buttons = new bool[ButtonCount];
    private readonly bool[] wasButtons = new bool[ButtonCount];
    private readonly bool[] buttonPressed = new bool[ButtonCount];
    // False only while the array holds no key: on most frames no key is held or pressed, and the 512-key arrays then
    // need no copy or clear.
    private bool heldAny, wasHeldAny, pressedAny;

    /// <summary>Mouse position in screen pixels, origin at the bottom left.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Wheel movement this frame (positive: away from the user).</summary>
    public float MouseScroll { get; set; }

    /// <summary>Unscaled seconds since the loop started, as of this poll; devices that replay timed input read it.</summary>
    public double Time { get; private set; }

    private readonly System.Text.StringBuilder typed = new();

    /// <summary>Characters typed since the last poll, in order (text entry, after keyboard layout and shift).</summary>
    public string TypedText => typed.Length == 0 ? "" : typed.ToString();

    /// <summary>Whether any character was typed since the last poll.</summary>
    public bool HasTypedText => typed.Length > 0;

    /// <summary>Reports a typed character; control characters are ignored.</summary>
    public void Type(char c) { if (!char.IsControl(c)) typed.Append(c); }

    /// <summary>Back to the state of a new one: nothing held, pressed or typed, now or before; the mouse at the origin.</summary>
    public void Clear()
    {
        Array.Clear(held);
        Array.Clear(wasHeld);
        Array.Clear(pressed);
        Array.Clear(buttons);
        Array.Clear(wasButtons);
        Array.Clear(buttonPressed);
        heldAny = wasHeldAny = pressedAny = false;
        typed.Clear();
        MousePosition = default;
        MouseScroll = 0;
        Time = 0;
    }

    /// <summary>Moves this frame's state to "previous" and clears the per-frame presses; devices poll after this.</summary>
    internal void BeginFrame(double time = 0)
    {
        Time = time;
        typed.Clear();
        if (heldAny || wasHeldAny) Array.Copy(held, wasHeld, KeyCount);
        wasHeldAny = heldAny;
        Array.Copy(buttons, wasButtons, ButtonCount);
        if (pressedAny) Array.Clear(pressed);
        pressedAny = false;
        Array.Clear(buttonPressed);
        MouseScroll = 0;
    }

    public void SetKey(KeyCode key, bool down)
    {
        if (!Valid(key)) return;
        held[(int)key] = down;
        heldAny |= down;
    }

    /// <summary>Marks every key as up; devices that know only which keys are held call this before setting them.</summary>
    public void ReleaseAllKeys()
    {
        if (heldAny) Array.Clear(held);
        heldAny = false;
    }

    /// <summary>Reports a press seen by the device, even if the key is up again by now.</summary>
    public void PressKey(KeyCode key)
    {
        if (!Valid(key)) return;
        pressed[(int)key] = true;
        pressedAny = true;
    }

    public void SetButton(int button, bool down) { if (button is >= 0 and < ButtonCount) buttons[button] = down; }

    public void PressButton(int button) { if (button is >= 0 and < ButtonCount) buttonPressed[button] = true; }

    public bool Key(KeyCode key) => Valid(key) && held[(int)key];
    public bool KeyDown(KeyCode key) => Valid(key) && (pressed[(int)key] || (held[(int)key] && !wasHeld[(int)key]));
    /// <summary>The key went up this frame; a press reported while the key is up again (a tap between polls) counts as down and up.</summary>
    public bool KeyUp(KeyCode key) => Valid(key) && !held[(int)key] && (wasHeld[(int)key] || pressed[(int)key]);

    public bool Button(int b) => b is >= 0 and < ButtonCount && buttons[b];
    public bool ButtonDown(int b) => b is >= 0 and < ButtonCount && (buttonPressed[b] || (buttons[b] && !wasButtons[b]));
    public bool ButtonUp(int b) => b is >= 0 and < ButtonCount && !buttons[b] && (wasButtons[b] || buttonPressed[b]);

    public bool AnyKey => Array.IndexOf(held, true) >= 0 || Array.IndexOf(buttons, true) >= 0;

    public bool AnyKeyDown
    {
        get
        {
            for (int i = 0; i < KeyCount; i++) if (pressed[i] || (held[i] && !wasHeld[i])) return true;
            for (int b = 0; b < ButtonCount; b++) if (ButtonDown(b)) return true;
            return false;
        }
    }

    private static bool Valid(KeyCode key) => (int)key is > 0 and < KeyCount;
}
