using System.Runtime.CompilerServices;

namespace Vorn.Player.Tests;

/// <summary>A test of the repository's own game/ content; skipped, saying why, while game/scenes.json does not exist.</summary>
public sealed class GameContentFactAttribute : FactAttribute
{
    public GameContentFactAttribute()
    {
        if (GameFolder() is null) Skip = "the repository has no game/scenes.json yet";
    }

    /// <summary>The repository's game/ folder, found from this source file's place in the checkout.</summary>
    public static string? GameFolder([CallerFilePath] string here = "")
    {
        var repo = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));
        var game = Path.Combine(repo, "game");
        return File.Exists(Path.Combine(game, "scenes.json")) ? game : null;
    }
}
