namespace Vorn.Engine;

/// <summary>
/// Ray casts over the 3D colliders of the running loop, used for pointer picking. Only enabled colliders on active
/// objects whose layer is in the mask are hit, and only where the ray enters them: a ray starting inside a box passes out of it unseen.
/// </summary>
public static class Physics
{
    /// <summary>Mask of every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Default mask of the casts: every layer but layer 2, "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>
    /// The nearest hit along <paramref name="ray"/> within <paramref name="maxDistance"/> world units (0 or more; default no limit).
    /// Of hits at the same distance the collider created first wins. A ray with no direction hits nothing.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        bool found = false;
        if (!Prepare(ref ray, maxDistance)) return false;
        foreach (var c in Candidates(layerMask))
        {
            if (!c.Intersect(ray, maxDistance, out var h)) continue;
            if (!found || h.distance < hit.distance) { hit = h; found = true; }
        }
        return found;
    }

    /// <summary>Whether anything is hit along <paramref name="ray"/> within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    /// <summary>Every hit along <paramref name="ray"/> within <paramref name="maxDistance"/>, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        if (!Prepare(ref ray, maxDistance)) return [];
        var hits = new List<RaycastHit>();
        foreach (var c in Candidates(layerMask))
            if (c.Intersect(ray, maxDistance, out var h)) hits.Add(h);
        // A stable sort keeps creation order among equal distances.
        return hits.OrderBy(h => h.distance).ToArray();
    }

    /// <summary>Whether objects on <paramref name="layer"/> are in <paramref name="layerMask"/>; layers outside 0 to 31 are in no mask.</summary>
    internal static bool InMask(int layer, int layerMask) => (uint)layer < 32 && (layerMask & (1 << layer)) != 0;

    private static bool Prepare(ref Ray ray, float maxDistance)
    {
        if (float.IsNaN(maxDistance) || maxDistance < 0) throw new ArgumentOutOfRangeException(nameof(maxDistance), "maximum distance must be a number of 0 or more (infinity for no limit)");
        // The fields of a ray can be set directly, so the direction may not be unit length.
        var dir = ray.direction.normalized;
        if (dir == Vector3.zero) return false;
        ray.direction = dir;
        return true;
    }

    private static IEnumerable<Collider> Candidates(int layerMask)
    {
        foreach (var component in GameRuntime.Current.Components.Live(typeof(Collider)))
        {
            var c = (Collider)component;
            if (c.IsActiveAndEnabled && InMask(c.SceneObject.Layer, layerMask)) yield return c;
        }
    }
}
