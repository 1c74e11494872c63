namespace Vorn.Engine;

/// <summary>
/// Overlap queries over the 2D colliders of the running loop. Only enabled colliders on active objects whose layer
/// is in the query's mask are found; results come in the order the colliders were created.
/// Touching counts: a shape whose nearest point lies exactly on the query circle's edge overlaps it
/// (within <see cref="ContactTolerance"/>, which absorbs the rounding of rotated and scaled transforms).
/// </summary>
public static class Physics2D
{
    /// <summary>Mask of every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Default mask of the queries: every layer but layer 2, "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>World units by which a shape may miss the query circle and still count as touching it.</summary>
    public const float ContactTolerance = 1e-5f;

    /// <summary>The first collider that overlaps the circle at <paramref name="point"/> with <paramref name="radius"/> world units (0 or more), or absent.</summary>
    public static Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = DefaultRaycastLayers)
    {
        CheckRadius(radius);
        foreach (var c in Candidates(layerMask))
            if (c.Overlaps(point, radius, ContactTolerance)) return c;
        return null;
    }

    /// <summary>Every collider that overlaps the circle, in creation order; empty when none does.</summary>
    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = DefaultRaycastLayers)
    {
        CheckRadius(radius);
        var found = new List<Collider2D>();
        foreach (var c in Candidates(layerMask))
            if (c.Overlaps(point, radius, ContactTolerance)) found.Add(c);
        return found.ToArray();
    }

    /// <summary>The first collider whose shape contains <paramref name="point"/> (its edge included), or absent.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers) => OverlapCircle(point, 0, layerMask);

    /// <summary>Every collider whose shape contains <paramref name="point"/>, in creation order.</summary>
    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = DefaultRaycastLayers) => OverlapCircleAll(point, 0, layerMask);

    private static IEnumerable<Collider2D> Candidates(int layerMask)
    {
        foreach (var component in GameRuntime.Current.Components.Live(typeof(Collider2D)))
        {
            var c = (Collider2D)component;
            if (c.IsActiveAndEnabled && Physics.InMask(c.SceneObject.Layer, layerMask)) yield return c;
        }
    }

    private static void CheckRadius(float radius)
    {
        if (!(radius >= 0) || !float.IsFinite(radius)) throw new ArgumentOutOfRangeException(nameof(radius), "query radius must be a finite number of 0 or more");
    }
}
