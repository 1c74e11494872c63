using Vorn.Engine.Raylib;

namespace Vorn.Player.Tests.Raylib;

/// <summary>A test that opens a real window; skipped, saying why, where no window can be opened (run it under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (RaylibPlatform.MissingDisplay() is { } why) Skip = $"{why}; run the tests under `xvfb-run -a` to include the window tests";
    }
}
