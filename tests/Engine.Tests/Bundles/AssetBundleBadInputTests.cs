/*
 * Checks that bad bundle content ends in absent results and logged errors, not in exceptions.
 * Faults are caught at three stages: a file that cannot be opened gives no bundle, an index entry
 * that names something missing or unknown is dropped while the bundle opens, and data that do not
 * read fail only when the asset is loaded. In the last two cases the sound assets beside the
 * faulty ones must still load. Each test counts the errors, so a fault reported twice fails as
 * well.
 */
using System.IO.Compression;

namespace Vorn.Engine.Tests.Bundles;

public sealed class AssetBundleBadInputTests : IDisposable
{
    private readonly BundleFiles files = new();
    private readonly MemoryLogSink log = new();

    public void Dispose() => files.Dispose();

    /// <summary>
    /// The first value picks how the file is made in the test's switch, so a new row needs an arm
    /// there; otherwise it falls to the last arm, a path where nothing was written.
    /// </summary>
    public static TheoryData<string, string> UnopenableFiles => new()
    {
        { "not a zip", "" },
        { "truncated", "" },
        { "no index", "has no index.json" },
        { "bad index", "" },
        { "future format", "format 9" },
        { "missing", "no such file" },
    };

    [Theory]
    [MemberData(nameof(UnopenableFiles))]
    public void Files_that_are_not_bundles_open_as_absent_with_one_error(string kind, string said)
    {
        using var rt = GameRuntime.CreateHeadless().LoggingTo(log).AllowingComponentsOf(typeof(BundleTestComponent).Assembly);
        // Written for each row, though only the truncated one uses it. A zip keeps its directory
        // of entries at the end, so the first two thirds of the file are left without it.
        var good = File.ReadAllBytes(AssetBundleTests.WriteFull(files, "good"));
        var path = kind switch
        {
            "not a zip" => files.WriteRaw("b", BundleFiles.Utf8("just some text, long enough to look like a file")),
            "truncated" => files.WriteRaw("b", good[..(good.Length * 2 / 3)]),
            "no index" => Zip("b", ("other.txt", [1])),
            "bad index" => Zip("b", (AssetBundle.IndexEntry, BundleFiles.Utf8("{ not json"))),
            "future format" => files.Write("b", new { format = 9, assets = Array.Empty<object>() }),
            _ => Path.Combine(files.Dir, "b"),
        };
        Assert.Null(AssetBundle.LoadFromFile(path));
        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.StartsWith($"could not open asset bundle \"{path}\"", error);
        Assert.Contains(said, error, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Builds a plain zip without the index that the other helper writes, which is what the index
    /// rows need. The name must be new in the folder, as create mode does not overwrite a file.
    /// </summary>
    private string Zip(string name, params (string Entry, byte[] Data)[] entries)
    {
        var file = Path.Combine(files.Dir, name);
        using var zip = ZipFile.Open(file, ZipArchiveMode.Create);
        foreach (var (entry, data) in entries)
        {
            // Closed at the end of each pass, because an archive being created allows only one
            // open entry at a time.
            using var s = zip.CreateEntry(entry).Open();
            s.Write(data);
        }
        return file;
    }

    [Fact]
    public void Index_entries_naming_absent_entries_or_types_are_left_out_and_the_rest_loads()
    {
        using var rt = GameRuntime.CreateHeadless().LoggingTo(log).AllowingComponentsOf(typeof(BundleTestComponent).Assembly);
        // Each faulty entry has a single fault: "odd" points at an entry that exists, and "half"
        // has one good pass, so one missing pass is enough to drop a shader.
        var path = files.Write("b", new
        {
            assets = new object[]
            {
                new { name = "ghost", type = "Texture", entry = "nowhere.png" },
                new { name = "odd", type = "Hologram", entry = "ok.png" },
                new { name = "half", type = "Shader", passes = new[] { "ok.frag", "gone.frag" } },
                new { name = "ok", type = "Texture", entry = "ok.png" },
            },
        }, ("ok.png", BundleFiles.Png(2, 2, Color.green)), ("ok.frag", BundleFiles.Utf8("x")));
        var bundle = AssetBundle.LoadFromFile(path)!;
        Assert.Equal(["ok"], bundle.GetAllAssetNames());
        Assert.False(bundle.Contains("ghost"));
        Assert.NotNull(bundle.LoadAsset<Texture>("ok"));
        // Taken after "ok" was loaded, so the count of three also shows that loading it logged
        // nothing.
        var errors = log.Messages(LogLevel.Error).ToList();
        Assert.Equal(3, errors.Count);
        Assert.Contains(errors, m => m.Contains("\"ghost\" names entry \"nowhere.png\""));
        Assert.Contains(errors, m => m.Contains("\"odd\" has unknown type \"Hologram\""));
        Assert.Contains(errors, m => m.Contains("\"half\" names entry \"gone.frag\""));
    }

    [Fact]
    public void Assets_whose_data_do_not_read_are_absent_with_an_error_naming_them_sync_and_async()
    {
        using var rt = GameRuntime.CreateHeadless().LoggingTo(log).AllowingComponentsOf(typeof(BundleTestComponent).Assembly);
        // The index itself is valid here and each entry it names exists, so the bundle opens and
        // the faults lie in the content: "broken.png" has only the start of a PNG signature, and
        // "outside" asks for a 9 by 9 rectangle of a 2 by 2 texture.
        var path = files.Write("b", new
        {
            assets = new object[]
            {
                new { name = "broken", type = "Texture", entry = "broken.png" },
                new { name = "onbroken", type = "Sprite", texture = "broken" },
                new { name = "outside", type = "Sprite", texture = "ok", rect = new[] { 0, 0, 9, 9 } },
                new { name = "noise", type = "AudioClip", entry = "noise.wav" },
                new { name = "unknown", type = "ObjectTemplate", entry = "t.json" },
                new { name = "ok", type = "Texture", entry = "ok.png" },
            },
        }, ("broken.png", [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]), ("ok.png", BundleFiles.Png(2, 2, Color.green)),
           ("noise.wav", BundleFiles.Utf8("not a wave file")),
           ("t.json", BundleFiles.Utf8("""{ "objects": [ { "name": "A", "components": [ { "type": "NoSuchComponent" } ] } ] }""")));
        var bundle = AssetBundle.LoadFromFile(path)!;
        foreach (var name in new[] { "broken", "onbroken", "outside", "noise", "unknown" })
        {
            // Cleared on each pass, so exactly one error must name the asset asked for. For
            // "onbroken" that is the sprite, even though its texture is at fault.
            log.Clear();
            Assert.Null(bundle.LoadAsset(name));
            Assert.Contains($"could not load asset \"{name}\"", Assert.Single(log.Messages(LogLevel.Error)));
        }
        // Reads what the last pass left in the log, so "unknown" has to stay last in the list
        // above.
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("NoSuchComponent"));

        log.Clear();
        // The synchronous load of this asset has already failed; the request must report the fault
        // again and not just return null.
        var request = bundle.LoadAssetAsync("broken");
        AssetBundleAsyncTests.StepUntil(rt, () => request.IsDone);
        Assert.Null(request.Asset);
        Assert.Contains("does not decode", Assert.Single(log.Messages(LogLevel.Error)));
        Assert.NotNull(bundle.LoadAsset<Texture>("ok"));
    }
}
