using System.Globalization;

namespace Vorn.Player;

/// <summary>The Player's command line, read by <see cref="Parse"/>. Options take their value as the next argument or after "=".</summary>
public sealed class PlayerOptions
{
    public const string Usage = """
        usage: vorn [options]
               vorn new DIR      write a small game that runs at once into DIR (a new or empty folder)
          --content DIR      content folder (scenes.json, Scenes/, Resources/); default: the nearest folder at or above
                             the current directory (or the program) holding scenes.json, itself or in game/. A folder of sources (with
                             Lua/ or Bundles/) is first built into out/NAME beside it, which then runs; the build skips
                             what is up to date
          --no-build         run the content folder as it is, without building its sources
          --watch, --no-watch  rebuild and reload what changes in the sources while the game runs (default: on in
                             a window when the content is built from sources)
          --scene NAME       start with this scene instead of the content's first
          --headless         no window, sound or real clock: frames of 1/60 s run as fast as they can
          --frames N         stop after N frames (N from 1 up); without it the Player runs until the window closes
          --screenshot FILE  save the last frame as a PNG file before exiting
          --input FILE       headless: play the key, pointer and typing events of FILE, one a line: "TIME WHAT ..."
                             (down/up/tap KEY, click/press/release X Y, move X Y, scroll N, type TEXT; see the README)
          --stats FILE       write a JSON summary of the run at exit: frames, bytes allocated and frame times of the
                             steady frames, collections, time to the first frame and to the first GameMain.update
          --warm-up N        frames --stats leaves out of its steady figures (default 10): those before the screen
                             to be measured is up
          --data-dir DIR     persistent data folder (preferences, saves, log.txt, screenshots)
          --seed N           seed of the game's random numbers (a whole number)
          --server URL       the game server's address; without it the content's settings.json "serverUrl" is used,
                             and a local one (such as http://127.0.0.1:0/HollinHttpServer) is served by the demo server
          --xxtea-key KEY    the script cipher's key, instead of "xxteaKey" in the content's settings.json (never logged)
          --help             show this text
        keys: F12 saves a screenshot to the data folder; F3 shows or hides the debug lines and overlay; on the error
        screen R restarts, C copies the text, Esc quits

        """;

    /// <summary>Show the usage and exit.</summary>
    public bool Help { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>Frames to run, 1 or more; absent: until the window closes or the game quits.</summary>
    public int? Frames { get; private set; }
    public string? Scene { get; private set; }
    /// <summary>Run the content folder as it is, even when it holds sources.</summary>
    public bool NoBuild { get; private set; }
    /// <summary>--watch (true) or --no-watch (false); absent: on in a window when the content is built from sources.</summary>
    public bool? Watch { get; private set; }
    /// <summary>Full path of the content folder, when given.</summary>
    public string? Content { get; private set; }
    /// <summary>Full path of the persistent data folder, when given.</summary>
    public string? DataDir { get; private set; }
    /// <summary>Full path of the PNG file to write, when given.</summary>
    public string? Screenshot { get; private set; }
    /// <summary>Full path of the input a headless run plays (see <see cref="InputScript"/>), when given.</summary>
    public string? Input { get; private set; }
    /// <summary>Full path of the JSON summary to write at exit (see <see cref="RunStats"/>), when given.</summary>
    public string? Stats { get; private set; }
    /// <summary>Frames left out of the steady figures of <see cref="Stats"/>, 0 or more; absent: <see cref="RunStats.WarmUpFrames"/>.</summary>
    public int? WarmUp { get; private set; }
    public int? Seed { get; private set; }
    /// <summary>The game server's address from the command line, when given: the Player then starts no server of its own.</summary>
    public string? Server { get; private set; }
    /// <summary>The script cipher's key from the command line, when given; it takes the place of the settings file's. Never logged.</summary>
    public string? XxteaKey { get; private set; }

    /// <summary>Reads <paramref name="args"/>; throws <see cref="ArgumentException"/> with a one-line message naming the bad argument.</summary>
    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        var options = new PlayerOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) && arg != "-h")
                throw new ArgumentException($"unexpected argument \"{arg}\"; options start with --");
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (eq > 0) { name = arg[..eq]; inline = arg[(eq + 1)..]; }
            if (name == "-h") name = "--help";
            if (!seen.Add(name)) throw new ArgumentException($"{name} is given twice");

            switch (name)
            {
                case "--help": options.Help = NoValue(name, inline); break;
                case "--headless": options.Headless = NoValue(name, inline); break;
                case "--no-build": options.NoBuild = NoValue(name, inline); break;
                case "--watch" or "--no-watch":
                    if (options.Watch is not null) throw new ArgumentException("--watch and --no-watch are both given");
                    options.Watch = NoValue(name, inline) && name == "--watch";
                    break;
                case "--frames":
                    var frames = Value(name, inline, args, ref i, "a number of frames");
                    if (!int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        throw new ArgumentException($"--frames needs a whole number from 1 up, not \"{frames}\"");
                    options.Frames = n;
                    break;
                case "--warm-up":
                    var warmUp = Value(name, inline, args, ref i, "a number of frames");
                    if (!int.TryParse(warmUp, NumberStyles.None, CultureInfo.InvariantCulture, out var w))
                        throw new ArgumentException($"--warm-up needs a whole number from 0 up, not \"{warmUp}\"");
                    options.WarmUp = w;
                    break;
                case "--seed":
                    var seed = Value(name, inline, args, ref i, "a whole number");
                    if (!int.TryParse(seed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s))
                        throw new ArgumentException($"--seed needs a whole number from {int.MinValue} to {int.MaxValue}, not \"{seed}\"");
                    options.Seed = s;
                    break;
                case "--scene": options.Scene = Value(name, inline, args, ref i, "a scene name"); break;
                case "--server": options.Server = Value(name, inline, args, ref i, "a server address such as http://127.0.0.1:8080/HollinHttpServer"); break;
                case "--xxtea-key": options.XxteaKey = Value(name, inline, args, ref i, "a key text"); break;
                case "--content": options.Content = FullPath(Value(name, inline, args, ref i, "a folder")); break;
                case "--data-dir": options.DataDir = FullPath(Value(name, inline, args, ref i, "a folder")); break;
                case "--screenshot": options.Screenshot = FullPath(Value(name, inline, args, ref i, "a file name")); break;
                case "--stats": options.Stats = FullPath(Value(name, inline, args, ref i, "a file name")); break;
                case "--input": options.Input = FullPath(Value(name, inline, args, ref i, "a file of input events")); break;
                default: throw new ArgumentException($"unknown option \"{name}\"");
            }
        }
        return options;
    }

    private static bool NoValue(string name, string? inline) =>
        inline is null ? true : throw new ArgumentException($"{name} takes no value");

    private static string Value(string name, string? inline, IReadOnlyList<string> args, ref int i, string what)
    {
        var value = inline;
        if (value is null)
        {
            // "--content --headless" is a forgotten value, not a folder named "--headless".
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                throw new ArgumentException($"{name} needs {what}");
            value = args[++i];
        }
        if (string.IsNullOrWhiteSpace(value)) throw new ArgumentException($"{name} needs {what}");
        return value;
    }

    private static string FullPath(string path)
    {
        try { return Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            // A null character would end the line on some terminals; it is shown as \0.
            throw new ArgumentException($"\"{path.Replace("\0", "\\0")}\" is not a usable path: {e.Message}");
        }
    }
}
