/*
 * Checks that bundles which are too large, or which claim to be, are turned down with one clear
 * error and little memory used, and that things other than regular files do not open as bundles.
 * Overruns pairs the name of a case with the words its error must hold, and Build turns that name
 * into a file, optional lowered limits and the asset to load. Declare and Overlap edit the
 * finished zip bytes, because the zip writer would not produce headers that disagree with the
 * data. A new case needs both a row in Overruns and a branch in Build.
 */
using System.Buffers.Binary;
using System.Text;
using Vorn.Engine.Tests.Core;

namespace Vorn.Engine.Tests.Bundles;

public sealed class BundleLimitsTests : IDisposable
{
    private readonly BundleFiles files = new();
    private readonly MemoryLogSink log = new();

    public void Dispose() => files.Dispose();

    // The log is the runtime's own, so what tests running beside this one log does not reach it.
    private GameRuntime Runtime()
    {
        // The sink has to be added before a bundle is opened, or the error under test would go
        // unrecorded.
        var rt = GameRuntime.CreateHeadless();
        rt.Log.Add(log);
        return rt;
    }

    // Far below any of the sizes the cases declare or would inflate to.
    private const long Budget = 512 * 1024;

    /// <summary>
    /// Shared by the three cases that fail on the sum of the declared sizes of the whole file, not
    /// on a single entry.
    /// </summary>
    private const string TotalRatio = "its entries declare more than 100 times its";

    /// <summary>
    /// The key is the case name handed to Build; the array holds fragments which must all occur in
    /// the one error. Fragments stop short where the message goes on with text that the test leaves
    /// open.
    /// </summary>
    public static TheoryData<string, string[]> Overruns => new()
    {
        { "index declares 2 GB", [TotalRatio] },
        { "entry declares 2 GB", [TotalRatio] },
        { "small entries add up", [TotalRatio] },
        { "entries overlap", ["its entries overlap: they hold more compressed data than its"] },
        { "entry inflates 1000-fold", ["entry \"zeros.txt\" declares 8 MiB, more than 100 times its", "compressed, the inflation ratio limit"] },
        { "entry past a lowered entry limit", ["entry \"noise.bin\" declares 100,000 bytes, more than the bundle entry limit of 64 KiB"] },
        { "index past a lowered index limit", ["entry \"index.json\" declares", "more than the bundle index limit of 1 KiB"] },
        { "file past a lowered file limit", ["more than the bundle file limit of 4 KiB"] },
        { "index lists too many dependencies", ["index.json lists 3 dependencies, more than the dependency limit of 2"] },
        { "manifest past a lowered manifest limit", ["entry \"manifest.json\" declares", "more than the manifest limit of 1 KiB"] },
    };

    /// <summary>
    /// Runs the failing call between two readings of the allocation counter. A null result and the
    /// right message would not be enough: a loader that first made a buffer of the declared size
    /// and then gave up would pass those checks but not the budget.
    /// </summary>
    [Theory]
    [MemberData(nameof(Overruns))]
    public void Content_past_a_limit_fails_with_one_error_naming_the_file_and_the_limit_before_it_is_allocated(string kind, string[] said)
    {
        using var rt = Runtime();
        var (path, limits, asset) = Build(kind);
        // Set before the file is opened, since the file, index and dependency limits already apply
        // there.
        if (limits is not null) rt.Limits = limits;
        // An overrun of an asset's entry shows when the asset is loaded; the others when the bundle is opened.
        var bundle = asset is null ? null : AssetBundle.LoadFromFile(path) ?? throw new InvalidOperationException("the bundle did not open");

        // The counter covers the current thread only, so tests on other threads do not disturb it.
        // For an asset case the opening above stays outside the measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        object? result = bundle is null ? AssetBundle.LoadFromFile(path) : bundle.LoadAsset(asset!);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(result);
        var error = Assert.Single(log.Messages(LogLevel.Error));
        // A failed opening names the file by its path, a failed load names the bundle. That is why
        // Build writes all its files under the name "limits".
        Assert.Contains($"asset bundle \"{(bundle is null ? path : "limits")}\"", error);
        foreach (var part in said) Assert.Contains(part, error);
        Assert.True(allocated < Budget, $"{allocated} bytes were allocated on the way to: {error}");
    }

    /// <summary>
    /// Limits are null where the defaults should catch the file. Asset is null where opening must
    /// already fail; otherwise it names the asset whose load must fail in a bundle that opens.
    /// </summary>
    private (string Path, ContentLimits? Limits, string? Asset) Build(string kind)
    {
        static object Text(string name, string entry) => new { name, type = "TextAsset", entry };
        switch (kind)
        {
            case "index declares 2 GB":
                // The real index is a few dozen bytes, so only the size written into the headers
                // can trip the check.
                return (Declare(files.Write("limits", new { assets = Array.Empty<object>() }), AssetBundle.IndexEntry, 2_000_000_000), null, null);
            case "entry declares 2 GB":
                // Twelve bytes of text claim to be 2 GB. No asset is returned, because the sum
                // over the entries is checked on opening, before anyone asks for "big".
                return (Declare(files.Write("limits", new { assets = new[] { Text("big", "big.txt") } }, ("big.txt", BundleFiles.Utf8("small really"))), "big.txt", 2_000_000_000), null, null);
            case "small entries add up":
                // Each under the size an entry may always inflate to, 2,000 times its compressed size, 20 of them.
                var zeros = Enumerable.Range(0, 20).Select(i => ($"zeros{i}.txt", new byte[1024 * 1024])).ToArray();
                // Twenty entries of 1 MiB of zeros shrink to a tiny file that inflates to 20 MiB.
                // The index lists no asset, so entries it does not mention must count too.
                return (files.Write("limits", new { assets = Array.Empty<object>() }, zeros), null, null);
            case "entries overlap":
                // After the patch two records claim the same 100,000 or so bytes of noise, about
                // 200,000 in a file of little more than half that.
                return (Overlap(files.Write("limits", new { assets = new[] { Text("copy", "copy.bin") } }, ("noise.bin", Noise(100_000)), ("copy.bin", [1])), "copy.bin", "noise.bin"), null, null);
            case "entry inflates 1000-fold":
                // With noise enough that the whole file may inflate that far: the entry itself may not.
                return (files.Write("limits", new { assets = new[] { Text("zeros", "zeros.txt") } }, ("zeros.txt", new byte[8 * 1024 * 1024]), ("noise.bin", Noise(100_000))), null, "zeros");
            case "entry past a lowered entry limit":
                // 100,000 bytes exceed 65,536, and being noise they stay clear of the ratio
                // limits.
                return (files.Write("limits", new { assets = new[] { Text("noise", "noise.bin") } }, ("noise.bin", Noise(100_000))), new ContentLimits { BundleEntrySize = 64 * 1024 }, "noise");
            case "index past a lowered index limit":
                // A hundred records of some fifty characters make an index of several thousand
                // bytes. The listed entries are not written, as the index must be refused before
                // they matter.
                return (files.Write("limits", new { assets = Enumerable.Range(0, 100).Select(i => Text($"asset{i}", $"asset{i}.txt")).ToArray() }), new ContentLimits { BundleIndexSize = 1024 }, null);
            case "file past a lowered file limit":
                return (files.Write("limits", new { assets = new[] { Text("noise", "noise.bin") } }, ("noise.bin", Noise(100_000))), new ContentLimits { BundleFileSize = 4 * 1024 }, null);
            case "index lists too many dependencies":
                return (files.Write("limits", new { dependencies = new[] { "a", "b", "c" }, assets = Array.Empty<object>() }), new ContentLimits { DependencyCount = 2 }, null);
            case "manifest past a lowered manifest limit":
                var manifest = new { bundles = Enumerable.Range(0, 100).Select(i => new { name = $"bundle{i}", dependencies = Array.Empty<string>() }).ToArray() };
                // The manifest is an asset like the others here, so the bundle opens and the limit
                // shows when the manifest is loaded by its fixed name.
                return (files.Write("limits", new { assets = new[] { new { name = AssetBundleManifest.AssetName, type = "AssetBundleManifest", entry = "manifest.json" } } },
                    ("manifest.json", System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(manifest))), new ContentLimits { ManifestSize = 1024 }, AssetBundleManifest.AssetName);
            default:
                throw new ArgumentException(kind, nameof(kind));
        }
    }

    /// <summary>
    /// The fixed seed gives the same bytes on each run, and random bytes keep nearly their full
    /// size when compressed, which the size cases count on.
    /// </summary>
    private static byte[] Noise(int length)
    {
        var bytes = new byte[length];
        new System.Random(3).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Makes the archive at <paramref name="file"/> declare <paramref name="size"/> inflated bytes for <paramref name="entry"/>, in both its headers.</summary>
    private static string Declare(string file, string entry, uint size)
    {
        var bytes = File.ReadAllBytes(file);
        var name = Encoding.UTF8.GetBytes(entry);
        int patched = 0;
        // Tries each byte offset rather than walking the archive's structure. 46 is the fixed
        // length of a central directory record, the longer of the two headers, so the fixed fields
        // can be read without passing the end.
        for (int i = 0; i + 46 <= bytes.Length; i++)
        {
            uint signature = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i));
            // Local header: name length at 26, name at 30, size at 22. Central directory: name length at 28, name at 46, size at 24.
            var (lengthAt, nameAt, sizeAt) = signature switch { 0x04034b50 => (26, 30, 22), 0x02014b50 => (28, 46, 24), _ => (0, 0, 0) };
            // A nameAt of 0 means no known signature and must be tested first, before the offsets
            // are used. Comparing the length keeps "big.txt" from matching a longer name that
            // starts with it, and Math.Min keeps the slice inside the file; a slice cut short
            // cannot equal the name.
            if (nameAt == 0 || BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(i + lengthAt)) != name.Length
                || !bytes.AsSpan(i + nameAt, Math.Min(name.Length, bytes.Length - i - nameAt)).SequenceEqual(name)) continue;
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i + sizeAt), size);
            patched++;
        }
        // One local header and one central record are expected. Any other count means the file is
        // not the one the case needs, so the test stops here instead of failing later for a
        // misleading reason.
        if (patched != 2) throw new InvalidOperationException($"found {patched} headers of \"{entry}\", not 2");
        File.WriteAllBytes(file, bytes);
        return file;
    }

    /// <summary>Points the central directory's record of <paramref name="entry"/> at the data of <paramref name="other"/>.</summary>
    private static string Overlap(string file, string entry, string other)
    {
        var bytes = File.ReadAllBytes(file);
        // Gives the offset of the entry's record in the central directory. Local headers have
        // another signature and are passed over.
        int Record(string name)
        {
            var wanted = Encoding.UTF8.GetBytes(name);
            for (int i = 0; i + 46 <= bytes.Length; i++)
                if (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i)) == 0x02014b50
                    && BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(i + 28)) == wanted.Length
                    && bytes.AsSpan(i + 46).StartsWith(wanted)) return i;
            throw new InvalidOperationException($"no record of \"{name}\"");
        }
        // The record at from is the one changed and the record at to supplies the values, so the
        // copies below run from to into from.
        int from = Record(entry), to = Record(other);
        // Sizes at 20 (compressed) and 24, the local header's offset at 42.
        bytes.AsSpan(to + 20, 8).CopyTo(bytes.AsSpan(from + 20));
        // With this offset the entry leads to the other entry's local header; the local headers
        // themselves stay as they were.
        bytes.AsSpan(to + 42, 4).CopyTo(bytes.AsSpan(from + 42));
        File.WriteAllBytes(file, bytes);
        return file;
    }

    /// <summary>
    /// Takes the synchronous and the asynchronous way in turn, and both must give the same message.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnusualFiles.Kinds), MemberType = typeof(UnusualFiles))]
    public void Only_regular_files_open_as_bundles_and_a_named_pipe_is_never_waited_on(string kind)
    {
        // Where such files cannot be made the case passes without checking anything.
        if (!UnusualFiles.Supported) return;
        using var unusual = new UnusualFiles();
        using var rt = Runtime();
        var path = unusual.PathOf(kind);
        // The kind is both the key to the file and the wording in the message, so the strings in
        // UnusualFiles.Kinds are part of what is tested.
        var said = $"could not open asset bundle \"{path}\": it is {kind}, not a regular file";

        // Opening a pipe that has no writer can block for good, so this call runs under a
        // thirty-second release.
        using (unusual.UnblockAfter(TimeSpan.FromSeconds(30)))
            Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Equal(said, Assert.Single(log.Messages(LogLevel.Error)));

        // Without clearing, the error of the first attempt would make the Assert.Single below
        // fail.
        log.Clear();
        var request = AssetBundle.LoadFromFileAsync(path);
        // The request finishes as the runtime's loop is stepped. A failure still ends in IsDone,
        // with a null bundle and the logged error.
        LoopSteps.Until(rt, () => request.IsDone);
        Assert.Null(request.AssetBundle);
        Assert.Equal(said, Assert.Single(log.Messages(LogLevel.Error)));
    }
}
