namespace Vorn.Engine;

/// <summary>
/// A rectangle centred on <see cref="Collider2D.Offset"/>. Turned with the object it is an oriented rectangle;
/// under a rotated parent with uneven scale it becomes the parallelogram the transform makes of it.
/// </summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 size = Vector2.one;

    /// <summary>Width and height in the object's local units, each 0 or more. Default 1 x 1.</summary>
    public Vector2 Size
    {
        get => size;
        set
        {
            if (!(value.x >= 0 && value.y >= 0 && float.IsFinite(value.x) && float.IsFinite(value.y)))
                throw new ArgumentOutOfRangeException(nameof(value), "box size must be two finite numbers of 0 or more");
            size = value;
        }
    }

    /// <summary>The four corners in world units, in order around the rectangle.</summary>
    public Vector2[] WorldCorners()
    {
        var (c, ex, ey) = WorldFrame();
        return [c - ex - ey, c + ex - ey, c + ex + ey, c - ex + ey];
    }

    internal override bool Overlaps(Vector2 center, float radius, float tolerance)
    {
        var (c, ex, ey) = WorldFrame();
        var d = center - c;

        // Inside test: solve d = a * ex + b * ey; the point is inside when |a| and |b| are at most 1.
        float det = ex.x * ey.y - ex.y * ey.x;
        if (MathF.Abs(det) > 1e-12f)
        {
            float a = (d.x * ey.y - d.y * ey.x) / det;
            float b = (ex.x * d.y - ex.y * d.x) / det;
            if (MathF.Abs(a) <= 1 && MathF.Abs(b) <= 1) return true;
        }

        // Outside (or flattened to a line): the nearest point lies on an edge.
        float reach = radius + tolerance;
        float reachSq = reach * reach;
        Vector2 p0 = c - ex - ey, p1 = c + ex - ey, p2 = c + ex + ey, p3 = c - ex + ey;
        return SegmentDistanceSq(center, p0, p1) <= reachSq
            || SegmentDistanceSq(center, p1, p2) <= reachSq
            || SegmentDistanceSq(center, p2, p3) <= reachSq
            || SegmentDistanceSq(center, p3, p0) <= reachSq;
    }

    /// <summary>World centre and the world images of the two half-size axes (x-y plane of the object's local-to-world matrix).</summary>
    private (Vector2 Center, Vector2 HalfX, Vector2 HalfY) WorldFrame()
    {
        var m = Transform.LocalToWorld;
        var c = WorldCenter;
        var ex = new Vector2(m.M11, m.M12) * (size.x * 0.5f);
        var ey = new Vector2(m.M21, m.M22) * (size.y * 0.5f);
        return (c, ex, ey);
    }

    private static float SegmentDistanceSq(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float lengthSq = ab.sqrMagnitude;
        float t = lengthSq > 0 ? System.Math.Clamp(Vector2.Dot(p - a, ab) / lengthSq, 0f, 1f) : 0f;
        return (p - (a + ab * t)).sqrMagnitude;
    }
}
