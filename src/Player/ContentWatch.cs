namespace Vorn.Player;

/// <summary>
/// Watches a game's source folder and reports the files that changed since the last look: added, changed (size or
/// change time) or removed, as paths relative to the folder with "/" separators. A file system watcher starts a look
/// a short settling time after the last event of a burst (editors save in several writes), on a background thread;
/// <see cref="CheckNow"/> looks at once. Only what the content build reads counts: scenes.json, settings.json, the
/// update key and the folders Lua/, Scenes/, Resources/ and Bundles/; hidden files and editors' temporary files do not.
/// </summary>
/// <remarks>
/// <see cref="Changed"/> is called on whatever thread looked (the watcher's timer, or the caller of <see cref="CheckNow"/>),
/// one look at a time; the Player posts what it gets to the main-thread queue.
/// </remarks>
public sealed class ContentWatch : IDisposable
{
    /// <summary>Quiet time after the last file event before the folder is looked at.</summary>
    public static readonly TimeSpan DefaultSettle = TimeSpan.FromMilliseconds(30);

    private static readonly string[] Folders = ["Lua", "Scenes", "Resources", "Bundles"];
    private static readonly string[] Files = ["scenes.json", "settings.json", "update_key.pem"];

    private readonly object gate = new();
    private readonly FileSystemWatcher? watcher;
    private readonly ITimer? timer;
    private readonly TimeSpan settle;
    private Dictionary<string, (long Length, DateTime Written)> snapshot;
    private bool disposed;

    /// <param name="sourceDir">The game's source folder.</param>
    /// <param name="changed">Gets each look's changed paths, never an empty list.</param>
    /// <param name="events">Whether to start looks on file system events; without, only <see cref="CheckNow"/> looks (tests).</param>
    /// <param name="settle">Quiet time before a look; default <see cref="DefaultSettle"/>.</param>
    /// <param name="time">Where the settling timer comes from; default the system's.</param>
    public ContentWatch(string sourceDir, Action<IReadOnlyList<string>> changed, bool events = true, TimeSpan? settle = null, TimeProvider? time = null)
    {
        Root = Path.GetFullPath(sourceDir);
        Changed = changed ?? throw new ArgumentNullException(nameof(changed));
        this.settle = settle ?? DefaultSettle;
        snapshot = Scan();
        if (!events) return;
        timer = (time ?? TimeProvider.System).CreateTimer(_ => CheckNow(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        watcher = new FileSystemWatcher(Root) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size };
        watcher.Changed += OnEvent;
        watcher.Created += OnEvent;
        watcher.Deleted += OnEvent;
        watcher.Renamed += OnEvent;
        // Too many events at once: a look finds whatever they were about.
        watcher.Error += (_, _) => Poke();
        watcher.EnableRaisingEvents = true;
    }

    /// <summary>The folder watched, as a full path.</summary>
    public string Root { get; }

    private Action<IReadOnlyList<string>> Changed { get; }

    /// <summary>How many looks have found changes.</summary>
    public int Reports { get; private set; }

    private void OnEvent(object sender, FileSystemEventArgs e)
    {
        if (Counts(Path.GetRelativePath(Root, e.FullPath)) || e is RenamedEventArgs r && Counts(Path.GetRelativePath(Root, r.OldFullPath))) Poke();
    }

    private void Poke()
    {
        lock (gate)
            if (!disposed) timer?.Change(settle, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Looks now: reports (and returns) what changed since the last look, or nothing.</summary>
    public IReadOnlyList<string> CheckNow()
    {
        lock (gate)
        {
            if (disposed) return [];
            var now = Scan();
            var changed = new List<string>();
            foreach (var (path, stamp) in now)
                if (!snapshot.TryGetValue(path, out var old) || old != stamp) changed.Add(path);
            foreach (var path in snapshot.Keys)
                if (!now.ContainsKey(path)) changed.Add(path);
            snapshot = now;
            if (changed.Count == 0) return [];
            changed.Sort(StringComparer.Ordinal);
            Reports++;
            Changed(changed);
            return changed;
        }
    }

    private Dictionary<string, (long, DateTime)> Scan()
    {
        var files = new Dictionary<string, (long, DateTime)>(StringComparer.Ordinal);
        void Add(FileInfo f)
        {
            var rel = Path.GetRelativePath(Root, f.FullName).Replace('\\', '/');
            if (Counts(rel)) files[rel] = (f.Length, f.LastWriteTimeUtc);
        }
        foreach (var name in Files)
        {
            var f = new FileInfo(Path.Combine(Root, name));
            if (f.Exists) Add(f);
        }
        foreach (var folder in Folders)
        {
            var dir = new DirectoryInfo(Path.Combine(Root, folder));
            if (!dir.Exists) continue;
            try
            {
                foreach (var f in dir.EnumerateFiles("*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.Hidden }))
                    Add(f);
            }
            // A folder removed while it was read: the next look sees what is left.
            catch (DirectoryNotFoundException) { }
        }
        return files;
    }

    /// <summary>Whether a change to the relative path <paramref name="path"/> can change the built content.</summary>
    public static bool Counts(string path)
    {
        var parts = path.Replace('\\', '/').Split('/');
        if (parts.Length == 0 || parts.Any(p => p.Length == 0 || p == "..")) return false;
        var name = parts[^1];
        // Hidden files, and what editors write beside the file they save: backups, swap and lock files, vim's probe "4913".
        if (name.StartsWith('.') || name.StartsWith('#') || name.EndsWith('~') || name == "4913"
            || name.EndsWith(".swp", StringComparison.Ordinal) || name.EndsWith(".swx", StringComparison.Ordinal)
            || name.EndsWith(".tmp", StringComparison.Ordinal) || name.EndsWith(".part", StringComparison.Ordinal)) return false;
        if (parts.Length == 1) return Files.Contains(name);
        return Folders.Contains(parts[0]) && !parts.Skip(1).SkipLast(1).Any(p => p.StartsWith('.'));
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
        }
        watcher?.Dispose();
        timer?.Dispose();
    }
}
