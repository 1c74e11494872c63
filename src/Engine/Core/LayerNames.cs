namespace Vorn.Engine;

/// <summary>
/// The names of the 32 layers of one runtime. Layer 0 is "Default", 2 "Ignore Raycast" and 5 "UI"; content names the rest
/// (see <see cref="ContentFolder"/>). A layer without a name reads as empty.
/// </summary>
public sealed class LayerNames
{
    private readonly string?[] names = new string?[32];

    internal LayerNames()
    {
        names[0] = "Default";
        names[2] = "Ignore Raycast";
        names[5] = "UI";
    }

    /// <summary>The layer index of a name, or -1.</summary>
    public int NameToLayer(string name)
    {
        lock (names) return Array.IndexOf(names, name);
    }

    /// <summary>The name of layer <paramref name="layer"/>; empty when it has none or the number is not a layer.</summary>
    public string LayerToName(int layer)
    {
        if (layer is < 0 or > 31) return "";
        lock (names) return names[layer] ?? "";
    }

    /// <summary>Names layer <paramref name="layer"/> (0 to 31).</summary>
    public void SetLayerName(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "layer must be from 0 to 31");
        lock (names) names[layer] = name;
    }
}
