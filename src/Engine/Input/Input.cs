namespace Vorn.Engine;

/// <summary>Keyboard and mouse of the running loop. Mouse buttons: 0 left, 1 right, 2 middle.</summary>
public static class Input
{
    private static InputState S => GameRuntime.Current.Input;

    public static bool GetKey(KeyCode key) => S.Key(key);
    public static bool GetKeyDown(KeyCode key) => S.KeyDown(key);
    public static bool GetKeyUp(KeyCode key) => S.KeyUp(key);
    public static bool GetMouseButton(int button) => S.Button(button);
    public static bool GetMouseButtonDown(int button) => S.ButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.ButtonUp(button);

    /// <summary>Some key or mouse button went down during this frame.</summary>
    public static bool AnyKeyDown => S.AnyKeyDown;

    /// <summary>Some key or mouse button is held.</summary>
    public static bool AnyKey => S.AnyKey;

    /// <summary>Screen pixels, origin at the bottom left.</summary>
    public static Vector3 MousePosition => S.MousePosition;

    public static float MouseScroll => S.MouseScroll;
}
