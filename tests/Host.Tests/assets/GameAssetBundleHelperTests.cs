/*
 * Pins down how GameAssetBundleHelper opens, shares and releases bundles, using real files and a
 * headless loop stepped by hand. An asynchronous request joins the entry for its path in
 * loadingAssetBundles, is answered during a later step, and its bundle is released once the
 * callbacks have run. A synchronous open sits in loadedAssetBundles until it is unloaded by name,
 * and so do dependencies opened on the way. Those dependencies come from m_dependsList, which
 * LoadMainAssetBundleSync fills from the manifest bundle, so the manifest must be loaded, or the
 * table set, before dependencies are followed.
 */
using Vorn.Engine;
using vorn.framework;

namespace Vorn.Host.Tests.Assets;

public sealed class GameAssetBundleHelperTests : IDisposable
{
    private readonly BundleFolder f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The helper's tables are keyed by the resolved path and not by the bundle name, so the lookup
    /// has to go through GetBundlePath.
    /// </summary>
    private static bool Open(string name) => GameAssetBundleHelper.loadedAssetBundles.ContainsKey(PathManager.GetBundlePath(name));

    private static bool InFlight(string name) => GameAssetBundleHelper.loadingAssetBundles.ContainsKey(PathManager.GetBundlePath(name));

    [Fact]
    public void An_empty_name_calls_back_with_absent_at_once_and_an_absent_callback_is_skipped()
    {
        // No step is run in this test, so the two nulls can only have been delivered inside the
        // calls themselves. The third request has no callback and adds nothing.
        var got = new List<AssetBundle?>();
        GameAssetBundleHelper.LoadAssetBundleAsync("", got.Add);
        GameAssetBundleHelper.LoadAssetBundleAsync(null!, got.Add);
        GameAssetBundleHelper.LoadAssetBundleAsync("", null);

        Assert.Equal(new AssetBundle?[] { null, null }, got);
        Assert.Empty(GameAssetBundleHelper.loadingAssetBundles);
    }

    [Fact]
    public void Requests_in_flight_share_one_open_and_the_bundle_is_released_after_the_callbacks()
    {
        f.Bundle("ui", note: "hello");
        var calls = new List<(string Who, AssetBundle? Bundle, int Frame, bool Open)>();
        GameAssetBundleHelper.LoadAssetBundleAsync("ui", b => calls.Add(("first", b, Time.FrameCount, Open("ui"))));
        GameAssetBundleHelper.LoadAssetBundleAsync("ui", null);
        GameAssetBundleHelper.LoadAssetBundleAsync("ui", b => calls.Add(("second", b, Time.FrameCount, Open("ui"))));
        Assert.Empty(calls);
        // The request without a callback counts as well: three entries wait on one open, though
        // only two callbacks will run.
        Assert.Equal(3, GameAssetBundleHelper.loadingAssetBundles[PathManager.GetBundlePath("ui")].Count);

        f.StepUntil(() => calls.Count == 2);

        Assert.Equal(new[] { "first", "second" }, calls.Select(c => c.Who));
        var bundle = Assert.IsType<AssetBundle>(calls[0].Bundle);
        Assert.Same(bundle, calls[1].Bundle);
        Assert.Equal(calls[0].Frame, calls[1].Frame);
        // Open was sampled inside each callback, so both callbacks saw the bundle in the table; by
        // the end of the step it has been unloaded and removed.
        Assert.True(calls[0].Open && calls[1].Open);
        Assert.True(bundle.IsUnloaded);
        Assert.False(Open("ui") || InFlight("ui"));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());

        AssetBundle? again = null;
        GameAssetBundleHelper.LoadAssetBundleAsync("ui", b => again = b);
        f.StepUntil(() => again is not null);
        // A request made after the release opens the file afresh and gives a new object.
        Assert.NotSame(bundle, again);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_bundle_opened_synchronously_is_given_at_once_and_stays_open()
    {
        f.Bundle("ui");
        var bundle = GameAssetBundleHelper.LoadAssetBundle("ui");
        Assert.NotNull(bundle);
        Assert.Same(bundle, GameAssetBundleHelper.LoadAssetBundle("ui"));

        AssetBundle? got = null;
        GameAssetBundleHelper.LoadAssetBundleAsync("ui", b => got = b);
        // Nothing has been stepped since the request, so an open bundle is handed over within the
        // call. The step that follows shows that this request does not release a bundle it did not
        // open.
        Assert.Same(bundle, got);
        f.Runtime.Step();
        Assert.False(bundle!.IsUnloaded);

        var note = bundle.LoadAsset<TextAsset>("note");
        // Passing true also destroys the assets loaded from the bundle, which is why the note is
        // no longer alive below.
        GameAssetBundleHelper.UnLoadAssetBundle("ui", true);
        Assert.True(bundle.IsUnloaded);
        Assert.False(Open("ui"));
        Assert.False(EngineObject.IsAlive(note));
        GameAssetBundleHelper.UnLoadAssetBundle("ui", false); // not open: nothing happens
    }

    [Fact]
    public void The_manifest_fills_the_dependency_table_and_is_released_before_its_callback()
    {
        f.Manifest(("ui", ["atlas_main"]), ("atlas_main", ["shaders"]), ("shaders", []));
        int calls = 0;
        // Starts as true so that the later check passes only if the callback ran and saw the
        // manifest bundle already closed.
        bool manifestOpen = true;
        GameAssetBundleHelper.LoadMainAssetBundleSync(() => { calls++; manifestOpen = Open("Android"); });
        Assert.Equal(0, calls);
        // The table exists but is empty as soon as the call returns; it is filled when the
        // manifest arrives in a later step.
        Assert.Empty(GameAssetBundleHelper.m_dependsList!);

        f.StepUntil(() => !InFlight("Android"));

        Assert.Equal(1, calls);
        Assert.False(manifestOpen || Open("Android"));
        var table = GameAssetBundleHelper.m_dependsList!;
        Assert.Equal(new[] { "ui", "atlas_main", "shaders" }, table.Keys);
        // The table holds full lists and not just direct ones: "ui" names only atlas_main in the
        // manifest, and shaders is added through atlas_main.
        Assert.Equal(new[] { "atlas_main", "shaders" }, table["ui"]);
        Assert.Empty(table["shaders"]);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_long_dependency_chain_starts_at_once_and_fills_the_rest_of_the_table_as_bundles_are_asked_for()
    {
        // b0 needs b1, which needs b2, ... : 20,000 bundles whose full lists add up to 200 million names.
        const int count = 20_000;
        f.Manifest(Enumerable.Range(0, count).Select(i => ($"b{i}", i + 1 < count ? new[] { $"b{i + 1}" } : [])).ToArray());
        bool called = false;
        GameAssetBundleHelper.LoadMainAssetBundleSync(() => called = true);
        f.StepUntil(() => called);

        var table = GameAssetBundleHelper.m_dependsList!;
        // The first fill must stop early, leaving at least one bundle out, while b0, the head of
        // the chain, still gets its full list of 19,999 names.
        Assert.InRange(table.Count, 1, count - 1);
        Assert.Equal(count - 1, table["b0"].Count);
        // A bundle left out of the first fill is looked up in the manifest the first time it is asked for.
        Assert.False(table.ContainsKey("b19990"));
        // Only the last ten bundles get files, b19990 to b19999, which is as much as opening
        // b19990 with its nine dependencies needs.
        for (int i = 19990; i < count; i++) f.Bundle($"b{i}");
        Assert.NotNull(GameAssetBundleHelper.LoadAssetBundle("b19990"));
        Assert.True(Open("b19999"));
        Assert.Equal(new[] { "b19991", "b19992", "b19993", "b19994", "b19995", "b19996", "b19997", "b19998", "b19999" }, table["b19990"]);
    }

    [Theory]
    [InlineData(false, "[Error] assetBundle is null")]
    [InlineData(true, "[Error] mainfest is null")]
    public void A_missing_manifest_bundle_or_manifest_logs_and_never_calls_back(bool bundleWithoutManifest, string message)
    {
        // A bundle called "Android" that holds just a text note opens well but has no manifest
        // asset, which leads to the second message. Without the file, the open itself fails and
        // gives the first.
        if (bundleWithoutManifest) f.Bundle("Android");
        bool called = false;
        GameAssetBundleHelper.LoadMainAssetBundleSync(() => called = true);

        f.StepUntil(() => !InFlight("Android"));
        // One more step after the entry is gone gives a late callback the chance to show itself.
        f.Runtime.Step();

        Assert.False(called);
        Assert.Contains(message, f.Errors);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Dependencies_opened_on_the_way_stay_open_and_a_cycle_opens_each_bundle_once()
    {
        // The table is set by hand, so no manifest is needed. "a" and "b" name each other, and
        // following the lists without noting what is already open would not end.
        GameAssetBundleHelper.m_dependsList = new() { ["ui"] = ["a", "b"], ["a"] = ["b"], ["b"] = ["a"] };
        f.Bundle("ui");
        f.Bundle("a");
        f.Bundle("b");

        AssetBundle? ui = null;
        GameAssetBundleHelper.LoadAssetBundleAsync("ui", b => ui = b);
        f.StepUntil(() => ui is not null);

        // The requested bundle is released after its callback, but the two dependencies stay open,
        // each listed once.
        Assert.True(ui!.IsUnloaded);
        Assert.True(Open("a") && Open("b"));
        Assert.Equal(new[] { "a", "b" }, AssetBundle.GetAllLoadedAssetBundles().Select(b => b.Name));
        GameAssetBundleHelper.UnLoadAssetBundle("a", false);
        Assert.True(Open("b")); // dependencies are not released with the bundle
    }

    [Fact]
    public void Without_a_dependency_table_bundles_open_alone()
    {
        // The dependency is written only in the bundle's own index. With no table loaded, the
        // helper does not follow it, even though the file exists.
        f.Bundle("ui", dependencies: "atlas_main");
        f.Bundle("atlas_main");
        Assert.NotNull(GameAssetBundleHelper.LoadAssetBundle("ui"));
        Assert.False(Open("atlas_main"));
    }

    [Fact]
    public void A_missing_file_calls_back_with_absent_and_a_callback_asking_again_starts_a_new_open_after_it()
    {
        var got = new List<(string Who, AssetBundle? Bundle)>();
        GameAssetBundleHelper.LoadAssetBundleAsync("late", b =>
        {
            got.Add(("first", b));
            // The file arrives, and the callback retries from inside the failed delivery.
            f.Bundle("late");
            GameAssetBundleHelper.LoadAssetBundleAsync("late", again => got.Add(("retry", again)));
        });
        GameAssetBundleHelper.LoadAssetBundleAsync("late", b => got.Add(("second", b)));
        Assert.Null(GameAssetBundleHelper.LoadAssetBundle("nothing"));

        f.StepUntil(() => got.Count == 3);
        // Extra steps would expose a callback that is run a second time; the list must still hold
        // three entries.
        for (int i = 0; i < 3; i++) f.Runtime.Step();

        // The retry does not join the delivery in progress: "second" still gets null, and only
        // then does the new open deliver the bundle.
        Assert.Equal(new[] { "first", "second", "retry" }, got.Select(g => g.Who));
        Assert.Null(got[0].Bundle);
        Assert.Null(got[1].Bundle);
        Assert.Equal("late", got[2].Bundle?.Name);
        Assert.False(InFlight("late") || Open("late"));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_raising_callback_is_logged_and_the_others_still_run_once_and_the_entry_is_cleared(bool fileExists)
    {
        if (fileExists) f.Bundle("ui");
        var got = new List<string>();
        GameAssetBundleHelper.LoadAssetBundleAsync("ui", _ => { got.Add("first"); throw new InvalidOperationException("callback broke"); });
        GameAssetBundleHelper.LoadAssetBundleAsync("ui", b => got.Add("second " + (b is not null)));

        // Waits on the entry and not on a callback, because the first callback throws and the test
        // has to show that the entry is cleared all the same.
        f.StepUntil(() => !InFlight("ui"));
        for (int i = 0; i < 3; i++) f.Runtime.Step();

        // Joining a bool to a string gives "True" or "False", so the entry is "second True" when
        // the file exists and "second False" when the callback got null.
        Assert.Equal(new[] { "first", "second " + fileExists }, got);
        Assert.Contains(f.Errors, e => e.Contains("callback broke", StringComparison.Ordinal));
        Assert.False(Open("ui"));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_synchronous_open_during_the_flight_is_handed_out_and_kept_and_the_second_copy_is_dropped()
    {
        f.Bundle("ui");
        AssetBundle? got = null;
        GameAssetBundleHelper.LoadAssetBundleAsync("ui", b => got = b);
        var kept = GameAssetBundleHelper.LoadAssetBundle("ui");

        f.StepUntil(() => got is not null);

        // The asynchronous request gets the bundle that was opened synchronously meanwhile. That
        // bundle is not released after the callback, and no second copy is left open.
        Assert.Same(kept, got);
        Assert.False(kept!.IsUnloaded);
        Assert.Same(kept, Assert.Single(AssetBundle.GetAllLoadedAssetBundles()));
    }

    [Fact]
    public void An_asset_load_started_by_a_callback_finishes_after_the_bundle_is_released()
    {
        f.Bundle("ui", note: "kept");
        AssetBundleRequest? load = null;
        // The load is started while the bundle is still open, as it is released right after this
        // callback. The request must still finish with its text.
        GameAssetBundleHelper.LoadAssetBundleAsync("ui", b => load = b!.LoadAssetAsync<TextAsset>("note"));
        f.StepUntil(() => load is not null);
        Assert.False(Open("ui"));

        f.StepUntil(() => load!.IsDone);

        Assert.Equal("kept", Assert.IsType<TextAsset>(load!.Asset).Text);
        Assert.Empty(f.Errors);
    }
}
