namespace Vorn.Engine;

/// <summary>A solid shape on its object, hit by the ray casts of <see cref="Physics"/>. Only enabled colliders on active objects are hit.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>
    /// Where <paramref name="ray"/> (unit direction) enters this shape within <paramref name="maxDistance"/> world units.
    /// A ray that starts inside the shape does not hit it.
    /// </summary>
    internal abstract bool Intersect(in Ray ray, float maxDistance, out RaycastHit hit);
}
