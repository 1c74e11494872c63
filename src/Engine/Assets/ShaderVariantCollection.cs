namespace Vorn.Engine;

/// <summary>
/// Shaders to prepare ahead of their first use, so the first frame that draws with one does not stall on compiling it.
/// A variant is one pass of a shader.
/// </summary>
public sealed class ShaderVariantCollection : Asset
{
    private readonly Shader[] shaders;

    public ShaderVariantCollection(string name, IEnumerable<Shader> shaders) : base(name) { this.shaders = shaders.ToArray(); }

    public IReadOnlyList<Shader> Shaders => shaders;

    public int ShaderCount => shaders.Length;

    public int VariantCount => shaders.Sum(s => s.PassCount);

    /// <summary>Whether <see cref="WarmUp"/> has run since the collection was made.</summary>
    public bool IsWarmedUp { get; private set; }

    /// <summary>Has the running loop's graphics device prepare every pass of every shader now.</summary>
    public void WarmUp()
    {
        var graphics = GameRuntime.Current.Platform.Graphics;
        foreach (var shader in shaders)
            if (!shader.IsDestroyed) graphics.Prepare(shader);
        IsWarmedUp = true;
    }
}
