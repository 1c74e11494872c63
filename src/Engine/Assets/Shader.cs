namespace Vorn.Engine;

/// <summary>
/// A named shader with numbered passes. Each pass is a GLSL 330 fragment program that reads
/// <c>texture0</c> at <c>fragTexCoord</c>, may use <c>fragColor</c> and float uniforms named after material properties,
/// and writes <c>finalColor</c>.
/// </summary>
public sealed class Shader : Asset
{
    /// <summary>
    /// A shader with the given fragment sources. Made with a runtime current, it joins that runtime's shaders, which
    /// <see cref="Find"/> searches; bundles and built-in resources add the shaders they read on worker threads themselves.
    /// </summary>
    public Shader(string name, IReadOnlyList<string> passes) : this(name, passes, isBuiltIn: false) { }

    private Shader(string name, IReadOnlyList<string> passes, bool isBuiltIn) : base(name)
    {
        if (passes.Count == 0) throw new ArgumentException($"shader \"{name}\" has no passes", nameof(passes));
        Passes = passes;
        if (!isBuiltIn) GameRuntime.TryCurrent?.Shaders.Add(this);
    }

    /// <summary>The engine's pass-through shader "Default": the texture times the vertex colour.</summary>
    public static Shader Default { get; } = new("Default", ["""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """], isBuiltIn: true);

    /// <summary>Fragment sources, one per pass.</summary>
    public IReadOnlyList<string> Passes { get; }

    public int PassCount => Passes.Count;

    /// <summary>
    /// The shader known under <paramref name="name"/> (exact case): the first made of the current runtime's live (not
    /// destroyed, not collected) shaders of that name, from bundles, built-in resources or code; else its built-in resource
    /// shader at that path; else the engine's own shader of that name (<see cref="Default"/>); else absent. Main thread only.
    /// Without a current runtime only the engine's own shaders are found.
    /// </summary>
    public static Shader? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (GameRuntime.TryCurrent is { } runtime)
        {
            if (runtime.Shaders.Find(name) is { } made) return made;
            if (runtime.Resources.Load(name, typeof(Shader)) is Shader resource) return resource;
        }
        return FindBuiltIn(name);
    }

    /// <summary>The engine's own shader named <paramref name="name"/>, or absent.</summary>
    // The engine's own shaders are made once, by this type, and never change: they need no owner.
    internal static Shader? FindBuiltIn(string name) => name == Default.Name ? Default : null;
}
