namespace Vorn.Player;

/// <summary>
/// Finds the default content: the nearest folder at or above a starting point that is a game (holds scenes.json) or has one
/// in its "game" folder, so that the Player started inside a game's own folder runs that game.
/// </summary>
public static class ContentSearch
{
    public const string FolderName = "game";

    /// <summary>
    /// Walks up from each start in turn (the current directory first, then the program's own folder) and returns the full path of
    /// the first folder that holds a scenes.json, itself or its "game" folder; absent when none does.
    /// </summary>
    public static string? Find(params string[] starts)
    {
        foreach (var start in starts)
        {
            for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, Vorn.Engine.ContentFolder.IndexFile))) return dir.FullName;
                var candidate = Path.Combine(dir.FullName, FolderName);
                if (File.Exists(Path.Combine(candidate, Vorn.Engine.ContentFolder.IndexFile))) return candidate;
            }
        }
        return null;
    }
}
