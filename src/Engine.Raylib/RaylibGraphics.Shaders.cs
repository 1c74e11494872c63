using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Vorn.Engine.Raylib;

public sealed partial class RaylibGraphics
{
    /// <summary>
    /// The vertex stage of every shader pass: it hands the fragment stage <c>fragTexCoord</c> and <c>fragColor</c>,
    /// with the batcher's attribute and matrix names.
    /// </summary>
    internal const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private readonly DeviceCache<Shader, GpuShader?[]> shaders;
    private Material? boundMaterial;
    private int boundPass;
    private GpuShader? boundShader;

    private sealed class GpuShader
    {
        public Raylib_cs.Shader Program;
        public bool Usable;
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);

        public int Location(string name)
        {
            if (!Locations.TryGetValue(name, out var loc)) Locations[name] = loc = RL.GetShaderLocation(Program, name);
            return loc;
        }
    }

    /// <summary>
    /// Draws what follows with <paramref name="material"/>'s pass (absent: the default shader). Uniforms are set at once
    /// while vertices wait in the batch, so the batch is drawn before another material's values are set.
    /// </summary>
    private void UseMaterial(Material? material, int pass)
    {
        var shader = material is null ? null : ShaderFor(material.Shader, pass);
        if (shader is null)
        {
            if (boundShader is not null) RL.EndShaderMode();
            boundShader = null;
            boundMaterial = null;
            return;
        }
        if (ReferenceEquals(material, boundMaterial) && pass == boundPass && ReferenceEquals(shader, boundShader)) return;
        Rlgl.DrawRenderBatchActive();
        RL.BeginShaderMode(shader.Program);
        foreach (var (name, value) in material!.Floats)
        {
            int loc = shader.Location(name);
            if (loc < 0) continue;
            float v = value;
            unsafe { RL.SetShaderValue(shader.Program, loc, &v, Raylib_cs.ShaderUniformDataType.Float); }
        }
        boundMaterial = material;
        boundPass = pass;
        boundShader = shader;
    }

    /// <summary>Binds a blit's pass with the blit's own copy of the material's values, and the source's texel size.</summary>
    private void UseBlitMaterial(in DrawCommand c, ReadOnlySpan<ShaderParameter> parameters)
    {
        var shader = c.Material is null ? null : ShaderFor(c.Material.Shader, c.Pass);
        if (shader is null)
        {
            UseMaterial(null, 0);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        RL.BeginShaderMode(shader.Program);
        int end = System.Math.Min(c.ParameterFirst + c.ParameterCount, parameters.Length);
        for (int i = c.ParameterFirst; i < end; i++)
        {
            int loc = shader.Location(parameters[i].Name);
            if (loc < 0) continue;
            float v = parameters[i].Value;
            unsafe { RL.SetShaderValue(shader.Program, loc, &v, Raylib_cs.ShaderUniformDataType.Float); }
        }
        int texel = shader.Location("texelSize");
        if (texel >= 0 && c.Source is { } source)
        {
            var size = new System.Numerics.Vector2(1f / source.Width, 1f / source.Height);
            unsafe { RL.SetShaderValue(shader.Program, texel, &size, Raylib_cs.ShaderUniformDataType.Vec2); }
        }
        // The next material, even this one again, binds afresh: its values may differ from this blit's copy.
        boundMaterial = null;
        boundShader = shader;
    }

    public void Prepare(Shader shader)
    {
        if (disposed || shader.IsDestroyed) return;
        for (int pass = 0; pass < shader.PassCount; pass++) ShaderFor(shader, pass);
    }

    /// <summary>The compiled pass, compiled on first use; absent when the pass does not exist or did not compile (reported once).</summary>
    private GpuShader? ShaderFor(Shader shader, int pass)
    {
        if (!shaders.TryGet(shader, out var passes))
        {
            passes = new GpuShader?[shader.PassCount];
            shaders.Add(shader, passes);
        }
        if (pass < 0 || pass >= passes.Length) return null;
        if (passes[pass] is { } known) return known.Usable ? known : null;

        var source = shader.Passes[pass];
        // Passes may leave out the version line; the vertex stage is GLSL 330, so the fragment stage must match.
        if (!source.TrimStart().StartsWith("#version", StringComparison.Ordinal)) source = "#version 330\n" + source;
        RaylibLog.BeginCapture();
        var program = RL.LoadShaderFromMemory(VertexSource, source);
        var messages = RaylibLog.EndCapture();
        bool usable = program.Id != 0 && program.Id != Rlgl.GetShaderIdDefault();
        var gpu = new GpuShader { Program = program, Usable = usable };
        passes[pass] = gpu;
        if (!usable)
        {
            var why = messages.Count > 0 ? ": " + string.Join(" ", messages) : "";
            EngineLog.Error($"shader \"{shader.Name}\" pass {pass} did not compile{why}; it draws with the default shader");
            return null;
        }
        return gpu;
    }

    private static void FreeShaders(GpuShader?[] passes)
    {
        foreach (var p in passes)
            if (p is { Usable: true }) RL.UnloadShader(p.Program);
    }
}
