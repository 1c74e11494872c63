namespace Vorn.Player;

/// <summary>Finds the default content: the "game" folder (holding scenes.json) of the nearest folder above a starting point.</summary>
public static class ContentSearch
{
    public const string FolderName = "game";

    /// <summary>
    /// Walks up from each start in turn (the current directory first, then the program's own folder) and returns the full path of
    /// the first "game" folder that holds a scenes.json; absent when none does.
    /// </summary>
    public static string? Find(params string[] starts)
    {
        foreach (var start in starts)
        {
            for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, FolderName);
                if (File.Exists(Path.Combine(candidate, Vorn.Engine.ContentFolder.IndexFile))) return candidate;
            }
        }
        return null;
    }
}
