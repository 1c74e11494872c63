using BenchmarkDotNet.Attributes;
using Vorn.ContentBuilder;
using Vorn.Engine;

namespace Vorn.Bench.Assets;

/// <summary>
/// Opening a bundle of 200 small textures (32x32 PNG, written by the content builder, each with its whole-image sprite)
/// and loading all of them (<c>AssetBundle.LoadFromFile</c>, <c>LoadAllAssets(typeof(Texture))</c>, <c>Unload</c>), against
/// reading the same 200 PNG files loose from a folder and decoding each into a <see cref="Texture"/>.
/// Goal: the bundle within 1.5x of the loose files.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 10)]
[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
public class BundleBench
{
    private const int Count = 200;
    private const int Side = 32;

    private string folder = "";
    private string bundlePath = "";
    private string[] loose = [];
    private GameRuntime? runtime;

    [GlobalSetup]
    public void Setup()
    {
        // Bundles belong to a running loop, as in a game.
        runtime = GameRuntime.CreateHeadless();
        folder = Directory.CreateTempSubdirectory("vorn-bench-bundle-").FullName;
        var images = Path.Combine(folder, "textures");
        Directory.CreateDirectory(images);
        loose = new string[Count];
        for (int i = 0; i < Count; i++)
        {
            loose[i] = Path.Combine(images, $"tex{i:D3}.png");
            PngWriter.Write(Pattern(i), loose[i]);
        }
        bundlePath = Path.Combine(folder, "textures.bundle");
        BundleWriter.Write(images, bundlePath);

        // The same pictures come out of both sides, so both do the same work.
        var fromBundle = Bundle();
        var fromFiles = Loose();
        if (fromBundle.Length != Count || fromFiles.Length != Count) throw new InvalidOperationException($"loaded {fromBundle.Length} from the bundle and {fromFiles.Length} loose, not {Count}");
        for (int i = 0; i < Count; i++)
        {
            var a = (Texture)fromBundle[i];
            if (a.Name != fromFiles[i].Name || !a.Pixels.AsSpan().SequenceEqual(fromFiles[i].Pixels))
                throw new InvalidOperationException($"texture {i} differs between the bundle ({a.Name}) and the loose file ({fromFiles[i].Name})");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        runtime?.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "200 loose PNG files")]
    public Texture[] Loose()
    {
        var result = new Texture[loose.Length];
        for (int i = 0; i < loose.Length; i++) result[i] = Texture.FromFile(loose[i]);
        return result;
    }

    [Benchmark(Description = "bundle of 200 textures")]
    public Asset[] Bundle()
    {
        var bundle = AssetBundle.LoadFromFile(bundlePath) ?? throw new InvalidOperationException("the bundle did not open");
        var all = bundle.LoadAllAssets(typeof(Texture));
        // The textures stay valid, as the loose ones do.
        bundle.Unload(false);
        return all;
    }

    /// <summary>A different picture for each index: a gradient with a stripe, so each file compresses like a small texture.</summary>
    private static Image Pattern(int seed)
    {
        var image = new Image(Side, Side);
        var p = image.Pixels;
        for (int y = 0; y < Side; y++)
            for (int x = 0; x < Side; x++)
            {
                int o = (y * Side + x) * 4;
                p[o] = (byte)(x * 8 + seed);
                p[o + 1] = (byte)(y * 8 + seed * 3);
                p[o + 2] = (byte)((x + y) % 7 == seed % 7 ? 255 : seed);
                p[o + 3] = (byte)(x == y ? 128 : 255);
            }
        return image;
    }
}
