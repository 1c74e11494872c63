namespace Vorn.Player;

/// <summary>The persistent data folder of a run, made at boot so that a folder the Player cannot use stops it with one line.</summary>
internal static class DataFolder
{
    /// <summary>Paths longer than this are shortened in messages, so the one line stays readable.</summary>
    private const int ShownLength = 120;

    /// <summary>Makes the folder <paramref name="path"/> (and its parents) when it is missing; returns why it cannot be used, or absent.</summary>
    public static string? Prepare(string path)
    {
        try
        {
            if (File.Exists(path)) return $"the data folder {Shown(path)} is a file, not a folder";
            Directory.CreateDirectory(path);
            return null;
        }
        catch (PathTooLongException)
        {
            return $"the data folder path is too long, or one of its names is ({path.Length} characters: {Shown(path)})";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"cannot make the data folder {Shown(path)}: {e.Message}";
        }
    }

    private static string Shown(string path) => path.Length <= ShownLength ? path : path[..(ShownLength / 2)] + "..." + path[^(ShownLength / 2)..];
}
