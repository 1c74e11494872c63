namespace Vorn.Engine;

/// <summary>
/// A named shader with numbered passes. Each pass is a GLSL 330 fragment program that reads
/// <c>texture0</c> at <c>fragTexCoord</c>, may use <c>fragColor</c> and float uniforms named after material properties,
/// and writes <c>finalColor</c>.
/// </summary>
public sealed class Shader : Asset
{
    public Shader(string name, IReadOnlyList<string> passes) : base(name)
    {
        if (passes.Count == 0) throw new ArgumentException($"shader \"{name}\" has no passes", nameof(passes));
        Passes = passes;
    }

    /// <summary>Fragment sources, one per pass.</summary>
    public IReadOnlyList<string> Passes { get; }

    public int PassCount => Passes.Count;
}
