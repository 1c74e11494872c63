using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// A box centred on <see cref="Center"/> in the object's local space; it moves, turns and scales with the object,
/// so a turned object gives an oriented box. A box that the object's scale flattens to nothing cannot be hit.
/// </summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.one;

    /// <summary>Centre of the box in the object's local units. Default (0, 0, 0).</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (!float.IsFinite(value.x) || !float.IsFinite(value.y) || !float.IsFinite(value.z))
                throw new ArgumentOutOfRangeException(nameof(value), "box centre must have finite coordinates");
            center = value;
        }
    }

    /// <summary>Edge lengths in the object's local units, each finite and 0 or more. Default 1 x 1 x 1.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            if (!(value.x >= 0 && value.y >= 0 && value.z >= 0) || !float.IsFinite(value.x) || !float.IsFinite(value.y) || !float.IsFinite(value.z))
                throw new ArgumentOutOfRangeException(nameof(value), "box size must be three finite numbers of 0 or more");
            size = value;
        }
    }

    internal override bool Intersect(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var toWorld = Transform.LocalToWorld;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return false;

        // The transform is affine, so a world distance t along the unit ray is the same t along the local image of the ray.
        var o = System.Numerics.Vector3.Transform(ray.origin.ToNumerics(), toLocal);
        var d = System.Numerics.Vector3.TransformNormal(ray.direction.ToNumerics(), toLocal);
        var min = (center - size * 0.5f).ToNumerics();
        var max = (center + size * 0.5f).ToNumerics();

        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(da) < 1e-12f)
            {
                // Parallel to this pair of faces: inside the slab or never.
                if (oa < lo || oa > hi) return false;
                continue;
            }
            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            float sign = -1; // entering through the low face: its outward normal points down the axis
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1; }
            if (t1 > enter) { enter = t1; enterAxis = axis; enterSign = sign; }
            if (t2 < exit) exit = t2;
            if (enter > exit) return false;
        }

        // enter < 0 means the ray starts inside the box (or the box is behind it): no hit either way.
        if (enterAxis < 0 || enter < 0 || enter > maxDistance) return false;

        var localNormal = System.Numerics.Vector3.Zero;
        localNormal[enterAxis] = enterSign;
        // Normals transform by the inverse transpose, so they stay perpendicular to faces of scaled boxes.
        var worldNormal = System.Numerics.Vector3.Normalize(System.Numerics.Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal)));
        hit = new RaycastHit(ray.origin + ray.direction * enter, Vector3.FromNumerics(worldNormal), enter, this);
        return true;
    }
}
