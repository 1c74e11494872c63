/*
 * Checks opening bundles and loading assets in the background, where work is done on worker
 * threads but requests complete during a runtime's steps. Each test writes a bundle through the
 * shared file helper, starts requests, and then steps the runtime until they are done or, with
 * file work awaited, exactly once. The tests cover the completing thread, loads that outlive their
 * bundle, a missing file, and which of two live runtimes gets the result.
 */
namespace Vorn.Engine.Tests.Bundles;

public sealed class AssetBundleAsyncTests : IDisposable
{
    private readonly BundleFiles files = new();
    private readonly MemoryLogSink log = new();

    /// <summary>
    /// Each test's runtime is a using local, so it is disposed when the test method ends, before
    /// this runs and the files' owner is disposed of.
    /// </summary>
    public void Dispose() => files.Dispose();

    // Worker threads finish in their own time; the frame loop only sees their results when they are posted.
    internal static int StepUntil(GameRuntime rt, Func<bool> done) => LoopSteps.Until(rt, done);

    [Fact]
    public void Asynchronous_open_and_load_complete_in_a_later_frame_on_the_main_thread()
    {
        using var rt = GameRuntime.CreateHeadless().LoggingTo(log).AllowingComponentsOf(typeof(BundleTestComponent).Assembly);
        var path = AssetBundleTests.WriteFull(files);
        var open = AssetBundle.LoadFromFileAsync(path);
        // Stays null if the callback never runs, so the comparison below fails both for a wrong
        // thread and for no call at all.
        int? completedOn = null;
        open.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        // Nothing completes inside the call that starts it, which leaves callers time to attach to
        // Completed.
        Assert.False(open.IsDone);
        StepUntil(rt, () => open.IsDone);
        Assert.Equal(Environment.CurrentManagedThreadId, completedOn);
        var bundle = open.AssetBundle!;
        Assert.Same(bundle, AssetBundle.FindLoaded("ui"));

        var sprite = bundle.LoadAssetAsync<Sprite>("hero");
        var template = bundle.LoadAssetAsync("title");
        var missing = bundle.LoadAssetAsync("nothing");
        Assert.False(sprite.IsDone || template.IsDone || missing.IsDone);
        StepUntil(rt, () => sprite.IsDone && template.IsDone && missing.IsDone);
        // The synchronous load returns the instance the request produced, so both ways share one
        // loaded asset.
        Assert.Same(bundle.LoadAsset<Sprite>("hero"), sprite.Asset);
        Assert.IsType<ObjectTemplate>(template.Asset);
        // An unknown name still completes its request, with a null asset, and logs no error, as
        // the check at the end confirms.
        Assert.Null(missing.Asset);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Awaiting_file_work_completes_every_load_at_the_start_of_the_next_frame()
    {
        using var rt = GameRuntime.CreateHeadless().LoggingTo(log).AllowingComponentsOf(typeof(BundleTestComponent).Assembly);
        // With this set, a step waits for file work already started, so single steps replace the
        // polling used by the other tests.
        rt.MainThread.AwaitFileWork = true;
        var path = AssetBundleTests.WriteFull(files);
        var open = AssetBundle.LoadFromFileAsync(path);
        rt.Step();
        Assert.True(open.IsDone);

        // Loads started after that completion are waited for by the frame after.
        var bundle = open.AssetBundle!;
        var sprite = bundle.LoadAssetAsync<Sprite>("background");
        var texture = bundle.LoadAssetAsync<Texture>("sheet");
        Assert.False(sprite.IsDone);
        rt.Step();
        Assert.True(sprite.IsDone && texture.IsDone);
        Assert.NotNull(sprite.Asset);
        Assert.NotNull(texture.Asset);
        bundle.Unload(false);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Loads_pending_when_the_bundle_is_released_still_finish_and_their_assets_stay_valid()
    {
        using var rt = GameRuntime.CreateHeadless().LoggingTo(log).AllowingComponentsOf(typeof(BundleTestComponent).Assembly);
        var bundle = AssetBundle.LoadFromFile(AssetBundleTests.WriteFull(files))!;
        var sprite = bundle.LoadAssetAsync<Sprite>("door");
        var template = bundle.LoadAssetAsync<ObjectTemplate>("title");
        var material = bundle.LoadAssetAsync<Material>("blurred");
        // The release comes while three loads are pending and before the fourth starts. The first
        // three must deliver usable assets; the late one completes empty and accounts for the
        // single "was released" error.
        bundle.Unload(false);
        var late = bundle.LoadAssetAsync<Sprite>("hero");

        StepUntil(rt, () => sprite.IsDone && template.IsDone && material.IsDone && late.IsDone);

        var door = Assert.IsType<Sprite>(sprite.Asset);
        Assert.False(door.IsDestroyed);
        Assert.Equal((32, 8), (door.Texture.Width, door.Texture.Height));
        // The template's references to its own bundle resolve although the bundle was released.
        var copy = Assert.IsType<ObjectTemplate>(template.Asset).Instantiate();
        Assert.NotNull(copy.GetComponent<BundleTestComponent>()!.Icon);
        Assert.NotNull(material.Asset);
        Assert.Null(late.Asset);
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("was released"));
    }

    [Fact]
    public void An_asynchronous_open_of_a_missing_file_completes_absent_with_an_error()
    {
        using var rt = GameRuntime.CreateHeadless().LoggingTo(log).AllowingComponentsOf(typeof(BundleTestComponent).Assembly);
        var open = AssetBundle.LoadFromFileAsync(Path.Combine(files.Dir, "absent"));
        // The failure does not throw from the call or from a step; the request completes like any
        // other, so code waiting on IsDone is not left hanging.
        StepUntil(rt, () => open.IsDone);
        Assert.Null(open.AssetBundle);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("could not open asset bundle") && m.Contains("absent"));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Work_started_on_a_worker_thread_finishes_for_the_runtime_that_started_it()
    {
        using var rt = GameRuntime.CreateHeadless().LoggingTo(log).AllowingComponentsOf(typeof(BundleTestComponent).Assembly);
        var path = files.Write("shaders", new
        {
            assets = new object[] { new { name = "glow", type = "Shader", passes = new[] { "g.frag" }, shaderName = "Worker/Glow" } },
        }, ("g.frag", BundleFiles.Utf8("glow")));
        var open = AssetBundle.LoadFromFileAsync(path);
        // Creating a second runtime makes it the current one, which the static AssetBundle calls
        // consult, while the steps still go to the first. When the block disposes of it, the first
        // is current again, and FindLoaded below finds the bundle.
        using (var other = GameRuntime.CreateHeadless())
        {
            // Another runtime is current in this flow while the first one's open completes: the bundle is not its.
            StepUntil(rt, () => open.IsDone);
            Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
            Assert.Equal([open.AssetBundle], rt.Bundles.All);
        }
        Assert.Same(open.AssetBundle, AssetBundle.FindLoaded("shaders"));

        // A shader made on a worker thread joins the shaders of the runtime whose bundle read it.
        var load = open.AssetBundle!.LoadAssetAsync<Shader>("glow");
        StepUntil(rt, () => load.IsDone);
        // Shaders are found by the shaderName in the index, not by the asset name "glow" used to
        // load them.
        Assert.Same(load.Asset, Shader.Find("Worker/Glow"));
        Assert.Empty(log.Messages(LogLevel.Error));
    }
}
