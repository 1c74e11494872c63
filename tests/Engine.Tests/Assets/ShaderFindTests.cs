/*
 * Checks which shader Shader.Find returns for a name when several sources could answer, and that
 * being findable does not keep a shader in memory. Shaders come from three places: resource files,
 * a bundle, and the constructor called in code. Each test has its own runtime and temporary files,
 * released by Dispose.
 */
using System.Runtime.CompilerServices;
using Vorn.Engine.Tests.Bundles;

namespace Vorn.Engine.Tests.Assets;

public sealed class ShaderFindTests : IDisposable
{
    private readonly ResourceFolder folder = new();
    private readonly BundleFiles bundles = new();

    public void Dispose()
    {
        bundles.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void The_default_shader_passes_the_texture_times_the_vertex_colour()
    {
        var shader = Shader.Find("Default");
        Assert.Same(Shader.Default, shader);
        Assert.Equal("Default", shader!.Name);
        Assert.Contains("finalColor = texture(texture0, fragTexCoord) * fragColor;", Assert.Single(shader.Passes));
        Assert.Null(Shader.Find("default"));
    }

    [Fact]
    public void Live_shaders_come_first_then_built_in_resources_then_the_engines_own()
    {
        var rt = folder.Runtime;
        folder.Write("Shaders/find-wave.frag", "wave");
        folder.Write("Shaders/FindWave.shader.json", """{ "passes": ["find-wave.frag"] }""");
        var fromResources = Shader.Find("Shaders/FindWave");
        Assert.Same(BuiltinResources.Load<Shader>("Shaders/FindWave"), fromResources);

        var bundle = AssetBundle.LoadFromFile(bundles.Write("shaders", new
        {
            assets = new object[] { new { name = "glow", type = "Shader", passes = new[] { "g.frag" }, shaderName = "Default" } },
        }, ("g.frag", BundleFiles.Utf8("glow"))))!;
        // The asset is named "glow" but its shaderName is "Default", and Find goes by the latter.
        // While it lives it therefore hides the engine's own Default, which is found again once it
        // is destroyed.
        var glow = bundle.LoadAsset<Shader>("glow")!;
        Assert.Same(glow, Shader.Find("Default"));

        var coded = new Shader("Find/Coded", ["x"]);
        Assert.Same(coded, Shader.Find("Find/Coded"));
        EngineObject.DestroyImmediate(coded);
        EngineObject.DestroyImmediate(glow, allowDestroyingAssets: true);
        Assert.Null(Shader.Find("Find/Coded"));
        Assert.Same(Shader.Default, Shader.Find("Default"));
    }

    /// <summary>
    /// Kept out of line so that the local shader reference ends with this frame; inlined, it could
    /// survive on the caller's stack and keep the shader alive through the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference MakeAndDrop(string name)
    {
        var shader = new Shader(name, ["x"]);
        Assert.Same(shader, Shader.Find(name));
        return new WeakReference(shader);
    }

    [Fact]
    public void Being_findable_keeps_no_shader_alive()
    {
        var dropped = MakeAndDrop("Find/Dropped");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(dropped.IsAlive);
        Assert.Null(Shader.Find("Find/Dropped"));
    }
}
