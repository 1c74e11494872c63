/*
 * Checks when loaded assets are released and what a later load then returns, for both built-in
 * resources and bundles. Three ways of letting go are covered: UnloadAsset for one asset,
 * UnloadUnusedAssets for those nothing refers to, which finishes on the next frame, and
 * DestroyImmediate, which needs consent for loaded content. Weak references and object identity
 * tell a kept asset from one made again. Each test has its own runtime and files, cleared by
 * Dispose.
 */
using System.Runtime.CompilerServices;
using Vorn.Engine.Tests.Bundles;

namespace Vorn.Engine.Tests.Assets;

/// <summary>Unloading one asset, unloading what nothing uses, and destroying content assets at once.</summary>
public sealed class UnloadTests : IDisposable
{
    private readonly ResourceFolder folder = new();
    private readonly BundleFiles bundles = new();

    public void Dispose()
    {
        bundles.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void Unloading_a_texture_frees_it_and_the_next_load_reads_the_file_again()
    {
        var rt = folder.Runtime;
        folder.Png("bg.png", 2, 2, Color.red);
        var first = BuiltinResources.Load<Texture>("bg")!;
        Assert.Equal(255, first.Pixels![0]);

        BuiltinResources.UnloadAsset(first);
        Assert.True(first.IsDestroyed);
        Assert.Null(first.Pixels);
        // The headless graphics list the textures they were told to release, which shows that the
        // graphics side was freed along with the pixels.
        Assert.Contains(first, ((HeadlessGraphics)rt.Platform.Graphics).Released);

        // The file is replaced by one of another size and colour, so a stale cached texture would
        // show: the new one is 3 wide, and its first pixel has red 0 and blue 255 at index 2.
        folder.Png("bg.png", 3, 2, Color.blue);
        var second = BuiltinResources.Load<Texture>("bg")!;
        Assert.NotSame(first, second);
        Assert.Equal((3, 0, 255), (second.Width, second.Pixels![0], second.Pixels[2]));
    }

    [Fact]
    public void Unloading_a_built_in_sprite_frees_its_own_texture_and_a_bundle_asset_is_made_again()
    {
        var rt = folder.Runtime;
        folder.Png("icon.png", 4, 4, Color.white);
        var sprite = BuiltinResources.Load<Sprite>("icon")!;
        BuiltinResources.UnloadAsset(sprite);
        // The sprite made from a plain image has a texture of its own, so unloading the sprite
        // destroys both.
        Assert.True(sprite.IsDestroyed && sprite.Texture.IsDestroyed);
        Assert.NotSame(sprite, BuiltinResources.Load<Sprite>("icon"));

        var bundle = AssetBundle.LoadFromFile(bundles.Write("b", new
        {
            assets = new object[]
            {
                new { name = "sheet", type = "Texture", entry = "sheet.png" },
                new { name = "dot", type = "Sprite", texture = "sheet", rect = new[] { 0, 0, 1, 1 } },
            },
        }, ("sheet.png", BundleFiles.Png(2, 2, Color.red))))!;
        var dot = bundle.LoadAsset<Sprite>("dot")!;
        BuiltinResources.UnloadAsset(dot);
        Assert.True(dot.IsDestroyed);
        // A bundle sprite's texture is an asset of its own, which other sprites may share.
        Assert.False(dot.Texture.IsDestroyed);
        // The bundle makes a new sprite from its entry but sets it on the texture already loaded,
        // so only the sprite differs.
        var again = bundle.LoadAsset<Sprite>("dot")!;
        Assert.NotSame(dot, again);
        Assert.Same(dot.Texture, again.Texture);
    }

    [Fact]
    public void Templates_are_not_unloaded()
    {
        var rt = folder.Runtime;
        folder.Write("hud.template.json", """{ "objects": [ { "name": "Hud" } ] }""");
        var template = BuiltinResources.Load<ObjectTemplate>("hud")!;
        // Unloading a template throws instead of logging, leaves the template intact, and the
        // message points to DestroyImmediate.
        var e = Assert.Throws<ArgumentException>(() => BuiltinResources.UnloadAsset(template));
        Assert.Contains("DestroyImmediate", e.Message);
        Assert.False(template.IsDestroyed);
    }

    /// <summary>Loads without leaving a reference on this frame, so only the caches hold what was loaded.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference Texture, WeakReference Sprite) LoadAndDrop(AssetBundle bundle) =>
        (new WeakReference(BuiltinResources.Load<Texture>("dropped")), new WeakReference(bundle.LoadAsset<Sprite>("dropped")));

    [Fact]
    public void Unloading_unused_assets_forgets_the_dropped_ones_and_keeps_the_referenced_ones()
    {
        var rt = folder.Runtime;
        folder.Png("kept.png", 2, 2, Color.green);
        folder.Png("dropped.png", 2, 2, Color.red);
        var bundle = AssetBundle.LoadFromFile(bundles.Write("b", new
        {
            assets = new object[]
            {
                new { name = "sheet", type = "Texture", entry = "sheet.png" },
                new { name = "kept", type = "Sprite", texture = "sheet", rect = new[] { 0, 0, 1, 1 } },
                new { name = "dropped", type = "Sprite", texture = "sheet", rect = new[] { 1, 0, 1, 1 } },
            },
        }, ("sheet.png", BundleFiles.Png(2, 2, Color.red))))!;
        // These two locals are the references that keep their assets in use. They are read again
        // after the step, so the collector cannot treat them as dead before then.
        var keptTexture = BuiltinResources.Load<Texture>("kept")!;
        var keptSprite = bundle.LoadAsset<Sprite>("kept")!;
        // Only weak references come back, so the dropped pair is held by nothing but the caches,
        // which still keep it alive at this point.
        var (droppedTexture, droppedSprite) = LoadAndDrop(bundle);
        Assert.True(droppedTexture.IsAlive && droppedSprite.IsAlive);

        var operation = BuiltinResources.UnloadUnusedAssets();
        Assert.False(operation.IsDone);
        Assert.True(droppedTexture.IsAlive, "nothing is released before the next frame");
        // The release is carried out during the next frame, so the operation is done and the
        // dropped assets are collected only after this step.
        rt.Step();
        Assert.True(operation.IsDone);
        Assert.False(droppedTexture.IsAlive);
        Assert.False(droppedSprite.IsAlive);

        Assert.Same(keptTexture, BuiltinResources.Load<Texture>("kept"));
        Assert.Same(keptSprite, bundle.LoadAsset<Sprite>("kept"));
        Assert.False(keptTexture.IsDestroyed || keptSprite.IsDestroyed);
        // The sheet was only held by the bundle, but the kept sprite uses it, so it is the same one.
        Assert.Same(keptSprite.Texture, bundle.LoadAsset<Texture>("sheet"));
        // Forgotten assets are not lost: asking again loads them anew from the file and the
        // bundle.
        Assert.NotNull(BuiltinResources.Load<Texture>("dropped"));
        Assert.NotNull(bundle.LoadAsset<Sprite>("dropped"));
    }

    [Fact]
    public void Content_assets_are_destroyed_at_once_only_with_consent()
    {
        var rt = folder.Runtime;
        folder.Png("bg.png", 2, 2, Color.red);
        folder.Write("hud.template.json", """{ "objects": [ { "name": "Hud", "children": [ { "name": "Bar" } ] } ] }""");
        var texture = BuiltinResources.Load<Texture>("bg")!;
        var template = BuiltinResources.Load<ObjectTemplate>("hud")!;
        var bar = template.Root.Transform.GetChild(0).SceneObject;

        // Three ways to reach loaded content are refused: the asset itself, an object inside a
        // template, and a component of the template's root. Each call logs one error and destroys
        // nothing, and leaving out the argument counts as no consent.
        EngineObject.DestroyImmediate(texture);
        EngineObject.DestroyImmediate(bar, allowDestroyingAssets: false);
        EngineObject.DestroyImmediate(template.Root.Transform);
        Assert.False(texture.IsDestroyed || bar.IsDestroyed || template.Root.IsDestroyed);
        var errors = folder.Log.Messages(LogLevel.Error).ToList();
        Assert.Equal(3, errors.Count);
        Assert.StartsWith("destroying asset \"bg\" (Texture) at once is refused", errors[0]);
        // The call was on the child Bar, but the error names the template that owns it.
        Assert.StartsWith("destroying asset \"hud\" (ObjectTemplate) at once is refused", errors[1]);

        EngineObject.DestroyImmediate(texture, allowDestroyingAssets: true);
        EngineObject.DestroyImmediate(template, allowDestroyingAssets: true);
        // Destroying the template takes its whole object tree with it, the root and the child Bar
        // alike.
        Assert.True(texture.IsDestroyed && template.IsDestroyed && template.Root.IsDestroyed && bar.IsDestroyed);

        // What code makes is its own to destroy, and an instance of a template is an ordinary scene object.
        folder.Write("hud2.template.json", """{ "objects": [ { "name": "Hud" } ] }""");
        var copy = BuiltinResources.Load<ObjectTemplate>("hud2")!.Instantiate();
        var made = new Texture("made", new Image(1, 1));
        EngineObject.DestroyImmediate(made);
        EngineObject.DestroyImmediate(copy);
        Assert.True(made.IsDestroyed && copy.IsDestroyed);
        // Still the three errors from the refusals: neither the calls with consent nor those on
        // objects made by code added one.
        Assert.Equal(3, folder.Log.Messages(LogLevel.Error).Count());
    }
}
