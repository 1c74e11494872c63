namespace Vorn.Engine;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    /// <summary>The point where the ray enters the collider, in world units.</summary>
    public Vector3 point;

    /// <summary>Unit outward normal of the face the ray entered, in world space.</summary>
    public Vector3 normal;

    /// <summary>World units from the ray's origin to <see cref="point"/>.</summary>
    public float distance;

    /// <summary>The collider that was hit; absent in a default value.</summary>
    public Collider? collider;

    public RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        this.point = point;
        this.normal = normal;
        this.distance = distance;
        this.collider = collider;
    }

    /// <summary>The transform of the collider's object, or absent.</summary>
    public readonly Transform? transform => collider?.Transform;

    public override readonly string ToString() => $"hit {collider?.Name ?? "nothing"} at {point}, distance {distance:0.###}";
}
