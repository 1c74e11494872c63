namespace Vorn.Engine;

/// <summary>Input that tests script: what they set is reported at the next poll.</summary>
public sealed class HeadlessInput : IInputDevice
{
    private readonly HashSet<KeyCode> held = new();
    private readonly List<KeyCode> taps = new();
    private readonly bool[] buttons = new bool[InputState.ButtonCount];
    private readonly List<int> clicks = new();

    /// <summary>Screen pixels, origin bottom left.</summary>
    public Vector2 MousePosition { get; set; }
    public float Scroll { get; set; }

    public void Hold(KeyCode key) => held.Add(key);
    public void Release(KeyCode key) => held.Remove(key);
    /// <summary>A press and release within one frame.</summary>
    public void Tap(KeyCode key) => taps.Add(key);
    public void HoldButton(int button) => buttons[button] = true;
    public void ReleaseButton(int button) => buttons[button] = false;
    public void Click(int button) => clicks.Add(button);

    public void Poll(InputState state)
    {
        state.ReleaseAllKeys();
        foreach (var k in held) state.SetKey(k, true);
        foreach (var k in taps) state.PressKey(k);
        taps.Clear();
        for (int b = 0; b < buttons.Length; b++) state.SetButton(b, buttons[b]);
        foreach (var b in clicks) state.PressButton(b);
        clicks.Clear();
        state.MousePosition = MousePosition;
        state.MouseScroll = Scroll;
        Scroll = 0;
    }
}
