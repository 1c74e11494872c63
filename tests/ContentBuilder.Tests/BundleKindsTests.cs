/*
 * Builds one bundle, "fx", from shader, shader variant and skeleton sources, and checks what loads
 * from it. The constructor writes a set of valid files. One test builds them and reads the objects
 * back in a headless runtime, while the other replaces one file with a bad one and expects a
 * single error line that begins with that file's path.
 */
using Vorn.Engine;

namespace Vorn.ContentBuilder.Tests;

/// <summary>Skeleton data and shader variant collections in bundles.</summary>
public sealed class BundleKindsTests : IDisposable
{
    /// <summary>
    /// The expected values come from here: the arm hangs from the root, and the last key at 0.5
    /// sets the length of "wave".
    /// </summary>
    private const string Skeleton = """
        { "bones": [{ "name": "root" }, { "name": "arm", "parent": "root", "length": 20 }],
          "slots": [{ "name": "hand", "bone": "arm" }],
          "animations": { "wave": { "bones": { "arm": { "rotate": [{ "time": 0, "angle": 0 }, { "time": 0.5, "angle": 30 }] } } } } }
        """;

    private readonly SourceTree tree = new();

    public BundleKindsTests()
    {
        tree.Put("Bundles/fx/blur.shader.json", """{ "name": "UI/Blur", "passes": ["blur.frag"] }""");
        tree.Put("Bundles/fx/blur.frag", "void main() {}");
        // Without a "name" the shader takes its file's name, "glow", whereas the one above is
        // called "UI/Blur".
        tree.Put("Bundles/fx/glow.shader.json", """{ "passes": ["glow.0.frag", "glow.1.frag"] }""");
        tree.Put("Bundles/fx/glow.0.frag", "void main() {}");
        tree.Put("Bundles/fx/glow.1.frag", "void main() {}");
        // Shaders are referred to by file name without regard to case: "blur" finds the shader
        // named "UI/Blur" and "Glow" finds "glow".
        tree.Put("Bundles/fx/warm.shadervariants.json", """{ "shaders": ["blur", "Glow"] }""");
        tree.Put("Bundles/fx/Knight.skeleton.json", Skeleton);
    }

    public void Dispose() => tree.Dispose();

    [Fact]
    public void Skeletons_and_shader_variant_collections_load_from_the_built_bundle()
    {
        Assert.Equal(0, tree.Build().Code);

        using var rt = GameRuntime.CreateHeadless();
        var bundle = tree.OpenBundle("fx");
        var variants = bundle.LoadAsset<ShaderVariantCollection>("warm")!;
        Assert.Equal(["UI/Blur", "glow"], variants.Shaders.Select(s => s.Name));
        // One pass of blur and two of glow.
        Assert.Equal(3, variants.VariantCount);
        var skeleton = bundle.LoadAsset<Skeleton>("knight")!;
        Assert.Equal("root", skeleton.FindBone("arm")!.Parent!.Name);
        Assert.Equal(0.5f, skeleton.FindAnimation("wave")!.Duration);
        // The JSON and shader sources must not be left in the bundle as plain text assets as well.
        Assert.Empty(bundle.LoadAllAssets<TextAsset>());
    }

    [Theory]
    [InlineData("Bundles/fx/warm.shadervariants.json", """{ "shaders": ["blur", "missing"] }""", "shader \"missing\" is not in this bundle")]
    [InlineData("Bundles/fx/warm.shadervariants.json", """{ "shaders": "blur" }""", "needs a \"shaders\" array of shader names")]
    [InlineData("Bundles/fx/Knight.skeleton.json", """{ "bones": [{ "name": "arm", "parent": "root" }] }""", "names parent \"root\"")]
    [InlineData("Bundles/fx/Knight.skeleton.json", "{ not json", "skeleton document")]
    public void A_bad_collection_or_skeleton_stops_the_build_naming_the_file(string rel, string content, string problem)
    {
        // Overwrites a valid file from the constructor and returns the path that the error line
        // must start with.
        var file = tree.Put(rel, content);
        var line = SourceTree.ErrorLine(tree.Build());
        Assert.StartsWith($"error: {file}: ", line);
        Assert.Contains(problem, line);
    }
}
