namespace Vorn.Engine;

/// <summary>A half-line in world space: a start point and a direction.</summary>
public struct Ray
{
    /// <summary>Start point in world units.</summary>
    public Vector3 origin;

    /// <summary>Unit-length direction (normalised on construction).</summary>
    public Vector3 direction;

    /// <param name="origin">Start point in world units.</param>
    /// <param name="direction">Direction; normalised here so distances along the ray are world units.</param>
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = direction.normalized;
    }

    /// <summary>The point <paramref name="distance"/> world units along the ray.</summary>
    public readonly Vector3 GetPoint(float distance) => origin + direction * distance;

    public override readonly string ToString() => $"Ray(origin {origin}, direction {direction})";
}
