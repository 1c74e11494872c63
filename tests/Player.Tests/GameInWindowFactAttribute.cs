using Vorn.Engine.Raylib;

namespace Vorn.Player.Tests;

/// <summary>A test of the repository's game in a real window; skipped, saying why, without game/scenes.json or a display.</summary>
public sealed class GameInWindowFactAttribute : FactAttribute
{
    public GameInWindowFactAttribute()
    {
        if (GameContentFactAttribute.GameFolder() is null) Skip = "the repository has no game/scenes.json yet";
        else if (RaylibPlatform.MissingDisplay() is { } why) Skip = $"{why}; run the tests under `xvfb-run -a` to include the window tests";
    }
}
