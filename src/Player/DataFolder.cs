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
            // "Could not find a part of the path" says less than naming the file in the way.
            var reason = FileAbove(path) is { } file ? $"{Shown(file)} is a file, not a folder" : e.Message;
            return $"cannot make the data folder {Shown(path)}: {reason}";
        }
    }

    /// <summary>The nearest existing path above <paramref name="path"/> when it is a file.</summary>
    private static string? FileAbove(string path)
    {
        for (var dir = Path.GetDirectoryName(path); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (Directory.Exists(dir)) return null;
            if (File.Exists(dir)) return dir;
        }
        return null;
    }

    private static string Shown(string path) => path.Length <= ShownLength ? path : path[..(ShownLength / 2)] + "..." + path[^(ShownLength / 2)..];
}
