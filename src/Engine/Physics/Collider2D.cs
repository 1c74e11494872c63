namespace Vorn.Engine;

/// <summary>
/// A flat shape on its object, found by the overlap queries of <see cref="Physics2D"/>.
/// The shape lies in the world's x-y plane: it follows the object's position, rotation about z and scale; z is ignored.
/// Only enabled colliders on active objects are found.
/// </summary>
public abstract class Collider2D : Behaviour
{
    private Vector2 offset;

    /// <summary>Centre of the shape relative to the object's origin, in the object's local units (it moves, turns and scales with the object). Default (0, 0).</summary>
    public Vector2 Offset
    {
        get => offset;
        set
        {
            if (!float.IsFinite(value.x) || !float.IsFinite(value.y)) throw new ArgumentOutOfRangeException(nameof(value), "offset must have finite coordinates");
            offset = value;
        }
    }

    /// <summary>The shape's centre in world units.</summary>
    public Vector2 WorldCenter => Transform.TransformPoint(new Vector3(offset.x, offset.y, 0));

    /// <summary>Whether any point of the shape lies within <paramref name="radius"/> (0 or more) of <paramref name="center"/>, allowing <paramref name="tolerance"/> for rounding.</summary>
    internal abstract bool Overlaps(Vector2 center, float radius, float tolerance);
}
