namespace Vorn.Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets.
/// A destroyed object stays a valid .NET reference; ask <see cref="IsAlive"/> before using one you did not create.
/// </summary>
public abstract class EngineObject
{
    private static int nextId;

    protected EngineObject(string name) { this.name = name; InstanceId = Interlocked.Increment(ref nextId); }

    private string name;

    /// <summary>The object's name; a component's name is its scene object's.</summary>
    public virtual string Name { get => name; set => name = value; }

    /// <summary>Unique for the life of the process.</summary>
    public int InstanceId { get; }

    /// <summary>True once the object has been destroyed (or its asset released).</summary>
    public bool IsDestroyed
    {
        get;
        internal set
        {
            if (value && !field) Interlocked.Increment(ref destructions);
            field = value;
        }
    }

    private static int destructions;

    /// <summary>
    /// Counts the objects destroyed in the process so far. Code that watches many objects (the tweens' step) checks them
    /// only when this has changed since it last did, rather than touching every one every frame.
    /// </summary>
    internal static int Destructions => Volatile.Read(ref destructions);

    /// <summary>True when <paramref name="obj"/> is present and not destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame (or after <paramref name="delay"/> seconds of scaled time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!IsAlive(obj)) return;
        GameRuntime.Current.Destroyer.Schedule(obj!, delay);
    }

    /// <summary>Destroys the object now: its hooks run before this returns. Content assets are refused, as with <c>allowDestroyingAssets</c> false.</summary>
    public static void DestroyImmediate(EngineObject? obj) => DestroyImmediate(obj, false);

    /// <summary>
    /// Destroys the object now: its hooks run before this returns. Assets read from content (built-in resources, bundles)
    /// and the objects of such templates are destroyed only with <paramref name="allowDestroyingAssets"/> true; otherwise an
    /// error is logged and nothing happens. Objects and assets made by code need no consent.
    /// </summary>
    public static void DestroyImmediate(EngineObject? obj, bool allowDestroyingAssets)
    {
        if (!IsAlive(obj)) return;
        if (!allowDestroyingAssets && obj!.StoredAsset is { } asset)
        {
            EngineLog.Error($"destroying asset \"{asset.Name}\" ({asset.GetType().Name}) at once is refused, so that its data are not lost; pass allowDestroyingAssets = true to destroy it anyway");
            return;
        }
        obj!.DestroyNow();
    }

    /// <summary>The content asset this object is or belongs to (a template's objects belong to it), or absent.</summary>
    internal virtual Asset? StoredAsset => null;

    /// <summary>Carries out the destruction; each kind of object knows what that means for it.</summary>
    internal abstract void DestroyNow();

    public override string ToString() => $"{Name} ({GetType().Name})";
}
