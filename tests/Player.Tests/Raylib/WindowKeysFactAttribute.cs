namespace Vorn.Player.Tests.Raylib;

/// <summary>A window test that types real keys on the X display; skipped, saying why, without a display or the X test library.</summary>
public sealed class WindowKeysFactAttribute : FactAttribute
{
    public WindowKeysFactAttribute()
    {
        if (Vorn.Engine.Raylib.RaylibPlatform.MissingDisplay() is { } why) Skip = $"{why}; run the tests under `xvfb-run -a` to include the window tests";
        else if (XKeyboard.Missing() is { } lib) Skip = lib;
    }
}
