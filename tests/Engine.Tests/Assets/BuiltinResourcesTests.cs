/*
 * Loads small files written into a temporary Resources folder by their path without extension, and
 * checks the assets that come back and what was logged. xUnit builds a new instance for each test
 * case, so each has its own ResourceFolder with its own runtime, files and log, and Dispose
 * removes them. Files must be written before the load that reads them, because a loaded asset is
 * kept and handed out again. Tests that look at the graphics or step frames take folder.Runtime;
 * the static BuiltinResources calls find the runtime by themselves.
 */
namespace Vorn.Engine.Tests.Assets;

/// <summary>Atlases, sprite sheets, variant collections and skeletons among the built-in resources, and bad files of each.</summary>
public sealed class BuiltinResourcesTests : IDisposable
{
    private readonly ResourceFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Coin sets every field, while gem leaves out pivot and pixelsPerUnit, so one load shows both
    /// values read from the file and the defaults.
    /// </summary>
    private const string Sheet = """
        { "filter": "point", "sprites": [
            { "name": "Coin", "rect": [0, 0, 8, 8], "pivot": [0.5, 0], "pixelsPerUnit": 8 },
            { "name": "gem", "rect": [8, 0, 8, 8] } ] }
        """;

    [Fact]
    public void An_atlas_file_cuts_its_sprites_from_the_image_it_names()
    {
        folder.Png("ui/art/packed.png", 32, 16, Color.green);
        // The texture path counts from the atlas file's own folder: "art/packed.png" named in
        // ui/main.atlas.json is ui/art/packed.png. The second rectangle ends at 16+16=32 and
        // 8+8=16, exactly the edges of the 32x16 image.
        folder.Write("ui/main.atlas.json", """
            { "texture": "art/packed.png", "sprites": [
                { "name": "Play", "rect": [0, 0, 16, 16] }, { "name": "quit", "rect": [16, 8, 16, 8], "pivot": [0, 1], "pixelsPerUnit": 32 } ] }
            """);
        var atlas = BuiltinResources.Load<SpriteAtlas>("ui/main")!;
        Assert.Equal("main", atlas.Name);
        Assert.Equal(["Play", "quit"], atlas.Sprites.Select(s => s.Name));
        var texture = atlas.GetSprite("Play")!.Texture;
        Assert.Same(texture, atlas.GetSprite("quit")!.Texture);
        Assert.Equal((32, 16), (texture.Width, texture.Height));
        // Sprite names are matched by case, so "play" does not find "Play".
        Assert.Null(atlas.GetSprite("play"));
        var quit = atlas.GetSprite("quit")!;
        Assert.Equal((new Rect(16, 8, 16, 8), new Vector2(0, 1), 32f), (quit.Rect, quit.Pivot, quit.PixelsPerUnit));
        Assert.Same(atlas, BuiltinResources.Load<SpriteAtlas>("ui/main"));
    }

    [Fact]
    public void Load_all_gives_every_sprite_of_a_sheet_the_one_sprite_of_an_image_or_nothing()
    {
        folder.Png("sheets/items.png", 16, 8, Color.red);
        folder.Write("sheets/items.sprite.json", Sheet);
        folder.Png("plain.png", 5, 3, Color.blue);

        var sprites = BuiltinResources.LoadAll<Sprite>("sheets/items");
        Assert.Equal(["Coin", "gem"], sprites.Select(s => s.Name));
        Assert.Same(sprites[0].Texture, sprites[1].Texture);
        Assert.Equal(FilterMode.Point, sprites[0].Texture.FilterMode);
        Assert.Equal((new Rect(0, 0, 8, 8), new Vector2(0.5f, 0), 8f), (sprites[0].Rect, sprites[0].Pivot, sprites[0].PixelsPerUnit));
        // gem gives neither value, so its pivot is the centre (0.5, 0.5) and its pixels per unit
        // 100.
        Assert.Equal((new Rect(8, 0, 8, 8), new Vector2(0.5f, 0.5f), 100f), (sprites[1].Rect, sprites[1].Pivot, sprites[1].PixelsPerUnit));
        // Asking for one sprite of a sheet gives the first in file order.
        Assert.Equal("Coin", BuiltinResources.Load<Sprite>("sheets/items")!.Name);

        // With no sprite file beside it, an image counts as a single sprite covering all of it,
        // here 5x3.
        var plain = Assert.Single(BuiltinResources.LoadAll<Sprite>("plain"));
        Assert.Equal(new Rect(0, 0, 5, 3), plain.Rect);
        Assert.Empty(BuiltinResources.LoadAll<Sprite>("nothing/here"));
        // A path that climbs out of Resources gives an empty list, like a missing one, and the
        // last assertion shows that neither logs an error.
        Assert.Empty(BuiltinResources.LoadAll(Path.Combine("..", "plain"), typeof(Sprite)));
        // Other types give the file's one asset, the one Load gives.
        Assert.Same(BuiltinResources.Load<Texture>("plain"), Assert.Single(BuiltinResources.LoadAll<Texture>("plain")));
        Assert.Empty(folder.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_variant_collection_file_names_built_in_shaders_by_path()
    {
        var rt = folder.Runtime;
        folder.Write("Shaders/glow.frag", "glow pass");
        // Pass files count from the shader file's folder, but the collection below names shaders
        // by their whole resource path. "Default" has no file here and resolves to the engine's
        // own shader.
        folder.Write("Shaders/Glow.shader.json", """{ "passes": ["glow.frag"] }""");
        folder.Write("Shaders/Allshaders.shadervariants.json", """{ "shaders": ["Shaders/Glow", "Default"] }""");
        var collection = BuiltinResources.Load<ShaderVariantCollection>("Shaders/Allshaders")!;
        Assert.Same(BuiltinResources.Load<Shader>("Shaders/Glow"), collection.Shaders[0]);
        Assert.Same(Shader.Default, collection.Shaders[1]);
        collection.WarmUp();
        // The headless graphics record what they are asked to prepare. The comparison is by
        // content and order, so it also shows that nothing but the collection's two shaders was
        // prepared.
        Assert.Equal(collection.Shaders, ((HeadlessGraphics)rt.Platform.Graphics).Prepared);
    }

    [Fact]
    public void Skeleton_files_load_as_skeleton_data()
    {
        folder.Write("chars/knight.skeleton.json", """
            { "bones": [ { "name": "root" }, { "name": "leg", "parent": "root", "scaleX": 2 } ],
              "animations": { "walk": { "bones": { "leg": { "translate": [ { "time": 1.5, "x": 3 } ] } } } } }
            """);
        var skeleton = BuiltinResources.Load<Skeleton>("chars/knight")!;
        Assert.Equal("knight", skeleton.Name);
        Assert.Equal(2f, skeleton.FindBone("leg")!.ScaleX);
        // The length of an animation comes from its keys: the only one is at 1.5, so walk lasts
        // 1.5.
        Assert.Equal(1.5f, skeleton.FindAnimation("walk")!.Duration);
    }

    /// <summary>
    /// Each row holds a type name without its namespace, the content of the bad file and a piece of
    /// the expected error. The rows rely on the 8x4 img.png that the test writes: a rectangle 9
    /// wide passes its edge by one pixel.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "SpriteAtlas", """{ "texture": "gone.png", "sprites": [] }""", "names texture \"gone.png\", which does not exist" },
        { "SpriteAtlas", """{ "texture": "../../outside.png", "sprites": [] }""", "lies outside the Resources folder" },
        { "SpriteAtlas", """{ "texture": "img.png", "sprites": [ { "name": "big", "rect": [0, 0, 9, 4] } ] }""", "sprite \"big\": rectangle" },
        { "ShaderVariantCollection", """{ "shaders": ["Shaders/Missing"] }""", "names shader \"Shaders/Missing\"" },
        { "Skeleton", """{ "bones": [ { "name": "arm", "parent": "body" } ] }""", "names parent \"body\"" },
        { "Skeleton", """{ "slots": [ { "name": "hand", "bone": "arm" } ] }""", "unknown bone \"arm\"" },
        { "Skeleton", """[1, 2]""", "must be a JSON object" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_give_an_absent_asset_and_one_error(string typeName, string json, string said)
    {
        var rt = folder.Runtime;
        folder.Png("img.png", 8, 4, Color.white);
        // GetType returns null for an unknown name, so a row must spell its type exactly as
        // declared in Vorn.Engine.
        var type = typeof(Asset).Assembly.GetType("Vorn.Engine." + typeName)!;
        // The extension decides which kind of asset a file is read as. Any type not named here
        // falls through to .skeleton.json, so rows for a further type need a branch of their own.
        var extension = type == typeof(SpriteAtlas) ? ".atlas.json" : type == typeof(ShaderVariantCollection) ? ".shadervariants.json" : ".skeleton.json";
        folder.Write("bad" + extension, json);
        Assert.Null(BuiltinResources.Load("bad", type));
        var error = Assert.Single(folder.Log.Messages(LogLevel.Error));
        Assert.StartsWith("could not load resource \"bad\": ", error);
        Assert.Contains(said, error);

        var request = BuiltinResources.LoadAsync("bad", type);
        Bundles.AssetBundleAsyncTests.StepUntil(rt, () => request.IsDone);
        Assert.Null(request.Asset);
        // The failed load is not remembered as an answer: the asynchronous request tries the file
        // again and logs a second error, which makes two.
        Assert.Equal(2, folder.Log.Messages(LogLevel.Error).Count());
    }

    [Fact]
    public void A_missing_path_warns_with_its_name_unless_asked_for_as_optional()
    {
        folder.Png("Sprites/logo.png", 4, 4, Color.white);

        Assert.NotNull(BuiltinResources.Load<Sprite>("Sprites/logo"));
        // TryLoad treats the asset as optional and returns null silently, whereas the Load of a
        // missing path below also returns null but leaves a warning.
        Assert.Null(BuiltinResources.TryLoad("Sprites/nope", typeof(Sprite)));
        Assert.Empty(folder.Log.Messages(LogLevel.Warning));

        Assert.Null(BuiltinResources.Load<Sprite>("Sprites/logoo"));
        var warning = Assert.Single(folder.Log.Messages(LogLevel.Warning));
        Assert.StartsWith("no Sprite \"Sprites/logoo\" in the built-in resources", warning);
        Assert.Empty(folder.Log.Messages(LogLevel.Error));
    }
}
