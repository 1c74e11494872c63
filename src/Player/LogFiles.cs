namespace Vorn.Player;

/// <summary>The data folder's log of the last few runs: log.txt is this run's, log.1.txt the one before, and so on.</summary>
public static class LogFiles
{
    public const string Current = "log.txt";

    /// <summary>How many earlier runs' logs are kept besides this run's.</summary>
    public const int Kept = 3;

    /// <summary>The name of the log <paramref name="age"/> runs back: log.txt for 0, log.1.txt for 1, ...</summary>
    public static string Name(int age) => age == 0 ? Current : $"log.{age}.txt";

    /// <summary>
    /// Makes room for a new run's log in <paramref name="dataDir"/>: each log moves one run back, the oldest of
    /// <see cref="Kept"/> goes. Returns the path of this run's log, which no longer exists. A log.txt that is a link (to a
    /// shared file, to a device) or not a plain file is left where it is and written through: someone put it there.
    /// </summary>
    /// <exception cref="IOException">A log could not be moved or deleted.</exception>
    public static string Rotate(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var current = new FileInfo(Path.Combine(dataDir, Current));
        if (current.LinkTarget is not null || Directory.Exists(current.FullName)) return current.FullName;
        File.Delete(Path.Combine(dataDir, Name(Kept)));
        for (int age = Kept - 1; age >= 0; age--)
        {
            var from = Path.Combine(dataDir, Name(age));
            if (File.Exists(from)) File.Move(from, Path.Combine(dataDir, Name(age + 1)));
        }
        return Path.Combine(dataDir, Current);
    }
}
