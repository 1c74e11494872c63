namespace Vorn.Engine;

/// <summary>A shader with values for its float properties.</summary>
public sealed class Material : Asset
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public Material(Shader shader, string? name = null) : base(name ?? shader.Name) { Shader = shader; }

    public Shader Shader { get; set; }

    public IReadOnlyDictionary<string, float> Floats => floats;

    /// <summary>The values themselves, for copying them without boxing an enumerator.</summary>
    internal Dictionary<string, float> FloatTable => floats;

    public void SetFloat(string property, float value) => floats[property] = value;

    public float GetFloat(string property) => floats.TryGetValue(property, out var v) ? v : 0f;

    public bool HasProperty(string property) => floats.ContainsKey(property);
}
