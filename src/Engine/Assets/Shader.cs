namespace Vorn.Engine;

/// <summary>
/// A named shader with numbered passes. Each pass is a GLSL 330 fragment program that reads
/// <c>texture0</c> at <c>fragTexCoord</c>, may use <c>fragColor</c> and float uniforms named after material properties,
/// and writes <c>finalColor</c>.
/// </summary>
public sealed class Shader : Asset
{
    // The engine's own shaders, found by name after every other kind of shader.
    private static readonly Dictionary<string, Shader> builtIn = new(StringComparer.Ordinal);

    // Every other shader made so far, in creation order, held weakly so that being findable keeps none alive.
    // Bundle readers make shaders on worker threads, hence the lock.
    private static readonly List<WeakReference<Shader>> made = new();
    private static readonly object madeGate = new();

    public Shader(string name, IReadOnlyList<string> passes) : this(name, passes, isBuiltIn: false) { }

    private Shader(string name, IReadOnlyList<string> passes, bool isBuiltIn) : base(name)
    {
        if (passes.Count == 0) throw new ArgumentException($"shader \"{name}\" has no passes", nameof(passes));
        Passes = passes;
        if (isBuiltIn)
        {
            builtIn[name] = this;
            return;
        }
        lock (madeGate)
        {
            // Dropping the collected ones as new shaders come keeps the list as long as the live shaders, give or take.
            if (made.Count >= 64 && (made.Count & 63) == 0) made.RemoveAll(w => !w.TryGetTarget(out _));
            made.Add(new WeakReference<Shader>(this));
        }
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
    /// The shader known under <paramref name="name"/> (exact case): the first made of the live (not destroyed, not collected)
    /// shaders of that name, from bundles, built-in resources or code; else the built-in resource shader at that path;
    /// else the engine's own shader of that name (<see cref="Default"/>); else absent. Main thread only.
    /// </summary>
    public static Shader? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (madeGate)
        {
            foreach (var w in made)
                if (w.TryGetTarget(out var s) && !s.IsDestroyed && s.Name == name) return s;
        }
        if (BuiltinResources.Load<Shader>(name) is { } resource) return resource;
        return FindBuiltIn(name);
    }

    /// <summary>The engine's own shader named <paramref name="name"/>, or absent.</summary>
    internal static Shader? FindBuiltIn(string name) => builtIn.TryGetValue(name, out var s) ? s : null;
}
