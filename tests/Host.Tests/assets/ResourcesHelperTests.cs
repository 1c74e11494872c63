/*
 * Exercises ResourcesHelper from C#: making and destroying instances, typed loads, existence
 * tests, shader warm-up, materials and the release of memory. A test first writes bundles or
 * built-in resources through the shared AssetFolder, then calls the helper. Synchronous results
 * are checked at once, while callbacks and deferred destruction need the folder's runtime to be
 * stepped first. Several tests also look into GameAssetHelper's and GameAssetBundleHelper's
 * tables, to tell a cached object from a fresh one.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Vorn.Engine;
using vorn.framework;

namespace Vorn.Host.Tests.Assets;

public sealed class ResourcesHelperTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so files and runtime are set up
    /// afresh and disposed after it.
    /// </summary>
    private readonly AssetFolder f = new();

    public void Dispose() => f.Dispose();

    /// <summary>The template "Title" placed at (5, 6, 0), turned 30 degrees about z, scale 2, in bundle "ui" and among the built-in resources.</summary>
    private void TitleTemplate()
    {
        // One document feeds both sources, so a difference between their instances can only come
        // from the loaders. Position, turn and scale all differ from the defaults, which shows
        // which of them an instance keeps.
        string doc = AssetFolder.Template("Title", [5, 6, 0], [0, 0, 30], [2, 2, 2]);
        f.TemplateBundle("ui", "title", doc);
        f.Resource("ui/title.template.json", doc);
    }

    private static void AssertTurned(Quaternion expected, Quaternion actual)
    {
        // A quaternion and its negative describe the same rotation, hence the absolute value. For
        // unit quaternions the dot product is the cosine of half the angle between them, so 0.9999
        // allows about 1.6 degrees.
        float dot = expected.x * actual.x + expected.y * actual.y + expected.z * actual.z + expected.w * actual.w;
        Assert.True(MathF.Abs(dot) > 0.9999f, $"expected rotation {expected}, got {actual}");
    }

    [Fact]
    public void An_instance_without_a_parent_sits_at_the_scene_root_at_the_origin_with_scale_one()
    {
        TitleTemplate();

        var instance = ResourcesHelper.LoadGameObject("UI/Title", "ui", null);

        Assert.NotNull(instance);
        Assert.Equal("Title(Clone)", instance!.Name);
        Assert.Null(instance.Transform.Parent);
        Assert.Contains(instance, instance.Scene!.RootObjects);
        Assert.Same(f.Runtime.Scenes.ActiveScene, instance.Scene);
        Assert.Equal(Vector3.zero, instance.Transform.LocalPosition);
        Assert.Equal(Vector3.one, instance.Transform.LocalScale);
        // Only the turn survives from the template: its position (5, 6, 0) and scale 2 were
        // replaced above.
        AssertTurned(Quaternion.Euler(0, 0, 30), instance.Transform.Rotation);
        Assert.Equal(1, instance.Transform.ChildCount);
        // The load leaves its bundle open; closing it is a separate call.
        Assert.True(AssetFolder.Open("ui"));
    }

    [Fact]
    public void An_instance_under_a_parent_is_at_its_origin_with_scale_one_and_keeps_its_world_orientation()
    {
        TitleTemplate();
        var parent = new SceneObject("Canvas");
        parent.Transform.Position = new Vector3(10, 0, 0);
        // The parent is turned so that local and world rotation differ: an instance that keeps 30
        // degrees in the world has a local turn of 30 - 90 = -60 degrees.
        parent.Transform.Rotation = Quaternion.Euler(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(3, 3, 3);

        var fromBundle = ResourcesHelper.LoadGameObject("UI/Title", "ui", parent)!;
        var fromResources = ResourcesHelper.LoadGameObjectRes("UI/Title.template", parent)!; // looked up as ui/title

        foreach (var instance in new[] { fromBundle, fromResources })
        {
            Assert.Same(parent.Transform, instance.Transform.Parent);
            Assert.Equal(Vector3.zero, instance.Transform.LocalPosition);
            // Scale one is local: under this parent the instance appears three times its size in
            // the world.
            Assert.Equal(Vector3.one, instance.Transform.LocalScale);
            AssertTurned(Quaternion.Euler(0, 0, 30), instance.Transform.Rotation);
        }
        Assert.NotSame(fromBundle, fromResources);
    }

    [Fact]
    public void Instances_are_not_made_of_absent_or_destroyed_templates()
    {
        TitleTemplate();
        var template = GameAssetHelper.LoadAsset<ObjectTemplate>("title", "ui")!;
        var parent = new SceneObject("Canvas");
        // The variable still holds a reference after this, so the helper has to recognise a
        // destroyed object, not merely null.
        EngineObject.DestroyImmediate(parent);

        // The casts choose between the overloads for a scene object and for a template; a bare
        // null would fit both.
        Assert.Null(ResourcesHelper.CreateInstance((SceneObject?)null, null));
        Assert.Null(ResourcesHelper.CreateInstance((ObjectTemplate?)null, null));
        Assert.Null(ResourcesHelper.LoadGameObject("missing", "ui", null));
        Assert.Null(ResourcesHelper.LoadGameObject("title", "no_such_bundle", null));
        Assert.Null(ResourcesHelper.LoadGameObjectRes("ui/missing", null));
        // A destroyed parent counts as none.
        Assert.Null(ResourcesHelper.CreateInstance(template, parent)!.Transform.Parent);

        var copy = ResourcesHelper.CreateInstance(template, null)!;
        // A destroyed source is refused just like a missing one, although the reference to it is
        // not null.
        EngineObject.DestroyImmediate(copy);
        Assert.Null(ResourcesHelper.CreateInstance(copy, null));
    }

    [Fact]
    public void A_template_that_does_not_read_gives_no_instance_and_no_callback()
    {
        // The text is valid JSON, and the failure comes from the unknown component type. So the
        // asset is found, but cannot be turned into a template.
        f.TemplateBundle("ui", "broken", """{ "objects": [ { "name": "Broken", "components": [ { "type": "NoSuchComponent" } ] } ] }""");
        f.Resource("ui/broken.template.json", """{ "objects": [ { "name": "Broken", "components": [ { "type": "NoSuchComponent" } ] } ] }""");
        int calls = 0;

        Assert.Null(ResourcesHelper.LoadGameObject("broken", "ui", null));
        Assert.Null(ResourcesHelper.LoadGameObjectRes("ui/broken", null));
        // The synchronous load left the bundle open; closing it makes the asynchronous one go
        // through opening it again.
        GameAssetBundleHelper.UnLoadAssetBundle("ui", false);
        ResourcesHelper.LoadGameObjectAsync("broken", "ui", null, _ => calls++);
        ResourcesHelper.LoadGameObjectResAsync("ui/broken", null, _ => calls++);
        f.StepUntilSettled();

        Assert.Equal(0, calls);
        Assert.Contains(GameAssetHelper.EmptyAssetMessage + "broken", f.Infos);
        Assert.All(f.Errors, e => Assert.Contains("NoSuchComponent", e));
        // Needed beside the check above, since Assert.All passes on an empty list.
        Assert.NotEmpty(f.Errors);
    }

    [Fact]
    public void The_asynchronous_loaders_hand_over_instances_or_the_cached_template_itself()
    {
        TitleTemplate();
        var parent = new SceneObject("Canvas");
        SceneObject? fromBundle = null, fromResources = null, template = null;
        int failures = 0;

        ResourcesHelper.LoadGameObjectAsync("UI/Title", "ui", parent, o => fromBundle = o);
        ResourcesHelper.LoadGameObjectResAsync("UI/Title", parent, o => fromResources = o);
        // The folder differs from the other loads, yet the same asset is found by its short name.
        // The cache entry gets a key of its own, "Menus/Title".
        ResourcesHelper.LoadPublicAssetAsync("Menus/Title", "ui", o => template = o);
        ResourcesHelper.LoadGameObjectAsync("UI/Missing", "ui", parent, _ => failures++);
        ResourcesHelper.LoadGameObjectResAsync("UI/Missing", parent, _ => failures++);
        // Without a callback the instance is still made and placed under the parent, which the
        // count of children below relies on.
        ResourcesHelper.LoadGameObjectAsync("UI/Title", "ui", parent, null);
        // Nothing is handed over inside the calls themselves; the chain is null only if all three
        // variables are.
        Assert.Null(fromBundle ?? fromResources ?? template);
        f.StepUntilSettled();

        Assert.Equal(0, failures);
        foreach (var instance in new[] { fromBundle, fromResources })
        {
            Assert.Equal("Title(Clone)", instance!.Name);
            Assert.Same(parent.Transform, instance.Transform.Parent);
        }
        // Two instances with callbacks and one without; the two missing names and the template
        // load add no child.
        Assert.Equal(3, parent.Transform.ChildCount);
        // The template's own root: in no scene, and cached under the name given.
        Assert.Equal("Title", template!.Name);
        Assert.Null(template.Scene);
        Assert.Same(template, ((ObjectTemplate)GameAssetHelper.loadedAssets["Menus/Title"]).Root);
        // A template root can be the source of a copy although it belongs to no scene.
        var copy = ResourcesHelper.CreateInstance(template, parent)!;
        Assert.Equal("Title(Clone)", copy.Name);

        // Unloading the cached template through the script entry destroys it; later loads of the name start afresh.
        ResourcesHelper.UnLoadGameObject("Menus/Title");
        // The script entry takes the name the template was cached under, and the caller's
        // reference is dead from here on.
        Assert.False(EngineObject.IsAlive(template));
        Assert.Empty(GameAssetHelper.loadedAssets);
    }

    [Fact]
    public void DestroyInstance_destroys_at_the_end_of_the_frame_and_does_nothing_outside_play_mode()
    {
        TitleTemplate();
        var instance = ResourcesHelper.LoadGameObject("title", "ui", null)!;
        ResourcesHelper.DestroyInstance(instance);
        ResourcesHelper.DestroyInstance(null);
        // Destruction is only queued: the object stays usable for the rest of the frame and goes
        // in the next step. The null passed above is simply ignored.
        Assert.True(EngineObject.IsAlive(instance));
        f.Runtime.Step();
        Assert.False(EngineObject.IsAlive(instance));

        var template = GameAssetHelper.LoadAsset<ObjectTemplate>("title", "ui")!;
        // Disposing the runtime ends play mode. The template is loaded before that, so that a live
        // object is at hand for the call that must leave it alone.
        f.Runtime.Dispose();
        Assert.False(Application.IsPlaying);
        ResourcesHelper.DestroyInstance(template.Root);
        Assert.True(EngineObject.IsAlive(template.Root));
    }

    [Fact]
    public void LoadSprite_makes_a_new_whole_texture_sprite_on_every_call()
    {
        f.TextureBundle("pics", "hero", 8, 4);

        // Folder, extension and capitals do not matter here: both calls reach the asset "hero".
        var first = ResourcesHelper.LoadSprite("Pics/Hero.png", "pics")!;
        var second = ResourcesHelper.LoadSprite("hero", "pics")!;

        Assert.NotSame(first, second);
        // Only the sprite is new on each call; its texture is the one loaded object, shared with
        // LoadTexture2D. Destroying that texture therefore affects every sprite made from it.
        Assert.Same(first.Texture, second.Texture);
        Assert.Same(ResourcesHelper.LoadTexture2D("hero", "pics"), first.Texture);
        Assert.Equal("hero", first.Name);
        // The rectangle spans the full 8 by 4 pixels of the picture.
        Assert.Equal(new Rect(0, 0, 8, 4), first.Rect);
        Assert.Equal(Vector2.zero, first.Pivot);
        Assert.Equal(100f, first.PixelsPerUnit);
        Assert.Null(ResourcesHelper.LoadSprite("villain", "pics"));
    }

    [Fact]
    public void Typed_loads_give_each_kind_of_asset_and_turn_a_destroyed_texture_or_clip_into_absent()
    {
        string skeleton = """{ "bones": [ { "name": "root" } ] }""";
        f.Bundle("kit",
            [
                AssetFolder.Asset("hero", "Texture", "hero.png"),
                AssetFolder.Asset("click", "AudioClip", "click.wav"),
                AssetFolder.Asset("body", "Font", "body.ttf"),
                AssetFolder.Asset("dragon", "Skeleton", "dragon.json"),
            ],
            ("hero.png", AssetFolder.Png(2, 2)), ("click.wav", Wav()), ("body.ttf", [0, 1, 0, 0]), ("dragon.json", Encoding.UTF8.GetBytes(skeleton)));

        var texture = ResourcesHelper.LoadTexture2D("hero", "kit");
        var clip = ResourcesHelper.LoadAudioClip("Sounds/Click.wav", "kit");
        Assert.Equal(2, texture!.Width);
        Assert.True(clip!.Length > 0);
        Assert.Equal("body", ResourcesHelper.LoadFont("body", "kit")!.Name);
        Assert.Equal("root", ResourcesHelper.GetSk("Rigs/Dragon.json", "kit")!.Bones[0].Name);
        // "hero" exists in the bundle, but as a Texture; a name of the wrong kind counts as
        // absent.
        Assert.Null(ResourcesHelper.LoadFont("hero", "kit"));
        Assert.Null(ResourcesHelper.GetSk("dragon", "no_such_bundle"));

        // Cached, then destroyed: the cache still hands the object out, these two turn it into absent.
        GameAssetHelper.loadedAssets["hero"] = texture;
        GameAssetHelper.loadedAssets["click"] = clip;
        EngineObject.DestroyImmediate(texture, true);
        EngineObject.DestroyImmediate(clip, true);
        // Assert.Same compares references only, so a destroyed texture still passes.
        Assert.Same(texture, GameAssetHelper.LoadAsset<Texture>("hero", "kit"));
        Assert.Null(ResourcesHelper.LoadTexture2D("hero", "kit"));
        Assert.Null(ResourcesHelper.LoadAudioClip("click", "kit"));
        // LoadSprite needs a live texture and makes no sprite from a destroyed one.
        Assert.Null(ResourcesHelper.LoadSprite("hero", "kit"));
    }

    [Fact]
    public void Existence_tests_look_in_the_bundle_by_short_name_or_for_a_template_file_among_the_built_in_resources()
    {
        TitleTemplate();

        Assert.True(ResourcesHelper.hasGameObject("UI/Title", "ui"));
        // Asking is not free of effects: the test for existence opened the bundle and left it
        // open.
        Assert.True(AssetFolder.Open("ui"));
        Assert.False(ResourcesHelper.hasGameObject("UI/Title.template", "ui")); // the extension is kept
        Assert.False(ResourcesHelper.hasGameObject("UI/Missing", "ui"));
        Assert.False(ResourcesHelper.hasGameObject("UI/Title", "no_such_bundle"));

        Assert.True(ResourcesHelper.hasGameObjectFromRes("ui/title", "any bundle"));
        // The bundle argument plays no part among the built-in resources, so even null does for
        // it.
        Assert.True(ResourcesHelper.hasGameObjectFromRes("ui/title", null!));
        Assert.False(ResourcesHelper.hasGameObjectFromRes("ui/missing", "ui"));
        // The file exists under the right path, but only a template file counts.
        f.Resource("ui/loose.txt", "not a template");
        Assert.False(ResourcesHelper.hasGameObjectFromRes("ui/loose", "ui"));
    }

    [Fact]
    public void Warm_up_prepares_the_first_collection_of_the_shader_bundle_or_the_built_in_one()
    {
        // Confirms the starting point: an open shader bundle would spoil the two calls that
        // follow.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        ResourcesHelper.WarmupAllShaders();     // no bundle: nothing happens
        ResourcesHelper.WarmupAllShadersRes();  // no resource: nothing happens

        // The shader stands before both collections, so "first" means the first asset of the
        // collection type, not the first in the bundle.
        f.Bundle("shaders",
            [
                AssetFolder.Asset("blur", "Shader", settings: new { passes = new[] { "blur.frag" } }),
                AssetFolder.Asset("first", "ShaderVariantCollection", settings: new { shaders = new[] { "blur" } }),
                AssetFolder.Asset("second", "ShaderVariantCollection", settings: new { shaders = new[] { "blur" } }),
            ],
            ("blur.frag", Encoding.UTF8.GetBytes("void main() {}")));
        f.Resource("Shaders/Allshaders.shadervariants.json", """{ "shaders": ["Default"] }""");

        ResourcesHelper.WarmupAllShaders();
        ResourcesHelper.WarmupAllShadersRes();

        // Open bundles are keyed by their resolved path, not by the short name.
        var bundle = GameAssetBundleHelper.loadedAssetBundles[PathManager.GetBundlePath("shaders")];
        Assert.True(bundle.LoadAsset<ShaderVariantCollection>("first")!.IsWarmedUp);
        // Warm-up stops after one collection; a second in the same bundle stays unprepared.
        Assert.False(bundle.LoadAsset<ShaderVariantCollection>("second")!.IsWarmedUp);
        Assert.True(BuiltinResources.Load<ShaderVariantCollection>("Shaders/Allshaders")!.IsWarmedUp);
    }

    [Fact]
    public void A_shader_bundle_without_collections_warms_nothing_up()
    {
        f.Bundle("shaders", [AssetFolder.Asset("blur", "Shader", settings: new { passes = new[] { "blur.frag" } })],
            ("blur.frag", Encoding.UTF8.GetBytes("void main() {}")));

        ResourcesHelper.WarmupAllShaders();

        // Shows that the bundle was really opened and searched, so the lack of errors does not
        // come from an early return.
        Assert.True(AssetFolder.Open("shaders"));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void CreateMaterial_uses_the_named_shader_or_warns_and_falls_back_to_the_default()
    {
        // Constructing the shader is enough for CreateMaterial to find it by name; no bundle is
        // involved.
        var glow = new Shader("Test/Glow", ["void main() {}"]);

        var material = ResourcesHelper.CreateMaterial("Test/Glow");
        var other = ResourcesHelper.CreateMaterial("Test/Glow");
        var fallback = ResourcesHelper.CreateMaterial("No/Such");

        Assert.Same(glow, material.Shader);
        Assert.NotSame(material, other);
        Assert.Same(Shader.Default, fallback.Shader);
        Assert.Contains(f.Warnings, w => w.Contains("\"No/Such\""));
        // The two successful calls stay silent; the unknown name alone warns, and it still yields
        // a usable material.
        Assert.Single(f.Warnings);
    }

    [Fact]
    public void UnLoadMemeroy_releases_built_in_resources_nothing_refers_to()
    {
        f.Resource("pics/hero.png", AssetFolder.Png(2, 2));
        // Only the number is kept. A variable holding the texture would be a reference to it, and
        // the release below would then have to spare it.
        int first = LoadedId("pics/hero");
        Assert.Equal(first, LoadedId("pics/hero")); // cached while nothing asks for a release

        ResourcesHelper.UnLoadMemeroy();
        // The step lets the requested release take place before the resource is loaded again.
        f.Runtime.Step();

        // A different id shows a newly made object, so the earlier one had left the cache.
        Assert.NotEqual(first, LoadedId("pics/hero"));
    }

    [Fact]
    public void The_bundle_switch_starts_on_and_only_the_scripts_change_it()
    {
        Assert.True(ResourcesHelper.useAssetBundle);
        ResourcesHelper.useAssetBundle = false;
        f.TextureBundle("pics", "hero", 1, 1);
        Assert.NotNull(ResourcesHelper.LoadTexture2D("hero", "pics")); // the host does not read it
        Assert.False(ResourcesHelper.useAssetBundle);
    }

    /// <summary>
    /// Kept out of line so that the texture reference ends with this call's frame and does not
    /// linger in the calling test, where it could keep the object alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int LoadedId(string path) => GameAssetHelper.LoadAssetRes<Texture>(path)!.InstanceId;

    /// <summary>A tenth of a second of 8-bit mono silence.</summary>
    private static byte[] Wav()
    {
        // 800 samples at 8000 a second last 0.1 seconds; at one byte each they are also the size
        // of the data.
        const int rate = 8000, samples = 800;
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s);
        // The RIFF size leaves out its own 8 leading bytes: 4 for "WAVE", 24 for the format chunk
        // and 8 for the data header make 36, plus 800 samples gives 836.
        w.Write("RIFF"u8); w.Write(36 + samples); w.Write("WAVE"u8);
        // A 16-byte format chunk: PCM, one channel, sample rate, byte rate, block size 1, 8 bits.
        // The rate is written twice because one-byte mono frames make both rates equal; a change
        // of depth or channels must alter the second.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate); w.Write((short)1); w.Write((short)8);
        w.Write("data"u8); w.Write(samples); w.Write(new byte[samples]);
        // Pushes out whatever the writer may still hold before the stream's bytes are copied.
        w.Flush();
        return s.ToArray();
    }
}
