/*
 * Checks the synchronous loading of asset bundles end to end, against real zip files rather than
 * mocks. WriteFull builds one bundle whose assets refer to each other by name, and most tests open
 * it under a headless runtime, load from it and compare the results with the numbers in that
 * index. The template test writes two small bundles of its own, because it needs the second to be
 * absent at first. Errors are read from a memory log attached to the runtime, so a test must
 * create its runtime before it opens a bundle.
 */
using Vorn.Engine.Tests.Audio;

namespace Vorn.Engine.Tests.Bundles;

public sealed class AssetBundleTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the folder and the log start
    /// empty and the file name "ui" can be reused without a clash.
    /// </summary>
    private readonly BundleFiles files = new();
    private readonly MemoryLogSink log = new();

    public void Dispose() => files.Dispose();

    /// <summary>A bundle with one asset of every kind, an atlas of two sprites on one texture and a template using them.</summary>
    internal static string WriteFull(BundleFiles files, string name = "ui")
    {
        // The first Replace points both references at the bundle's own name: with name "menu",
        // "bundle": "ui" becomes "bundle": "menu". The quotes in the pattern keep it from touching
        // other text. The other two turn the field keys into Icon and Sound, the members of
        // BundleTestComponent that the load test reads.
        var template = """
            { "objects": [ { "id": 1, "name": "Title", "components": [ { "type": "BundleTestComponent",
              "fields": { "icon": { "asset": "hero", "bundle": "ui" }, "sound": { "asset": "click", "bundle": "ui" } } } ] } ] }
            """.Replace("\"ui\"", $"\"{name}\"").Replace("\"icon\"", "\"Icon\"").Replace("\"sound\"", "\"Sound\"");
        // The tests depend on these values and their order. The sheet is 32 by 8 pixels, so the
        // two 16 by 8 sprites fill it side by side. "Door" has a capital for the lookup that
        // ignores case, and "title" has a path besides its entry so it can be found by either.
        return files.Write(name, new
        {
            format = 1,
            dependencies = new[] { "shaders" },
            assets = new object[]
            {
                new { name = "sheet", type = "Texture", entry = "a/sheet.png", filter = "point" },
                new { name = "hero", type = "Sprite", texture = "sheet", rect = new[] { 0, 0, 16, 8 }, pivot = new[] { 0.5, 0 }, pixelsPerUnit = 16 },
                new { name = "Door", type = "Sprite", texture = "sheet", rect = new[] { 16, 0, 16, 8 } },
                new { name = "background", type = "Sprite", entry = "a/bg.png" },
                new { name = "title", type = "ObjectTemplate", entry = "a/title.template.json", path = "ui/title.template.json" },
                new { name = "click", type = "AudioClip", entry = "a/click.wav" },
                new { name = "pixel", type = "Font", entry = "a/pixel.ttf" },
                new { name = "blur", type = "Shader", passes = new[] { "a/blur0.frag", "a/blur1.frag" }, shaderName = "UI/Blur" },
                new { name = "blurred", type = "Material", shader = "blur", floats = new Dictionary<string, float> { ["radius"] = 2.5f } },
                new { name = "notes", type = "TextAsset", entry = "a/notes.txt" },
            },
        },
        ("a/sheet.png", BundleFiles.Png(32, 8, Color.red)),
        ("a/bg.png", BundleFiles.Png(4, 3, Color.blue)),
        ("a/title.template.json", BundleFiles.Utf8(template)),
        ("a/click.wav", WavBytes.Simple(1, 8000, 16, 0.5)),
        ("a/pixel.ttf", [1, 2, 3]),
        ("a/blur0.frag", BundleFiles.Utf8("pass zero")),
        ("a/blur1.frag", BundleFiles.Utf8("pass one")),
        ("a/notes.txt", BundleFiles.Utf8("hello")));
    }

    /// <summary>
    /// Loads by name one asset of each type in the index and compares it with what WriteFull wrote.
    /// Instantiating the template last shows that its references lead to the very objects loaded
    /// earlier by name.
    /// </summary>
    [Fact]
    public void Every_asset_kind_loads_by_name_and_type()
    {
        using var rt = GameRuntime.CreateHeadless().LoggingTo(log).AllowingComponentsOf(typeof(BundleTestComponent).Assembly);
        var bundle = AssetBundle.LoadFromFile(WriteFull(files))!;
        Assert.NotNull(bundle);
        Assert.Equal("ui", bundle.Name);
        Assert.Equal(["shaders"], bundle.Dependencies);

        var sheet = bundle.LoadAsset<Texture>("sheet")!;
        Assert.Equal((32, 8, FilterMode.Point), (sheet.Width, sheet.Height, sheet.FilterMode));
        var hero = bundle.LoadAsset<Sprite>("hero")!;
        Assert.Equal((new Rect(0, 0, 16, 8), new Vector2(0.5f, 0), 16f), (hero.Rect, hero.Pivot, hero.PixelsPerUnit));
        var bg = bundle.LoadAsset<Sprite>("background")!;
        Assert.Equal((4, 3), (bg.Texture.Width, bg.Texture.Height));
        // The clip was written as half a second at 8000 samples a second; the 3 compares to three
        // decimals.
        Assert.Equal(0.5f, bundle.LoadAsset<AudioClip>("click")!.Length, 3);
        Assert.Equal([1, 2, 3], bundle.LoadAsset<Font>("pixel")!.Data);
        var shader = bundle.LoadAsset<Shader>("blur")!;
        // Passes keep the order of the index, so pass 1 is the text of a/blur1.frag.
        Assert.Equal(("UI/Blur", 2, "pass one"), (shader.Name, shader.PassCount, shader.Passes[1]));
        var material = bundle.LoadAsset<Material>("blurred")!;
        Assert.Same(shader, material.Shader);
        Assert.Equal(2.5f, material.GetFloat("radius"));
        Assert.Equal("hello", bundle.LoadAsset<TextAsset>("notes")!.Text);

        var template = bundle.LoadAsset<ObjectTemplate>("title")!;
        var copy = template.Instantiate();
        var c = copy.GetComponent<BundleTestComponent>()!;
        // Identity matters here, not equality: a template that made its own sprite would leave two
        // copies of the asset alive.
        Assert.Same(hero, c.Icon);
        Assert.Same(bundle.LoadAsset<AudioClip>("click"), c.Sound);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Atlas_sprites_share_one_texture_and_each_asset_is_made_once()
    {
        using var rt = GameRuntime.CreateHeadless().LoggingTo(log).AllowingComponentsOf(typeof(BundleTestComponent).Assembly);
        var bundle = AssetBundle.LoadFromFile(WriteFull(files))!;
        var sprites = bundle.LoadAllAssets<Sprite>();
        // LoadAllAssets returns the sprites in index order and under the names as written there,
        // which the positions used below rely on.
        Assert.Equal(["hero", "Door", "background"], sprites.Select(s => s.Name));
        Assert.Same(sprites[0].Texture, sprites[1].Texture);
        Assert.Same(bundle.LoadAsset<Texture>("sheet"), sprites[0].Texture);
        // Asking for "door" gives the instance already made for "Door", so the spelling of a
        // request does not lead to a second copy.
        Assert.Same(sprites[1], bundle.LoadAsset<Sprite>("door"));
        Assert.Equal(new Rect(16, 0, 16, 8), sprites[1].Rect);
        Assert.Single(bundle.LoadAllAssets<ObjectTemplate>());
    }

    /// <summary>
    /// A name may be the asset's own, its full source path or just the file name of that path, here
    /// title.template.json. Asking for the base type Asset accepts a texture or a template, while
    /// asking for Texture under the name of a template gives null.
    /// </summary>
    [Theory]
    [InlineData("title", typeof(ObjectTemplate), true)]
    [InlineData("TITLE", typeof(ObjectTemplate), true)]
    [InlineData("ui/title.template.json", typeof(ObjectTemplate), true)]
    [InlineData("title.template.json", typeof(Asset), true)]
    [InlineData("title", typeof(Texture), false)]
    [InlineData("sheet", typeof(Asset), true)]
    [InlineData("nothing", typeof(Asset), false)]
    public void Names_match_without_case_and_by_source_path_and_types_must_fit(string name, Type type, bool found)
    {
        using var rt = GameRuntime.CreateHeadless().LoggingTo(log).AllowingComponentsOf(typeof(BundleTestComponent).Assembly);
        var bundle = AssetBundle.LoadFromFile(WriteFull(files))!;
        Assert.Equal(found, bundle.LoadAsset(name, type) is not null);
        // Contains takes no type, so its answer is comparable only in the rows that ask for the
        // base type.
        if (type == typeof(Asset)) Assert.Equal(found, bundle.Contains(name));
        // Neither an unknown name nor a type that does not fit counts as an error; the null is the
        // whole answer.
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unload_keeps_or_destroys_the_assets_taken_and_refuses_later_loads(bool unloadAll)
    {
        using var rt = GameRuntime.CreateHeadless().LoggingTo(log).AllowingComponentsOf(typeof(BundleTestComponent).Assembly);
        var bundle = AssetBundle.LoadFromFile(WriteFull(files))!;
        // The sprite has to be loaded before the unload, since the test follows what happens to an
        // asset already handed out.
        var hero = bundle.LoadAsset<Sprite>("hero")!;
        Assert.Same(bundle, AssetBundle.FindLoaded("ui"));

        bundle.Unload(unloadAll);

        Assert.Equal(unloadAll, hero.IsDestroyed);
        // The texture was never asked for directly, only brought in by the sprite, and it shares
        // the sprite's fate in both cases.
        Assert.Equal(unloadAll, hero.Texture.IsDestroyed);
        // From here on both cases expect the same: whatever becomes of the assets, the bundle
        // itself is closed and no longer found by name.
        Assert.Null(AssetBundle.FindLoaded("ui"));
        Assert.False(bundle.Contains("hero"));
        Assert.Null(bundle.LoadAsset<Sprite>("hero"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("was released"));
        // The same file opens again after release.
        Assert.NotNull(AssetBundle.LoadFromFile(bundle.Path)?.LoadAsset<Sprite>("hero"));
    }

    [Fact]
    public void A_template_naming_an_asset_of_a_bundle_that_is_not_open_is_absent_and_logged()
    {
        using var rt = GameRuntime.CreateHeadless().LoggingTo(log).AllowingComponentsOf(typeof(BundleTestComponent).Assembly);
        // The bundle "menu" opens without complaint although its template refers to "atlas_x"; the
        // reference is resolved when the template is loaded.
        var path = files.Write("menu", new { assets = new[] { new { name = "menu", type = "ObjectTemplate", entry = "menu.json" } } },
            ("menu.json", BundleFiles.Utf8("""{ "objects": [ { "name": "M", "components": [ { "type": "BundleTestComponent", "fields": { "Icon": { "asset": "hero", "bundle": "atlas_x" } } } ] } ] }""")));
        var bundle = AssetBundle.LoadFromFile(path)!;
        Assert.Null(bundle.LoadAsset<ObjectTemplate>("menu"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("\"menu\"") && m.Contains("missing asset \"hero\" in bundle \"atlas_x\""));

        // Once the bundle it names is open, the template reads.
        files.Write("atlas_x", new { assets = new[] { new { name = "hero", type = "Sprite", entry = "h.png" } } }, ("h.png", BundleFiles.Png(2, 2, Color.white)));
        // Write puts the file at this same path under files.Dir, so the bundle opens under the
        // name the template uses.
        var atlas = AssetBundle.LoadFromFile(Path.Combine(files.Dir, "atlas_x"))!;
        // The same load that gave null now succeeds, so a failed load must not be remembered as
        // the asset's result.
        var menu = bundle.LoadAsset<ObjectTemplate>("menu")!;
        Assert.Same(atlas.LoadAsset<Sprite>("hero"), menu.Root.GetComponent<BundleTestComponent>()!.Icon);
    }
}
