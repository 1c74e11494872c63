/*
 * Runs the static SpriteAtlasHelper over bundles and resource files that each test writes first,
 * and checks what comes back, what stays in the pool and which bundles stay open. The pool, the
 * registrations and the loose sprites are static state of the helper, so within a test the outcome
 * of a call depends on the calls before it. The same load can pool an atlas or drop it, depending
 * on whether its name was pooled already. Failures are followed through the null results, the null
 * pool entries and the warnings and errors collected by AssetFolder.
 */
using Vorn.Engine;
using vorn.framework;

namespace Vorn.Host.Tests.Assets;

public sealed class SpriteAtlasHelperTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test starts with its own
    /// folder and disposes it at the end.
    /// </summary>
    private readonly AssetFolder f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Looks at the key alone, so a name pooled with a null atlas counts as pooled too. Tests of
    /// missing atlases therefore check the null value separately.
    /// </summary>
    private static bool Pooled(string atlasName) => SpriteAtlasHelper.spriteAtlaPools.ContainsKey(atlasName);

    [Fact]
    public void An_atlas_is_looked_for_in_the_bundle_named_after_it_and_leaves_the_pool_each_time_it_is_found_there()
    {
        // The arguments are bundle name, atlas name and sprite names. A request for "Main_UI" has
        // to arrive at the lower-case "atlas_main_ui" and "main_ui".
        f.AtlasBundle("atlas_main_ui", "main_ui", "ok", "cancel");

        var atlas = SpriteAtlasHelper.LoadSpriteAtlas("Main_UI");
        Assert.NotNull(atlas);
        Assert.Equal(new[] { "ok", "cancel" }, atlas!.Sprites.Select(s => s.Name));
        Assert.True(AssetFolder.Open("atlas_main_ui"));
        Assert.Same(atlas, SpriteAtlasHelper.spriteAtlaPools["Main_UI"]);
        Assert.False(Pooled("main_ui")); // pooled under the name as given

        // Found pooled: handed out, then dropped from the pool because its bundle opens.
        Assert.Same(atlas, SpriteAtlasHelper.LoadSpriteAtlas("Main_UI"));
        Assert.False(Pooled("Main_UI"));
        // So the next call loads it again from the open bundle and pools it again.
        Assert.Same(atlas, SpriteAtlasHelper.LoadSpriteAtlas("Main_UI"));
        // Three calls in a row pool, drop and pool again: while the bundle opens, the entry
        // alternates and the caller gets the same atlas each time.
        Assert.True(Pooled("Main_UI"));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void GetSprite_loads_and_pools_an_atlas_once_and_then_serves_it_from_the_pool_without_bundles()
    {
        string file = f.AtlasBundle("atlas_icons", "icons", "coin", "gem");

        var coin = SpriteAtlasHelper.GetSprite("coin", "Icons");
        Assert.Equal("coin", coin!.Name);
        Assert.True(Pooled("Icons"));

        // With the bundle closed and its file gone, a second call can only be served by the pool.
        GameAssetBundleHelper.UnLoadAssetBundle("atlas_icons", false);
        // The bundle was unloaded with false, which leaves the sprites already loaded from it
        // usable, as the next two asserts show.
        File.Delete(file);
        Assert.Same(coin, SpriteAtlasHelper.GetSprite("coin", "Icons"));
        Assert.Equal("gem", SpriteAtlasHelper.GetSprite("gem", "Icons")!.Name);
        // Still closed after two more sprites were served, so neither lookup went back to the
        // bundle.
        Assert.False(AssetFolder.Open("atlas_icons"));
        Assert.Empty(f.Errors);
        Assert.Empty(f.Warnings);
    }

    [Fact]
    public void GetSprite_warns_about_a_missing_sprite_or_atlas_and_never_raises()
    {
        f.AtlasBundle("atlas_icons", "icons", "coin");

        Assert.Null(SpriteAtlasHelper.GetSprite("star", "icons"));
        Assert.Null(SpriteAtlasHelper.GetSprite("Coin", "icons")); // sprite names keep their case
        Assert.Null(SpriteAtlasHelper.GetSprite("coin", "nowhere"));
        Assert.Null(SpriteAtlasHelper.GetSprite("coin", "nowhere"));
        // A failed load leaves the name in the pool with a null value, so the key exists although
        // there is no atlas.
        Assert.True(Pooled("nowhere"));
        Assert.Null(SpriteAtlasHelper.spriteAtlaPools["nowhere"]);
        // Counted after the failed atlas loads, so that the comparison below covers just the two
        // calls with a null argument.
        int errorsBefore = f.Errors.Count();
        Assert.Null(SpriteAtlasHelper.GetSprite("coin", null!));
        Assert.Null(SpriteAtlasHelper.GetSprite(null!, "icons"));

        // Four warnings for six calls: the pooled null does not silence the second request for
        // "nowhere", and the null arguments add none.
        Assert.Equal(new[] { "star" + SpriteAtlasHelper.SpriteMissing, "Coin" + SpriteAtlasHelper.SpriteMissing,
            "nowhere" + SpriteAtlasHelper.AtlasMissing, "nowhere" + SpriteAtlasHelper.AtlasMissing }, f.Warnings);
        // Spells the message out, with the space after the name and the one at the end, because
        // the comparison above uses the constant and would follow a change to it.
        Assert.Equal("star Sprite 没有找到 ", f.Warnings.First());
        Assert.Equal(errorsBefore, f.Errors.Count()); // errors are swallowed without a message
    }

    [Fact]
    public void GetSpriteEx_asks_only_pooled_atlases_in_pool_order_and_skips_absent_entries()
    {
        // With an empty pool the answer is null, nothing is logged and no bundle gets opened: this
        // lookup does not load.
        Assert.Null(SpriteAtlasHelper.GetSpriteEx("coin"));
        Assert.Empty(f.Log.Entries);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());

        f.AtlasBundle("atlas_first", "first", "coin", "shared");
        f.AtlasBundle("atlas_second", "second", "gem", "shared");
        // Pooled ahead of the real atlases, so the lookups below have to step over a null entry
        // before they reach a sprite.
        SpriteAtlasHelper.addPool("absent", null);
        SpriteAtlasHelper.LoadSpriteAtlas("first");
        SpriteAtlasHelper.LoadSpriteAtlas("second");

        var first = SpriteAtlasHelper.spriteAtlaPools["first"]!;
        // Both atlases hold a "shared" sprite; the one from the atlas pooled earlier is returned.
        Assert.Same(first.GetSprite("shared"), SpriteAtlasHelper.GetSpriteEx("shared"));
        Assert.Equal("gem", SpriteAtlasHelper.GetSpriteEx("gem")!.Name);
        Assert.Null(SpriteAtlasHelper.GetSpriteEx("star"));
        Assert.Null(SpriteAtlasHelper.GetSpriteEx(null!));
        // Unlike GetSprite, a sprite found nowhere is reported by the null result alone.
        Assert.Empty(f.Warnings);
    }

    [Fact]
    public void LoadAlways_loads_each_registration_and_the_second_of_a_name_goes_through_the_pool()
    {
        f.AtlasBundle("atlas_hud", "hud", "bar");
        SpriteAtlasHelper.Register("hud");
        SpriteAtlasHelper.Register("hud");
        // Registering a name twice keeps both entries, which is what makes LoadAlways ask for
        // "hud" twice.
        Assert.Equal(new[] { "hud", "hud" }, SpriteAtlasHelper.alwaysAsset);

        SpriteAtlasHelper.LoadAlways();

        // First registration: loaded and pooled; second: found pooled, so dropped again.
        Assert.False(Pooled("hud"));
        Assert.True(AssetFolder.Open("atlas_hud"));
        SpriteAtlasHelper.Register("missing");
        // Goes through the whole list again: "hud" twice as before, then "missing", whose failed
        // load is pooled as null.
        SpriteAtlasHelper.LoadAlways();
        Assert.True(Pooled("missing"));
        Assert.Null(SpriteAtlasHelper.spriteAtlaPools["missing"]);
    }

    [Fact]
    public void Clear_leaves_registered_atlases_and_drops_others_whose_bundle_exists_keeping_the_bundle_open()
    {
        f.AtlasBundle("atlas_hud", "hud", "bar");
        f.AtlasBundle("atlas_shop", "shop", "coin");
        SpriteAtlasHelper.Register("hud");
        var hud = SpriteAtlasHelper.LoadSpriteAtlas("hud");
        var shop = SpriteAtlasHelper.LoadSpriteAtlas("shop");
        SpriteAtlasHelper.addPool("gone", shop); // pooled by hand, no bundle "atlas_gone"

        SpriteAtlasHelper.Clear("hud");
        SpriteAtlasHelper.Clear("shop");
        SpriteAtlasHelper.Clear("gone");

        // Registration protects "hud", although its bundle exists just as the one of "shop" does.
        Assert.Same(hud, SpriteAtlasHelper.spriteAtlaPools["hud"]);
        Assert.False(Pooled("shop"));
        Assert.True(AssetFolder.Open("atlas_shop"));
        // Dropping the pool entry does not destroy the atlas, so code still holding it can go on
        // using it.
        Assert.True(EngineObject.IsAlive(shop));
        // The same atlas sat in the pool under two names. "gone" keeps it because no bundle exists
        // for that name.
        Assert.Same(shop, SpriteAtlasHelper.spriteAtlaPools["gone"]);
    }

    [Fact]
    public void AddPool_never_replaces_and_reset_empties_registrations_and_pool_only()
    {
        f.AtlasBundle("atlas_hud", "hud", "bar");
        f.Resource("sheets/items.png", AssetFolder.Png(2, 1));
        f.Resource("sheets/items.sprite.json", """{ "sprites": [ { "name": "sword", "rect": [0, 0, 1, 1] } ] }""");
        var hud = SpriteAtlasHelper.LoadSpriteAtlas("hud");
        SpriteAtlasHelper.addPool("hud", null);
        SpriteAtlasHelper.addPool("other", null);
        // A null entry counts as taken as well: the real atlas offered second does not fill it.
        SpriteAtlasHelper.addPool("other", hud);
        Assert.Same(hud, SpriteAtlasHelper.spriteAtlaPools["hud"]);
        Assert.Null(SpriteAtlasHelper.spriteAtlaPools["other"]);
        SpriteAtlasHelper.Register("hud");
        SpriteAtlasHelper.LoadMultipleSprite("sheets/items");

        SpriteAtlasHelper.reset();

        Assert.Empty(SpriteAtlasHelper.spriteAtlaPools);
        Assert.Empty(SpriteAtlasHelper.alwaysAsset);
        // The open bundle and the loose sprite "sword" outlast the reset, so a caller who wants
        // those gone has to release them separately.
        Assert.True(AssetFolder.Open("atlas_hud"));
        Assert.NotNull(SpriteAtlasHelper.GetMultipleSprite("sword"));
    }

    [Fact]
    public void The_asynchronous_atlas_load_uses_the_given_bundle_and_pools_only_when_someone_waits_for_it()
    {
        f.AtlasBundle("atlas_hud", "hud", "bar");
        // Two bundles hold an atlas named "hud": "atlas_hud" is the one derived from the name,
        // "hud_pack" the one passed in. This lets the asserts tell which of them was opened.
        f.AtlasBundle("hud_pack", "hud", "bar");
        var got = new List<SpriteAtlas?>();

        SpriteAtlasHelper.LoadSpriteAtlasAnsyc("hud", "hud_pack", got.Add);
        Assert.Empty(got);
        f.StepUntil(() => got.Count == 1);
        // Steps on after the callback, since the bundle states checked below are those reached
        // once the load has settled.
        f.StepUntilSettled();
        Assert.Equal("hud", got[0]!.Name);
        Assert.Same(got[0], SpriteAtlasHelper.spriteAtlaPools["hud"]);
        Assert.True(AssetFolder.Open("atlas_hud"));   // the derived bundle is opened afterwards and stays open
        Assert.False(AssetFolder.Open("hud_pack"));   // the given one was opened asynchronously and released

        // Pooled: handed over within the call, then dropped because the derived bundle opens.
        SpriteAtlasHelper.LoadSpriteAtlasAnsyc("hud", "hud_pack", got.Add);
        // No frame has run since the call, so the second callback came from within it.
        Assert.Equal(2, got.Count);
        Assert.Same(got[0], got[1]);
        Assert.False(Pooled("hud"));

        // Without a callback nothing is pooled.
        SpriteAtlasHelper.LoadSpriteAtlasAnsyc("hud", "hud_pack", null);
        f.StepUntilSettled();
        Assert.False(Pooled("hud"));

        // Missing bundle or asset: the callback is never called.
        SpriteAtlasHelper.LoadSpriteAtlasAnsyc("hud", "no_pack", got.Add);
        // The bundle exists here but has no "shop" atlas; the call before names a bundle that does
        // not exist.
        SpriteAtlasHelper.LoadSpriteAtlasAnsyc("shop", "hud_pack", got.Add);
        f.StepUntilSettled();
        Assert.Equal(2, got.Count);
        // A failed asynchronous load leaves no null entry behind, unlike a failed GetSprite.
        Assert.Empty(SpriteAtlasHelper.spriteAtlaPools);
    }

    [Fact]
    public void Loose_sprites_of_built_in_sheets_are_kept_by_name_and_the_last_sheet_wins()
    {
        // A sheet two pixels wide, cut by the rectangles below into two sprites of one pixel each.
        f.Resource("sheets/items.png", AssetFolder.Png(2, 1));
        f.Resource("sheets/items.sprite.json", """{ "sprites": [ { "name": "sword", "rect": [0, 0, 1, 1] }, { "name": "shield", "rect": [1, 0, 1, 1] } ] }""");
        f.Resource("sheets/more.png", AssetFolder.Png(1, 1));
        f.Resource("sheets/more.sprite.json", """{ "sprites": [ { "name": "sword", "rect": [0, 0, 1, 1] } ] }""");

        var listed = SpriteAtlasHelper.LoadMultipleSpriteUseRes("sheets/items");
        Assert.Equal(new[] { "sword", "shield" }, listed.Select(s => s.Name));
        // This variant just returns the sprites; entering them in the table is left to
        // LoadMultipleSprite.
        Assert.Empty(SpriteAtlasHelper.multipleSprites);
        Assert.Empty(SpriteAtlasHelper.LoadMultipleSpriteUseRes("sheets/none"));

        SpriteAtlasHelper.LoadMultipleSprite("sheets/items");
        var shield = SpriteAtlasHelper.GetMultipleSprite("shield");
        SpriteAtlasHelper.LoadMultipleSprite("sheets/more");

        // Loading the second sheet replaces the names it shares with the first and leaves the
        // others, so "shield" is still the same object.
        Assert.Same(shield, SpriteAtlasHelper.GetMultipleSprite("shield"));
        // The texture width tells the sheets apart: "more" is 1 pixel wide and "items" is 2, so
        // this "sword" is from the later sheet.
        Assert.Equal(1, SpriteAtlasHelper.GetMultipleSprite("sword")!.Texture.Width);
        Assert.Null(SpriteAtlasHelper.GetMultipleSprite("axe"));
    }

    [Fact]
    public void Sprites_of_a_bundle_reach_the_caller_later_or_only_when_the_bundle_is_open_already()
    {
        f.AtlasBundle("items", "items_atlas", "sword", "shield");
        f.AtlasBundle("more", "more_atlas", "axe");

        var mine = new List<Sprite>();
        // The caller's own list is filled during later frames, so it has to be kept and read after
        // stepping.
        SpriteAtlasHelper.LoadMultipleSpritesUseBundle("items", mine);
        Assert.Empty(mine);
        f.StepUntil(() => mine.Count > 0);
        Assert.Equal(new[] { "sword", "shield" }, mine.Select(s => s.Name));

        // With the bundle closed, this call returns an empty list at once, while
        // LoadMultipleSpriteUseBundle returns null.
        var notOpen = SpriteAtlasHelper.LoadMultipleSpritesUseBundle2("more");
        Assert.Null(SpriteAtlasHelper.LoadMultipleSpriteUseBundle("more"));
        f.StepUntilSettled();
        Assert.Empty(notOpen); // the sprites that arrived later were dropped

        // Opened beforehand, the bundle lets both calls return its sprites without a frame in
        // between.
        GameAssetBundleHelper.LoadAssetBundle("more");
        Assert.Equal(new[] { "axe" }, SpriteAtlasHelper.LoadMultipleSpriteUseBundle("more")!.Select(s => s.Name));
        Assert.Equal(new[] { "axe" }, SpriteAtlasHelper.LoadMultipleSpritesUseBundle2("more").Select(s => s.Name));
        Assert.Empty(SpriteAtlasHelper.LoadMultipleSpritesUseBundle2("no_such_bundle"));
    }
}
