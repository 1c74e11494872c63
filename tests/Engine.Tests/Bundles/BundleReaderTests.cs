/*
 * Covers asset kinds that are put together from other assets or parsed from a document of their
 * own. WriteGood writes one valid bundle that the positive tests share, and their expected numbers
 * come straight from its index and from the Skeleton text. The failing cases start from BadAssets:
 * each row becomes an asset called "bad" beside a working texture and shader, so that only the
 * row's own settings can be at fault. Bundles are opened after the runtime is created, and its
 * errors go to the memory log.
 */
namespace Vorn.Engine.Tests.Bundles;

/// <summary>Sprite atlases, shader variant collections and skeleton data read from real bundle files.</summary>
public sealed class BundleReaderTests : IDisposable
{
    private readonly BundleFiles files = new();
    private readonly MemoryLogSink log = new();

    public void Dispose() => files.Dispose();

    /// <summary>
    /// Values are chosen to be told apart: y 10, rotation 90 and length 20 would show swapped
    /// fields. The last key, at 0.75, sets the expected duration of "wave".
    /// </summary>
    private const string Skeleton = """
        { "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "y": 10, "rotation": 90, "length": 20 } ],
          "slots": [ { "name": "hand", "bone": "arm", "attachment": "fist" } ],
          "animations": { "wave": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.75, "angle": 30 } ] } } } } }
        """;

    /// <summary>
    /// Hero gives a pivot and pixelsPerUnit while door leaves them out, so one atlas shows both
    /// given and default values. Likewise blur has a shaderName and tint has none.
    /// </summary>
    private string WriteGood() => files.Write("ui", new
    {
        assets = new object[]
        {
            new { name = "sheet", type = "Texture", entry = "sheet.png" },
            new
            {
                name = "Main_UI", type = "SpriteAtlas", texture = "sheet",
                sprites = new object[]
                {
                    new { name = "Hero", rect = new[] { 0, 0, 16, 8 }, pivot = new[] { 0.5, 0 }, pixelsPerUnit = 16 },
                    new { name = "door", rect = new[] { 16, 0, 16, 8 } },
                },
            },
            new { name = "blur", type = "Shader", passes = new[] { "blur0.frag", "blur1.frag" }, shaderName = "UI/Blur" },
            new { name = "tint", type = "Shader", passes = new[] { "tint.frag" } },
            new { name = "Allshaders", type = "ShaderVariantCollection", shaders = new[] { "blur", "tint" } },
            new { name = "knight", type = "Skeleton", entry = "knight.skeleton.json" },
        },
    },
    ("sheet.png", BundleFiles.Png(32, 8, Color.red)),
    ("blur0.frag", BundleFiles.Utf8("zero")), ("blur1.frag", BundleFiles.Utf8("one")), ("tint.frag", BundleFiles.Utf8("tint")),
    ("knight.skeleton.json", BundleFiles.Utf8(Skeleton)));

    /// <summary>
    /// Cuts two sprites from a sheet of 32 by 8 pixels and checks that neither gets a texture of
    /// its own.
    /// </summary>
    [Fact]
    public void An_atlas_cuts_its_sprites_from_the_bundles_one_texture()
    {
        using var rt = GameRuntime.CreateHeadless().LoggingTo(log).AllowingComponentsOf(typeof(BundleTestComponent).Assembly);
        var bundle = AssetBundle.LoadFromFile(WriteGood())!;
        // The bundle finds its assets without regard to case, yet the atlas reports its name as
        // the index spells it.
        var atlas = bundle.LoadAsset<SpriteAtlas>("main_ui")!;
        Assert.Equal("Main_UI", atlas.Name);
        Assert.Equal(2, atlas.SpriteCount);
        var sheet = bundle.LoadAsset<Texture>("sheet");
        Assert.All(atlas.Sprites, s => Assert.Same(sheet, s.Texture));

        var hero = atlas.GetSprite("Hero")!;
        // Unlike the bundle, the atlas matches sprite names exactly. The miss gives null and, as
        // the last line shows, logs nothing.
        Assert.Null(atlas.GetSprite("hero"));
        Assert.Equal((new Rect(0, 0, 16, 8), new Vector2(0.5f, 0), 16f), (hero.Rect, hero.Pivot, hero.PixelsPerUnit));
        var door = atlas.GetSprite("door")!;
        // Door sets neither value, so it gets the centre (0.5, 0.5) as pivot and 100 pixels per
        // unit.
        Assert.Equal((new Rect(16, 0, 16, 8), new Vector2(0.5f, 0.5f), 100f), (door.Rect, door.Pivot, door.PixelsPerUnit));
        Assert.Same(atlas, bundle.LoadAsset<SpriteAtlas>("Main_UI"));
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Atlases_and_skeletons_also_load_asynchronously()
    {
        using var rt = GameRuntime.CreateHeadless().LoggingTo(log).AllowingComponentsOf(typeof(BundleTestComponent).Assembly);
        var bundle = AssetBundle.LoadFromFile(WriteGood())!;
        var atlas = bundle.LoadAssetAsync<SpriteAtlas>("Main_UI");
        // No type is given here, so the IsType check below proves that the index alone decides
        // what is made.
        var skeleton = bundle.LoadAssetAsync("knight");
        // Both requests are started before any stepping, so they are pending together and the loop
        // runs until the later one is done.
        AssetBundleAsyncTests.StepUntil(rt, () => atlas.IsDone && skeleton.IsDone);
        var loaded = Assert.IsType<SpriteAtlas>(atlas.Asset);
        // The synchronous load returns the texture that the asynchronous atlas brought in, so both
        // ways share what has been made.
        Assert.Same(bundle.LoadAsset<Texture>("sheet"), loaded.GetSprite("door")!.Texture);
        Assert.IsType<Skeleton>(skeleton.Asset);
    }

    [Fact]
    public void A_variant_collection_prepares_the_bundles_shaders_when_warmed_up()
    {
        using var rt = GameRuntime.CreateHeadless().LoggingTo(log).AllowingComponentsOf(typeof(BundleTestComponent).Assembly);
        var bundle = AssetBundle.LoadFromFile(WriteGood())!;
        var collection = bundle.LoadAllAssets<ShaderVariantCollection>().Single();
        // Variants are counted by pass: blur has two and tint has one, which makes 3 for 2
        // shaders.
        Assert.Equal((2, 3), (collection.ShaderCount, collection.VariantCount));
        Assert.Same(bundle.LoadAsset<Shader>("blur"), collection.Shaders[0]);
        // Loading the collection must not prepare anything yet; that waits for WarmUp.
        Assert.False(collection.IsWarmedUp);
        collection.WarmUp();
        // A headless runtime's graphics record what they were asked to prepare, which makes the
        // effect visible without a device.
        var graphics = (HeadlessGraphics)rt.Platform.Graphics;
        // Shaders are prepared once each, not once per pass, in the order of the collection. The
        // first goes by its shaderName, the second falls back to its asset name.
        Assert.Equal(["UI/Blur", "tint"], graphics.Prepared.Select(s => s.Name));
        Assert.True(collection.IsWarmedUp);
    }

    [Fact]
    public void Skeleton_data_read_from_its_entry()
    {
        using var rt = GameRuntime.CreateHeadless().LoggingTo(log).AllowingComponentsOf(typeof(BundleTestComponent).Assembly);
        var bundle = AssetBundle.LoadFromFile(WriteGood())!;
        var data = bundle.LoadAsset<Skeleton>("knight")!;
        Assert.Equal(["root", "arm"], data.Bones.Select(b => b.Name));
        // Parent links are the bone objects themselves, not names or copies, so following them
        // leads to the same instance that FindBone gives.
        Assert.Same(data.FindBone("root"), data.FindBone("arm")!.Parent);
        Assert.Equal((10f, 90f, 20f), (data.FindBone("arm")!.Y, data.FindBone("arm")!.Rotation, data.FindBone("arm")!.Length));
        Assert.Same(data.FindBone("arm"), data.FindSlot("hand")!.Bone);
        // The duration is not written in the document; it follows from the time of the latest key.
        Assert.Equal(0.75f, data.FindAnimation("wave")!.Duration);
    }

    /// <summary>
    /// A row holds the asset type, its settings without name and type, and a fragment of the
    /// expected error. The "wide" sprite starts at 20 and is 16 across, so it ends at 36 on a sheet
    /// of 32. The sprite without a name is reported by its position, 0.
    /// </summary>
    public static TheoryData<string, object, string> BadAssets => new()
    {
        { "SpriteAtlas", new { texture = "nothing", sprites = Array.Empty<object>() }, "names texture \"nothing\"" },
        { "SpriteAtlas", new { sprites = Array.Empty<object>() }, "names no texture" },
        { "SpriteAtlas", new { texture = "sheet" }, "no \"sprites\"" },
        { "SpriteAtlas", new { texture = "sheet", sprites = new[] { new { name = "wide", rect = new[] { 20, 0, 16, 8 } } } }, "sprite \"wide\": rectangle" },
        { "SpriteAtlas", new { texture = "sheet", sprites = new[] { new { name = "flat", rect = new[] { 0, 0, 8 } } } }, "\"rect\" must be an array of 4 numbers" },
        { "SpriteAtlas", new { texture = "sheet", sprites = new[] { new { rect = new[] { 0, 0, 8, 8 } } } }, "sprite 0 must be an object with a \"name\"" },
        { "ShaderVariantCollection", new { shaders = new[] { "tint", "glow" } }, "names shader \"glow\"" },
        { "ShaderVariantCollection", new { shaders = "tint" }, "needs a \"shaders\" array" },
        { "Skeleton", new { entry = "orphan.json" }, "bone \"arm\" names parent \"torso\"" },
        { "Skeleton", new { entry = "broken.json" }, "skeleton document" },
        { "Skeleton", new { }, "names no entry" },
    };

    /// <summary>
    /// The fault lies in one asset only, so opening must succeed, loading that asset must fail, and
    /// its neighbours must still load.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadAssets))]
    public void Bad_settings_give_an_absent_asset_and_one_error(string type, object settings, string said)
    {
        using var rt = GameRuntime.CreateHeadless().LoggingTo(log).AllowingComponentsOf(typeof(BundleTestComponent).Assembly);
        // The settings are anonymous objects, which cannot be extended, so they become a JSON
        // object that takes the name and type.
        var asset = System.Text.Json.JsonSerializer.SerializeToNode(settings)!.AsObject();
        asset["name"] = "bad";
        asset["type"] = type;
        // The texture and the shader "tint" are valid, so rows can refer to them and fail at the
        // intended point. In orphan.json a parent is missing from the bones; broken.json stops in
        // the middle of a value.
        var path = files.Write("b", new
        {
            assets = new object[]
            {
                new { name = "sheet", type = "Texture", entry = "sheet.png" },
                new { name = "tint", type = "Shader", passes = new[] { "tint.frag" } },
                asset,
            },
        },
        ("sheet.png", BundleFiles.Png(32, 8, Color.red)), ("tint.frag", BundleFiles.Utf8("tint")),
        ("orphan.json", BundleFiles.Utf8("""{ "bones": [ { "name": "root" }, { "name": "arm", "parent": "torso" } ] }""")),
        ("broken.json", BundleFiles.Utf8("""{ "bones": [ { "name": """)));
        var bundle = AssetBundle.LoadFromFile(path)!;
        Assert.Null(bundle.LoadAsset("bad"));
        // Exactly one error is allowed, so a failure deep in a reader must not be logged there and
        // again by the bundle.
        var error = Assert.Single(log.Messages(LogLevel.Error));
        // The message has to lead with the bundle, the asset and its type, so that the reason
        // checked next can be traced to its place in the index.
        Assert.StartsWith($"asset bundle \"b\": could not load asset \"bad\" ({type})", error);
        Assert.Contains(said, error);
        // The bundle stays usable.
        Assert.NotNull(bundle.LoadAsset<Texture>("sheet"));
    }
}
