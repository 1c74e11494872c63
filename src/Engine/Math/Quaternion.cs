/*
 * Stores a rotation as four floats and hands the mathematics to System.Numerics, converting
 * through ToNumerics and FromNumerics on the way in and out. Euler builds a rotation from degrees
 * and eulerAngles reads it back with its own formulas, so the two must keep the same axis order.
 * Products apply the right-hand operand first.
 */
namespace Vorn.Engine;

/// <summary>A rotation, copied by value. Euler angles are in degrees, applied Z, then X, then Y.</summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    /// <summary>
    /// A default value is all zeros, not this, so a rotation that should do nothing has to be set
    /// to identity.
    /// </summary>
    public static Quaternion identity => new(0, 0, 0, 1);

    public static Quaternion Euler(float x, float y, float z) => Euler(new Vector3(x, y, z));

    public static Quaternion Euler(Vector3 degrees)
    {
        const float toRad = MathF.PI / 180f;
        var q = System.Numerics.Quaternion.CreateFromYawPitchRoll(degrees.y * toRad, degrees.x * toRad, degrees.z * toRad);
        return FromNumerics(q);
    }

    /// <summary>
    /// Pitch comes from an arcsine and so spans only -90 to 90 before wrapping; other inputs come
    /// back as an equivalent triple, Euler(100, 0, 0) as about (80, 180, 180).
    /// </summary>
    public readonly Vector3 eulerAngles
    {
        get
        {
            // Inverse of CreateFromYawPitchRoll (yaw about Y, pitch about X, roll about Z).
            const float toDeg = 180f / MathF.PI;
            // Rounding can push the sine slightly past 1, where Asin would return NaN.
            float sinPitch = System.Math.Clamp(2f * (w * x - y * z), -1f, 1f);
            float pitch = MathF.Asin(sinPitch);
            float yaw = MathF.Atan2(2f * (w * y + x * z), 1f - 2f * (x * x + y * y));
            float roll = MathF.Atan2(2f * (w * z + x * y), 1f - 2f * (x * x + z * z));
            return new Vector3(Wrap(pitch * toDeg), Wrap(yaw * toDeg), Wrap(roll * toDeg));
        }
    }

    /// <summary>
    /// One added turn is enough because the inputs lie within -180 to 180: -90 becomes 270.
    /// </summary>
    private static float Wrap(float degrees) => degrees < 0 ? degrees + 360f : degrees;

    /// <summary>
    /// Concatenate applies its first argument first, hence the swapped operands: (a * b) * v turns
    /// v by b, then by a.
    /// </summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) =>
        FromNumerics(System.Numerics.Quaternion.Concatenate(b.ToNumerics(), a.ToNumerics()));

    public static Vector3 operator *(Quaternion q, Vector3 v) =>
        Vector3.FromNumerics(System.Numerics.Vector3.Transform(v.ToNumerics(), q.ToNumerics()));

    public static Quaternion Inverse(Quaternion q) => FromNumerics(System.Numerics.Quaternion.Inverse(q.ToNumerics()));

    /// <summary>
    /// Compares components, so q and its negation differ here although they turn vectors alike.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => a.x == b.x && a.y == b.y && a.z == b.z && a.w == b.w;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    internal readonly System.Numerics.Quaternion ToNumerics() => new(x, y, z, w);
    internal static Quaternion FromNumerics(System.Numerics.Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public readonly bool Equals(Quaternion other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Quaternion q && this == q;
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => $"({x:0.###}, {y:0.###}, {z:0.###}, {w:0.###})";
}
