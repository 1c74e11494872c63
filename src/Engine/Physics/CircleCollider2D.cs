namespace Vorn.Engine;

/// <summary>A circle centred on <see cref="Collider2D.Offset"/>. It stays round under uneven scale: the larger of the x and y scales sizes it.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float radius = 0.5f;

    /// <summary>Radius in the object's local units, 0 or more. Default 0.5.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            if (!(value >= 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "circle radius must be a finite number of 0 or more");
            radius = value;
        }
    }

    /// <summary>The radius in world units: <see cref="Radius"/> times the larger of the object's absolute x and y world scales.</summary>
    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return radius * MathF.Max(MathF.Abs(s.x), MathF.Abs(s.y));
        }
    }

    internal override bool Overlaps(Vector2 center, float queryRadius, float tolerance)
    {
        float reach = WorldRadius + queryRadius + tolerance;
        return (center - WorldCenter).sqrMagnitude <= reach * reach;
    }
}
