namespace Vorn.Engine;

/// <summary>
/// A vertex of a UI graphic's mesh: position in the graphic's own space (origin at its pivot, y up), colour as 8-bit
/// channels, texture coordinates (origin at the texture's top left, as the draw list has them).
/// </summary>
public struct MeshVertex : IEquatable<MeshVertex>
{
    public Vector3 Position;
    public byte R, G, B, A;
    public Vector2 UV;

    public MeshVertex(Vector3 position, Color color, Vector2 uv)
    {
        Position = position;
        (R, G, B, A) = color.ToBytes();
        UV = uv;
    }

    /// <summary>The default vertex: at the origin, opaque white, texture coordinates zero.</summary>
    public static MeshVertex Default => new() { R = 255, G = 255, B = 255, A = 255 };

    /// <summary>The colour as floats.</summary>
    public readonly Color Color => new(R / 255f, G / 255f, B / 255f, A / 255f);

    public static bool operator ==(MeshVertex a, MeshVertex b) =>
        a.Position == b.Position && a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A && a.UV == b.UV;
    public static bool operator !=(MeshVertex a, MeshVertex b) => !(a == b);
    public readonly bool Equals(MeshVertex other) => this == other;
    public override readonly bool Equals(object? obj) => obj is MeshVertex v && this == v;
    public override readonly int GetHashCode() => HashCode.Combine(Position, R, G, B, A, UV);
}
