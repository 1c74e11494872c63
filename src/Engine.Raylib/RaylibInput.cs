using RL = Raylib_cs.Raylib;

namespace Vorn.Engine.Raylib;

/// <summary>Keyboard and mouse of the window, read once per frame. Key codes are the same numbers on both sides.</summary>
public sealed class RaylibInput : IInputDevice
{
    private static readonly KeyCode[] keys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();

    public void Poll(InputState state)
    {
        foreach (var k in keys) state.SetKey(k, RL.IsKeyDown((Raylib_cs.KeyboardKey)(int)k));
        // Presses queued since the last poll, so a key tapped between two frames still counts.
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed()) state.PressKey((KeyCode)k);

        var mouse = RL.GetMousePosition();
        state.MousePosition = new Vector2(mouse.X, RL.GetScreenHeight() - mouse.Y);
        for (int b = 0; b < InputState.ButtonCount; b++)
        {
            // Engine buttons are 0 left, 1 right, 2 middle: the same order as the window library's.
            var button = (Raylib_cs.MouseButton)b;
            state.SetButton(b, RL.IsMouseButtonDown(button));
            if (RL.IsMouseButtonPressed(button)) state.PressButton(b);
        }
        state.MouseScroll = RL.GetMouseWheelMove();
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            if (c < 0x10000) state.Type((char)c);
    }
}
