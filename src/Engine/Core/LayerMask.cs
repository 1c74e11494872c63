namespace Vorn.Engine;

/// <summary>
/// A set of layers (bit i set: layer i included). The name look-ups read the current runtime's <see cref="LayerNames"/>,
/// which content names when it is mounted; they fail with no runtime current.
/// </summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public int value;

    public LayerMask(int value) { this.value = value; }

    public static LayerMask Everything => new(-1);

    /// <summary>Whether layer <paramref name="layer"/> (0 to 31) is in the set; other numbers are in no set.</summary>
    // Shifts count modulo 32, so without the range check layer 32 would read as layer 0.
    public readonly bool Contains(int layer) => layer is >= 0 and < 32 && (value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask mask) => mask.value;
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The layer index of a name, or -1.</summary>
    public static int NameToLayer(string name) => Names.NameToLayer(name);

    public static string LayerToName(int layer) => Names.LayerToName(layer);

    private static LayerNames Names => GameRuntime.Current.Layers;

    /// <summary>The mask of the named layers; unknown names are left out.</summary>
    public static LayerMask GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames) if (NameToLayer(n) is var l and >= 0) mask |= 1 << l;
        return new LayerMask(mask);
    }

    public static bool operator ==(LayerMask a, LayerMask b) => a.value == b.value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.value != b.value;
    public readonly bool Equals(LayerMask other) => value == other.value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && m.value == value;
    public override readonly int GetHashCode() => value;
}
