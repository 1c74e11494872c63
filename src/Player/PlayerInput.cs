using Vorn.Engine;

namespace Vorn.Player;

/// <summary>
/// The window's keyboard and mouse with the Player's own keys taken out: a key the Player has taken (F3, F12, and the
/// error screen's keys while it shows) reaches the Player through <see cref="KeyDown"/> and never the game's input.
/// </summary>
/// <remarks>
/// The device writes into a fresh state each poll, which is then copied into the game's state key by key, leaving out
/// the taken ones: the engine's state has no way to take back a press once the device has reported it.
/// </remarks>
public sealed class PlayerInput(IInputDevice device) : IInputDevice
{
    // Flags by key rather than sets and queries of the key enum: those are code the runtime compiles at the window's first
    // frame.
    private readonly bool[] taken = new bool[InputState.KeyCount];
    // What the device reported held at the last poll, every key: a key already held when taken is not a press.
    private readonly bool[] held = new bool[InputState.KeyCount];
    private readonly bool[] down = new bool[InputState.KeyCount];
    private static readonly KeyCode[] keys = DeviceKeys();

    /// <summary>The device this reads.</summary>
    public IInputDevice Device { get; } = device ?? throw new ArgumentNullException(nameof(device));

    /// <summary>Takes <paramref name="key"/> from the game from the next poll on.</summary>
    public void Take(KeyCode key)
    {
        if (!IsDeviceKey(key)) throw new ArgumentOutOfRangeException(nameof(key), key, "not a key of the keyboard");
        taken[(int)key] = true;
    }

    /// <summary>Gives <paramref name="key"/> back to the game.</summary>
    public void Give(KeyCode key)
    {
        if (!IsDeviceKey(key)) return;
        taken[(int)key] = false;
        down[(int)key] = false;
    }

    /// <summary>Whether the Player has taken <paramref name="key"/>.</summary>
    public bool Takes(KeyCode key) => IsDeviceKey(key) && taken[(int)key];

    /// <summary>Whether the taken <paramref name="key"/> went down at the last poll.</summary>
    public bool KeyDown(KeyCode key) => IsDeviceKey(key) && down[(int)key];

    private static bool IsDeviceKey(KeyCode key) => key != KeyCode.None && (uint)key < InputState.KeyCount;

    private static KeyCode[] DeviceKeys()
    {
        var all = (KeyCode[])Enum.GetValues(typeof(KeyCode));
        int n = 0;
        foreach (var k in all)
            if (IsDeviceKey(k)) n++;
        var kept = new KeyCode[n];
        n = 0;
        foreach (var k in all)
            if (IsDeviceKey(k)) kept[n++] = k;
        return kept;
    }

    // Cleared before each poll rather than made anew, so a frame's polling allocates nothing.
    private readonly InputState fresh = new();

    public void Poll(InputState state)
    {
        fresh.Clear();
        Device.Poll(fresh);
        Array.Clear(down);
        foreach (var k in keys)
        {
            // In a fresh state "up" is "pressed and let go since the last poll": a tap between two polls.
            bool isHeld = fresh.Key(k), tapped = fresh.KeyUp(k), wasHeld = held[(int)k];
            held[(int)k] = isHeld;
            if (taken[(int)k])
            {
                if ((isHeld && !wasHeld) || tapped) down[(int)k] = true;
                state.SetKey(k, false);
                continue;
            }
            state.SetKey(k, isHeld);
            if (tapped) state.PressKey(k);
        }
        for (int b = 0; b < InputState.ButtonCount; b++)
        {
            state.SetButton(b, fresh.Button(b));
            if (fresh.ButtonUp(b)) state.PressButton(b);
        }
        state.MousePosition = fresh.MousePosition;
        state.MouseScroll = fresh.MouseScroll;
        foreach (var c in fresh.TypedText) state.Type(c);
    }
}
