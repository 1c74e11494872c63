namespace Vorn.Engine;

/// <summary>An axis-aligned box given by its smallest and largest corners.</summary>
public struct BoundingBox : IEquatable<BoundingBox>
{
    public Vector3 Min;
    public Vector3 Max;

    public BoundingBox(Vector3 min, Vector3 max) { Min = min; Max = max; }

    /// <summary>A box holding nothing: encapsulating a point makes it that point.</summary>
    public static BoundingBox Empty => new(
        new Vector3(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity),
        new Vector3(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity));

    /// <summary>True when no point has been added to an <see cref="Empty"/> box.</summary>
    public readonly bool IsEmpty => Min.x > Max.x || Min.y > Max.y || Min.z > Max.z;

    public readonly Vector3 Center => (Min + Max) * 0.5f;
    public readonly Vector3 Size => Max - Min;

    /// <summary>Grows the box to hold <paramref name="p"/>; points with NaN coordinates are left out.</summary>
    public void Encapsulate(Vector3 p)
    {
        if (float.IsNaN(p.x) || float.IsNaN(p.y) || float.IsNaN(p.z)) return;
        Min = new Vector3(MathF.Min(Min.x, p.x), MathF.Min(Min.y, p.y), MathF.Min(Min.z, p.z));
        Max = new Vector3(MathF.Max(Max.x, p.x), MathF.Max(Max.y, p.y), MathF.Max(Max.z, p.z));
    }

    public static bool operator ==(BoundingBox a, BoundingBox b) => a.Min == b.Min && a.Max == b.Max;
    public static bool operator !=(BoundingBox a, BoundingBox b) => !(a == b);
    public readonly bool Equals(BoundingBox other) => this == other;
    public override readonly bool Equals(object? obj) => obj is BoundingBox b && this == b;
    public override readonly int GetHashCode() => HashCode.Combine(Min, Max);
    public override readonly string ToString() => $"(min {Min}, max {Max})";
}
