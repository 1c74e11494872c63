using System.IO.Compression;
using System.Text.Json;
using Vorn.Content;

namespace Vorn.Engine;

/// <summary>
/// An open bundle file: a zip archive of assets with an index entry, <see cref="IndexEntry"/>:
/// <code>
/// { "format": 1,
///   "dependencies": ["atlas_main"],
///   "assets": [
///     { "name": "sheet", "type": "Texture", "entry": "assets/sheet.png", "filter": "point" },
///     { "name": "hero", "type": "Sprite", "texture": "sheet", "rect": [0, 0, 16, 16], "pivot": [0.5, 0], "pixelsPerUnit": 16 },
///     { "name": "title", "type": "ObjectTemplate", "entry": "assets/title.template.json", "path": "ui/title.template.json" },
///     { "name": "click", "type": "AudioClip", "entry": "assets/click.wav" },
///     { "name": "blur", "type": "Shader", "passes": ["assets/blur.0.frag", "assets/blur.1.frag"], "shaderName": "UI/Blur" },
///     { "name": "blurred", "type": "Material", "shader": "blur", "floats": { "radius": 2 } },
///     { "name": "main_ui", "type": "SpriteAtlas", "texture": "sheet", "sprites": [{ "name": "Play", "rect": [0, 0, 16, 16] }] },
///     { "name": "allshaders", "type": "ShaderVariantCollection", "shaders": ["blur"] },
///     { "name": "knight", "type": "Skeleton", "entry": "assets/knight.skeleton.json" },
///     { "name": "AssetBundleManifest", "type": "AssetBundleManifest", "entry": "manifest.json" } ] }
/// </code>
/// Each asset has a name, a type name (see <see cref="RegisterReader"/>) and, for the types that read data, the entry
/// holding them. Names are compared without regard to case; an asset is also found by its optional source "path" and
/// by that path's last segment. Several assets may share a name if their types differ (a texture and its sprite).
/// Sprites and sprite atlases name a texture asset of the same bundle, so the sprites of one atlas share one texture;
/// materials and shader variant collections name shaders of the same bundle. Each asset is made once per open bundle and handed out again on later loads.
/// </summary>
/// <remarks>
/// Main thread only, except for the file work of the asynchronous operations, which runs on worker threads and hands
/// its results over through <see cref="GameRuntime.MainThread"/>, so they complete at the start of a later frame.
/// Failures are logged on the engine's log and give absent results; nothing here throws for bad content.
/// Only regular files open, and the file, its index and its entries are held to the <see cref="GameRuntime.Limits"/>
/// of the moment it was opened (see <see cref="ContentLimits"/>).
/// </remarks>
public sealed partial class AssetBundle
{
    /// <summary>Name of the index entry inside the archive.</summary>
    public const string IndexEntry = BundleNames.IndexEntry;

    /// <summary>The index format this engine reads.</summary>
    public const int Format = BundleNames.IndexFormat;

    // Set while a reader of this thread makes an asset, so the reader's own loads (a sprite's texture) and the
    // template reader's asset references reach this bundle even after it was released.
    [ThreadStatic] private static AssetBundle? reading;

    /// <summary>The bundle whose reader runs on this thread now, or absent.</summary>
    internal static AssetBundle? Reading => reading;

    // The runtime that opened the bundle: its readers make the assets, its open list holds the bundle until released.
    private readonly GameRuntime owner;
    private readonly object archiveGate = new();
    private readonly object madeGate = new();
    private ZipArchive? archive;
    private readonly List<BundleAssetEntry> assets;
    private readonly Dictionary<string, List<BundleAssetEntry>> byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<int, AssetHold> made = new();
    private int pending;
    private readonly long size;

    private AssetBundle(GameRuntime owner, string path, ZipArchive archive, long size, ContentLimits limits, List<BundleAssetEntry> assets, string[] dependencies)
    {
        this.owner = owner;
        Path = path;
        Name = System.IO.Path.GetFileName(path);
        this.archive = archive;
        this.size = size;
        Limits = limits;
        this.assets = assets;
        Dependencies = dependencies;
        foreach (var a in assets)
        {
            AddName(a.Name, a);
            if (a.Path is null) continue;
            AddName(a.Path, a);
            var last = a.Path[(a.Path.LastIndexOf('/') + 1)..];
            if (last != a.Path) AddName(last, a);
        }
    }

    private void AddName(string name, BundleAssetEntry a)
    {
        if (!byName.TryGetValue(name, out var list)) byName[name] = list = new List<BundleAssetEntry>();
        if (!list.Contains(a)) list.Add(a);
    }

    /// <summary>The bundle's name: its file name.</summary>
    public string Name { get; }

    /// <summary>The full path of the file it was opened from.</summary>
    public string Path { get; }

    /// <summary>The bundles this one's assets refer to, as its index lists them.</summary>
    public IReadOnlyList<string> Dependencies { get; }

    /// <summary>The limits the bundle was opened with; they also bound its entries.</summary>
    internal ContentLimits Limits { get; }

    /// <summary>True once <see cref="Unload"/> has been called.</summary>
    public bool IsUnloaded { get; private set; }

    /// <summary>Every bundle the current runtime has open now, in the order they were opened (none without a runtime).</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles() => GameRuntime.TryCurrent?.Bundles.All ?? [];

    /// <summary>The current runtime's open bundle named <paramref name="name"/> (its file name, exact case), or absent.</summary>
    public static AssetBundle? FindLoaded(string name) => GameRuntime.TryCurrent?.Bundles.Find(name);

    /// <summary>
    /// Teaches the current runtime's bundles a new index type name and how to read it. A worker-safe reader touches no
    /// engine state.
    /// </summary>
    public static void RegisterReader(string typeName, Type assetType, BundleAssetReader read, bool workerSafe) =>
        GameRuntime.Current.BundleReaders.Add(typeName, assetType, read, workerSafe);

    /// <summary>Opens the bundle file at <paramref name="path"/>; absent, with an error logged, when it is missing or unreadable.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        var runtime = GameRuntime.Current;
        var (bundle, problems) = Open(path, runtime);
        return Admit(runtime, bundle, problems);
    }

    /// <summary>Opens the file on a worker thread; the request completes at the start of a later frame.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        var request = new AssetBundleCreateRequest();
        var runtime = GameRuntime.Current;
        var queue = runtime.MainThread;
        queue.RunFileWork(() =>
        {
            var (bundle, problems) = Open(path, runtime);
            queue.Post(() => request.Complete(Admit(runtime, bundle, problems)));
        });
        return request;
    }

    private static AssetBundle? Admit(GameRuntime runtime, AssetBundle? bundle, List<string> problems)
    {
        foreach (var p in problems) EngineLog.Error(p);
        if (bundle is not null) runtime.Bundles.Add(bundle);
        return bundle;
    }

    /// <summary>Reads the archive and its index for <paramref name="runtime"/> within its limits; safe on any thread. Problems are returned as log lines.</summary>
    private static (AssetBundle?, List<string>) Open(string path, GameRuntime runtime)
    {
        var limits = runtime.Limits;
        var problems = new List<string>();
        path = System.IO.Path.GetFullPath(path);
        ZipArchive? zip = null;
        try
        {
            // The whole file is read at once: entries are then read from memory, and the file is never held open.
            var file = BoundedRead.RegularFile(path, limits.BundleFileSize, "bundle file");
            zip = new ZipArchive(new MemoryStream(file, writable: false), ZipArchiveMode.Read);
            CheckTotals(zip, file.Length, limits);
            var index = zip.GetEntry(IndexEntry) ?? throw new InvalidDataException($"the archive has no {IndexEntry}");
            using var doc = JsonDocument.Parse(ReadAll(index, file.Length, limits, limits.BundleIndexSize, "bundle index"));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{IndexEntry} must be a JSON object");
            if (root.TryGetProperty("format", out var f) && f.GetInt32() != Format)
                throw new InvalidDataException($"index format {f.GetInt32()} is not format {Format}");
            if (root.TryGetProperty("dependencies", out var d) && d.ValueKind == JsonValueKind.Array && d.GetArrayLength() > limits.DependencyCount)
                throw new InvalidDataException($"{IndexEntry} lists {d.GetArrayLength()} dependencies, more than the dependency limit of {limits.DependencyCount}");
            var deps = root.TryGetProperty("dependencies", out d) ? d.EnumerateArray().Select(x => x.GetString() ?? "").ToArray() : [];
            var list = new List<BundleAssetEntry>();
            if (!root.TryGetProperty("assets", out var items) || items.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"{IndexEntry} must have an \"assets\" array");
            foreach (var item in items.EnumerateArray())
            {
                var name = item.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
                var type = item.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
                var entry = new BundleAssetEntry(list.Count, name, type,
                    item.TryGetProperty("entry", out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() : null,
                    item.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null,
                    item.Clone());
                var missing = entry.Entries().FirstOrDefault(x => zip.GetEntry(x) is null);
                if (name.Length == 0) problems.Add($"asset bundle \"{path}\": an asset of the index has no name; it is left out");
                else if (runtime.BundleReaders.Find(type) is null) problems.Add($"asset bundle \"{path}\": asset \"{name}\" has unknown type \"{type}\"; it is left out");
                else if (missing is not null) problems.Add($"asset bundle \"{path}\": asset \"{name}\" names entry \"{missing}\", which the archive does not hold; it is left out");
                else list.Add(entry);
            }
            return (new AssetBundle(runtime, path, zip, file.Length, limits, list, deps), problems);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or JsonException or InvalidOperationException or UnauthorizedAccessException or FormatException or KeyNotFoundException)
        {
            zip?.Dispose();
            problems.Add($"could not open asset bundle \"{path}\": {e.Message}");
            return (null, problems);
        }
    }

    /// <summary>
    /// Refuses an archive whose entries share compressed data (so one file could inflate many times over) or declare
    /// more in all than the inflation ratio allows for the whole file. Each entry is then held to its declared size, so
    /// everything the bundle can inflate stays within the ratio.
    /// </summary>
    private static void CheckTotals(ZipArchive zip, long fileSize, ContentLimits limits)
    {
        long most = Math.Max(ContentLimits.RatioFreeSize, fileSize * limits.InflationRatio);
        long packed = 0, unpacked = 0;
        foreach (var e in zip.Entries)
        {
            // Each size is checked before it is added, so the sums cannot overflow.
            if (e.CompressedLength > fileSize || (packed += e.CompressedLength) > fileSize)
                throw new InvalidDataException($"its entries overlap: they hold more compressed data than its {ContentLimits.Bytes(fileSize)}");
            if (e.Length > most || (unpacked += e.Length) > most)
                throw new InvalidDataException($"its entries declare more than {limits.InflationRatio} times its {ContentLimits.Bytes(fileSize)} in all, the inflation ratio limit");
        }
    }

    /// <summary>
    /// Inflates <paramref name="entry"/> of an archive of <paramref name="archiveSize"/> bytes, up to <paramref name="max"/>
    /// bytes and the inflation ratio. The declared size is checked against the limits first, then the bytes are counted
    /// as they come and reading stops at the declared size, so nothing is allocated or inflated beyond what they allow.
    /// </summary>
    /// <exception cref="InvalidDataException">The entry is larger than a limit.</exception>
    private static byte[] ReadAll(ZipArchiveEntry entry, long archiveSize, ContentLimits limits, long max, string limitName)
    {
        long compressed = Math.Clamp(entry.CompressedLength, 0, archiveSize);
        long byRatio = Math.Max(ContentLimits.RatioFreeSize, compressed * limits.InflationRatio);
        string Ratio() => $"more than {limits.InflationRatio} times its {ContentLimits.Bytes(compressed)} compressed, the inflation ratio limit";
        if (entry.Length > max)
            throw new InvalidDataException($"entry \"{entry.FullName}\" declares {ContentLimits.Bytes(entry.Length)}, more than the {limitName} limit of {ContentLimits.Bytes(max)}");
        if (entry.Length > byRatio)
            throw new InvalidDataException($"entry \"{entry.FullName}\" declares {ContentLimits.Bytes(entry.Length)}, {Ratio()}");
        using var s = entry.Open();
        // No more than it declares either: the archive was checked against the ratio by what its entries declare.
        return BoundedRead.Read(s, entry.Length, entry.Length)
            ?? throw new InvalidDataException($"entry \"{entry.FullName}\" inflates to more than the {ContentLimits.Bytes(entry.Length)} it declares");
    }

    /// <summary>
    /// The bytes of archive entry <paramref name="entry"/>, or absent when the archive has no such entry or is closed.
    /// Safe on any thread.
    /// </summary>
    public byte[]? ReadEntryBytes(string entry)
    {
        try { return Bytes(entry); }
        catch (Exception e) when (e is IOException or InvalidDataException) { return null; }
    }

    /// <summary>The bytes of an entry; throws when there is no such entry, it does not read or it is larger than the entry limits.</summary>
    internal byte[] Bytes(string entry) => Bytes(entry, Limits.BundleEntrySize, "bundle entry");

    /// <summary>The bytes of an entry held to a limit of its own, such as the manifest's.</summary>
    internal byte[] Bytes(string entry, long max, string limitName)
    {
        lock (archiveGate)
        {
            if (archive is null) throw new IOException($"asset bundle \"{Name}\" is closed");
            var e = archive.GetEntry(entry) ?? throw new FileNotFoundException($"asset bundle \"{Name}\" has no entry \"{entry}\"");
            return ReadAll(e, size, Limits, max, limitName);
        }
    }

    /// <summary>Whether the bundle has an asset named <paramref name="name"/> (any case, any type).</summary>
    public bool Contains(string name) => !IsUnloaded && byName.ContainsKey(name);

    /// <summary>The names of all assets, in index order.</summary>
    public string[] GetAllAssetNames() => assets.Select(a => a.Name).ToArray();

    /// <summary>The index entries of all assets, in index order.</summary>
    public IReadOnlyList<BundleAssetEntry> Entries => assets;

    private BundleAssetEntry? Find(string name, Type type)
    {
        if (!byName.TryGetValue(name, out var list)) return null;
        foreach (var a in list)
            if (type.IsAssignableFrom(owner.BundleReaders.Find(a.TypeName)!.AssetType)) return a;
        return null;
    }

    public T? LoadAsset<T>(string name) where T : Asset => LoadAsset(name, typeof(T)) as T;

    /// <summary>The first asset named <paramref name="name"/>, of any type.</summary>
    public Asset? LoadAsset(string name) => LoadAsset(name, typeof(Asset));

    /// <summary>
    /// The asset named <paramref name="name"/> whose type is <paramref name="type"/> or derives from it; absent when there is
    /// none, and absent with an error logged when its data do not read or the bundle was released.
    /// </summary>
    public Asset? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        // A reader's own loads let their failures rise to the reader, which reports them as its asset's failure.
        if (reading == this) return Find(name, type) is { } inner ? Make(inner) : null;
        if (IsUnloaded)
        {
            EngineLog.Error($"asset bundle \"{Name}\" was released; \"{name}\" cannot be loaded from it");
            return null;
        }
        var entry = Find(name, type);
        if (entry is null) return null;
        try { return Make(entry); }
        catch (Exception e) { EngineLog.Error(Failure(entry, e)); return null; }
    }

    public T[] LoadAllAssets<T>() where T : Asset => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    /// <summary>Every asset of <paramref name="type"/> (or derived), in index order; assets that do not read are logged and left out.</summary>
    public Asset[] LoadAllAssets(Type type)
    {
        if (IsUnloaded)
        {
            EngineLog.Error($"asset bundle \"{Name}\" was released; its assets cannot be loaded");
            return [];
        }
        var result = new List<Asset>();
        foreach (var a in assets)
        {
            if (!type.IsAssignableFrom(owner.BundleReaders.Find(a.TypeName)!.AssetType)) continue;
            try { result.Add(Make(a)); }
            catch (Exception e) { EngineLog.Error(Failure(a, e)); }
        }
        return result.ToArray();
    }

    private string Failure(BundleAssetEntry entry, Exception e) =>
        $"asset bundle \"{Name}\": could not load asset \"{entry.Name}\" ({entry.TypeName}): {e.Message}";

    /// <summary>The asset of <paramref name="entry"/>, made once; throws when its reader fails. Safe on any thread for worker-safe readers.</summary>
    private Asset Make(BundleAssetEntry entry)
    {
        lock (madeGate)
            if (made.TryGetValue(entry.Position, out var known) && known.Take() is { IsDestroyed: false } a) return a;
        var outer = reading;
        reading = this;
        Asset asset;
        try { asset = owner.BundleReaders.Find(entry.TypeName)!.Read(this, entry); }
        finally { reading = outer; }
        asset.IsStored = true;
        // A shader read on a worker thread was made with no runtime current; it joins the owner's shaders here.
        if (asset is Shader shader) owner.Shaders.Add(shader);
        lock (madeGate)
        {
            // Two threads may make the same asset at once; the first one kept wins, so every caller sees one object.
            if (made.TryGetValue(entry.Position, out var first) && first.Take() is { IsDestroyed: false } f) return f;
            made[entry.Position] = new AssetHold(asset);
            return asset;
        }
    }

    /// <summary>Holds every asset made so far only weakly, until <see cref="TightenHolds"/>.</summary>
    internal void LoosenHolds()
    {
        lock (madeGate)
            foreach (var hold in made.Values) hold.Loosen();
    }

    /// <summary>Holds the assets still alive strongly again and forgets the collected ones; returns how many were forgotten.</summary>
    internal int TightenHolds()
    {
        lock (madeGate)
        {
            var gone = made.Where(m => m.Value.Take() is null).Select(m => m.Key).ToList();
            foreach (var k in gone) made.Remove(k);
            return gone.Count;
        }
    }

    /// <summary>Forgets <paramref name="asset"/> if this bundle made it, so a later load makes it again; true if it did.</summary>
    internal bool Forget(Asset asset)
    {
        lock (madeGate)
        {
            foreach (var (k, hold) in made)
                if (ReferenceEquals(hold.Take(), asset)) return made.Remove(k);
            return false;
        }
    }

    /// <summary>
    /// Releases the bundle: it leaves the open list and loads from it fail. With <paramref name="unloadAllLoadedObjects"/>
    /// the assets taken from it are destroyed too; without, they stay valid. Asynchronous loads already started still
    /// finish; the archive is closed after the last of them.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        owner.Bundles.Remove(this);
        if (unloadAllLoadedObjects)
        {
            Asset[] taken;
            lock (madeGate) { taken = made.Values.Select(h => h.Take()).OfType<Asset>().ToArray(); made.Clear(); }
            foreach (var a in taken) EngineObject.DestroyImmediate(a, allowDestroyingAssets: true);
        }
        if (pending == 0) CloseArchive();
    }

    /// <summary>Releases every bundle the current runtime has open (nothing without a runtime).</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects) => GameRuntime.TryCurrent?.Bundles.UnloadAll(unloadAllObjects);

    private void CloseArchive()
    {
        lock (archiveGate)
        {
            archive?.Dispose();
            archive = null;
        }
    }

    public override string ToString() => $"{Name} (AssetBundle)";
}
