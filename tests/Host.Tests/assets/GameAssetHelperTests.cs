/*
 * Pins down the asset cache of GameAssetHelper and the ways names are turned into assets. A public
 * load stores its result in loadedAssets under the name the caller gave, and typed loads of that
 * name are then answered from there without touching a bundle. Other loads deliver their result
 * but leave the cache alone, and UnloadAsset works on cached entries only. Tests write real
 * bundles and resource files, start loads and step the loop until the callbacks arrive; texture
 * sizes tell which source was used.
 */
using Vorn.Engine;
using vorn.framework;

namespace Vorn.Host.Tests.Assets;

public sealed class GameAssetHelperTests : IDisposable
{
    private readonly AssetFolder f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Loads an asset into the cache and returns it. Use it only for assets that exist: a failed
    /// load does not call back, so the first wait would never be met. The second wait lets the
    /// bundle release finish before a caller checks for open bundles.
    /// </summary>
    private Texture LoadPublic(string assetName, string bundleName)
    {
        Texture? got = null;
        GameAssetHelper.LoadPublicAssetAsync<Texture>(assetName, bundleName, t => got = t);
        f.StepUntil(() => got is not null);
        f.StepUntilSettled();
        return got!;
    }

    [Fact]
    public void A_public_load_answers_every_later_typed_load_of_its_name_without_opening_a_bundle()
    {
        f.TextureBundle("ui", "hero", 4, 2);
        // "UI/Hero" finds the asset stored as "hero", yet the cache entry keeps the caller's full
        // spelling, as the next line checks.
        var cached = LoadPublic("UI/Hero", "ui");
        Assert.Same(cached, GameAssetHelper.loadedAssets["UI/Hero"]);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles()); // the asynchronous open was released after use

        // The bundle named here does not exist, and does not need to: the name is found in the
        // cache first.
        Assert.Same(cached, GameAssetHelper.LoadAsset<Texture>("UI/Hero", "some_other_bundle"));
        Assert.Same(cached, GameAssetHelper.LoadAssetRes<Texture>("UI/Hero"));
        var delivered = new List<Texture>();
        GameAssetHelper.LoadAssetAsync<Texture>("UI/Hero", "missing", delivered.Add);
        GameAssetHelper.LoadPublicAssetAsync<Texture>("UI/Hero", "missing", delivered.Add);
        GameAssetHelper.LoadAssetResAsync<Texture>("UI/Hero", delivered.Add);
        GameAssetHelper.LoadAssetAsync<Texture>("UI/Hero", "missing", null);
        // Three callbacks for four requests, as the last one passed none. No step was run, so a
        // cached asset is delivered within the call.
        Assert.Equal(new[] { cached, cached, cached }, delivered); // before returning

        Assert.Empty(GameAssetBundleHelper.loadedAssetBundles);
        Assert.Empty(GameAssetBundleHelper.loadingAssetBundles);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // The name is the caller's, not normalised: another spelling is another entry.
        Assert.Null(GameAssetHelper.LoadAsset<Texture>("ui/hero", "missing"));
        Assert.All(f.Errors, e => Assert.Contains("missing", e));
    }

    [Fact]
    public void A_cached_object_of_another_type_is_an_error_raised_to_the_caller()
    {
        f.TextureBundle("ui", "hero", 4, 2);
        LoadPublic("hero", "ui");

        // All four loads find the cached texture under the name and fail on the cast. The
        // asynchronous ones throw here as well, inside the call and before any bundle is
        // requested, so a caller cannot count on the callback alone.
        Assert.Throws<InvalidCastException>(() => GameAssetHelper.LoadAsset<AudioClip>("hero", "ui"));
        Assert.Throws<InvalidCastException>(() => GameAssetHelper.LoadAssetRes<Font>("hero"));
        Assert.Throws<InvalidCastException>(() => GameAssetHelper.LoadAssetAsync<AudioClip>("hero", "ui", _ => { }));
        Assert.Throws<InvalidCastException>(() => GameAssetHelper.LoadAssetResAsync<ObjectTemplate>("hero", _ => { }));
        Assert.Empty(GameAssetBundleHelper.loadingAssetBundles);
    }

    [Fact]
    public void Two_public_loads_of_one_name_in_flight_deliver_the_first_to_finish_to_both()
    {
        // The textures differ in content and size, but the test does not fix which load finishes
        // first, only that both callers get the same one.
        f.TextureBundle("a", "hero", 1, 1);
        f.TextureBundle("b", "hero", 2, 2);
        var delivered = new List<Texture>();
        GameAssetHelper.LoadPublicAssetAsync<Texture>("hero", "a", delivered.Add);
        GameAssetHelper.LoadPublicAssetAsync<Texture>("hero", "b", delivered.Add);
        Assert.Empty(delivered);

        f.StepUntil(() => delivered.Count == 2);

        // The load that finishes second finds the name already cached and delivers that object
        // instead of its own, so the cache and both callers agree.
        Assert.Same(delivered[0], delivered[1]);
        Assert.Same(delivered[0], GameAssetHelper.loadedAssets["hero"]);
        Assert.Single(GameAssetHelper.loadedAssets);
    }

    [Fact]
    public void A_load_that_is_not_public_never_enters_the_cache()
    {
        f.TextureBundle("ui", "hero", 4, 2);
        Texture? got = null;
        GameAssetHelper.LoadAssetAsync<Texture>("hero", "ui", t => got = t);
        Assert.Null(got); // never within the call when nothing is cached
        f.StepUntil(() => got is not null);
        f.StepUntilSettled();

        Assert.Empty(GameAssetHelper.loadedAssets);
        // The name was not cached, so this does nothing, and the texture delivered above stays
        // alive with its size intact.
        GameAssetHelper.UnloadAsset("hero");
        Assert.True(EngineObject.IsAlive(got));
        Assert.Equal(4, got!.Width);

        Texture? fromResources = null;
        // The same rule is checked for built-in resources: the load delivers the picture and
        // leaves the cache empty.
        f.Resource("pics/hero.png", AssetFolder.Png(3, 3));
        GameAssetHelper.LoadAssetResAsync<Texture>("pics/hero", t => fromResources = t);
        f.StepUntil(() => fromResources is not null);
        Assert.Equal(3, fromResources!.Width);
        Assert.Empty(GameAssetHelper.loadedAssets);
    }

    [Fact]
    public void Names_are_cut_differently_by_the_synchronous_bundle_load_the_asynchronous_one_and_the_built_in_one()
    {
        // Three candidates with widths 1, 2 and 3 let the width reveal how "UI/Main.x" was cut.
        f.Bundle("ui",
            [AssetFolder.Asset("main", "Texture", "a.png"), AssetFolder.Asset("main.x", "Texture", "b.png")],
            ("a.png", AssetFolder.Png(1, 1)), ("b.png", AssetFolder.Png(2, 2)));
        f.Resource("ui/main.png", AssetFolder.Png(3, 3));

        // The synchronous bundle load drops both the folder and the ending and takes "main", width
        // 1.
        Assert.Equal(1, GameAssetHelper.LoadAsset<Texture>("UI/Main.x", "ui")!.Width);
        // The built-in load drops the ending but keeps the folder, which leads to ui/main, width
        // 3.
        Assert.Equal(3, GameAssetHelper.LoadAssetRes<Texture>("UI/Main.x")!.Width);

        GameAssetBundleHelper.UnLoadAssetBundle("ui", false); // so the asynchronous load opens it afresh
        Texture? fromBundle = null, fromResources = null;
        GameAssetHelper.LoadAssetAsync<Texture>("UI/Main.x", "ui", t => fromBundle = t);
        GameAssetHelper.LoadAssetResAsync<Texture>("UI/Main.x", t => fromResources = t);
        f.StepUntil(() => fromBundle is not null && fromResources is not null);

        // The asynchronous bundle load drops the folder but keeps the ending, so it takes
        // "main.x", width 2. The built-in load cuts names the same way in both forms.
        Assert.Equal(2, fromBundle!.Width);
        Assert.Equal(3, fromResources!.Width);
    }

    [Fact]
    public void Failed_asynchronous_loads_never_call_back_and_only_a_missing_bundle_asset_is_reported()
    {
        f.Bundle("ui",
            [AssetFolder.Asset("hero", "Texture", "a.png"), AssetFolder.Asset("note", "TextAsset", "n.txt")],
            ("a.png", AssetFolder.Png(1, 1)), ("n.txt", "hi"u8.ToArray()));
        int calls = 0;

        // Of the five loads below, three reach an open bundle and fail on the asset: one is absent
        // and two are of another type. The missing bundle and the missing resource must not add a
        // message of this kind.
        GameAssetHelper.LoadAssetAsync<Texture>("hero", "no_such_bundle", _ => calls++);
        GameAssetHelper.LoadPublicAssetAsync<Texture>("UI/Absent", "ui", _ => calls++);
        GameAssetHelper.LoadAssetAsync<Texture>("note", "ui", _ => calls++);   // loaded by name, of another type
        GameAssetHelper.LoadAssetResAsync<Texture>("no/such/picture", _ => calls++);
        GameAssetHelper.LoadAssetAsync<AudioClip>("hero", "ui", null);         // no callback: nothing to skip but the message
        f.StepUntilSettled();

        Assert.Equal(0, calls);
        // Both sides are sorted, so the order in which the loads end does not matter. The message
        // carries the caller's name uncut, "UI/Absent" and not "absent".
        Assert.Equal(
            new[] { GameAssetHelper.EmptyAssetMessage + "UI/Absent", GameAssetHelper.EmptyAssetMessage + "note", GameAssetHelper.EmptyAssetMessage + "hero" }.Order(),
            f.Infos.Where(m => m.StartsWith(GameAssetHelper.EmptyAssetMessage)).Order());
        Assert.Empty(GameAssetHelper.loadedAssets);
        // The synchronous forms report the same failures by returning null: no bundle, no such
        // asset, wrong type and no such resource.
        Assert.Null(GameAssetHelper.LoadAsset<Texture>("hero", "no_such_bundle"));
        Assert.Null(GameAssetHelper.LoadAsset<Texture>("absent", "ui"));
        Assert.Null(GameAssetHelper.LoadAsset<AudioClip>("hero", "ui"));
        Assert.Null(GameAssetHelper.LoadAssetRes<Texture>("no/such/picture"));
    }

    [Fact]
    public void Unloading_a_cached_template_destroys_it_at_once_and_a_cached_texture_is_unloaded()
    {
        f.TemplateBundle("ui", "title", AssetFolder.Template("Title"));
        f.TextureBundle("pics", "hero", 2, 2);
        ObjectTemplate? template = null;
        GameAssetHelper.LoadPublicAssetAsync<ObjectTemplate>("UI/Title", "ui", t => template = t);
        var texture = LoadPublic("hero", "pics");
        f.StepUntil(() => template is not null);
        // The copy is made before the unload, to show that destroying the template and its root
        // leaves existing instances alone.
        var instance = ResourcesHelper.CreateInstance(template, null)!;

        GameAssetHelper.UnloadAsset("UI/Title");
        Assert.False(EngineObject.IsAlive(template));       // within the call, not at the end of the frame
        Assert.False(EngineObject.IsAlive(template!.Root));
        Assert.True(EngineObject.IsAlive(instance));        // copies are the scene's own
        Assert.False(GameAssetHelper.loadedAssets.ContainsKey("UI/Title"));

        // A texture takes the same call: it is no longer alive afterwards and its entry is gone.
        GameAssetHelper.UnloadAsset("hero");
        Assert.False(EngineObject.IsAlive(texture));
        Assert.Empty(GameAssetHelper.loadedAssets);
        GameAssetHelper.UnloadAsset("hero"); // no longer cached: nothing happens
        Assert.Empty(f.Errors);
    }
}
