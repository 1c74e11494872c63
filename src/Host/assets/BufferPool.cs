using Vorn.Engine;

/// <summary>
/// A queue of inactive copies of one template object, reused instead of made and destroyed each time.
/// A plain object made with its constructor (not a component). The pool never destroys copies; copies handed out
/// belong to the caller until given back with <see cref="Recycle"/>. Main thread only.
/// </summary>
public class BufferPool
{
    private readonly Queue<SceneObject> pool;
    private readonly SceneObject template;
    private readonly Transform parent;

    /// <summary>
    /// Fills the pool with <paramref name="count"/> inactive copies of <paramref name="obj"/> under <paramref name="parent"/>,
    /// keeping their world placement, named "Clone00", "Clone01", ... ("Clone0" followed by the index).
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="count"/> is negative.</exception>
    public BufferPool(SceneObject obj, Transform parent, int count)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        template = obj;
        this.parent = parent;
        pool = new Queue<SceneObject>(count);
        for (int i = 0; i < count; i++)
        {
            var copy = SceneObject.Instantiate(template, parent, worldPositionStays: true);
            copy.Name = "Clone0" + i;
            copy.SetActive(false);
            pool.Enqueue(copy);
        }
    }

    /// <summary>
    /// An active copy: the oldest one in the queue, moved to the parent's world position (rotation and scale kept);
    /// or, when the queue is empty, a new copy under the parent at the template's own placement.
    /// Copies destroyed while queued (for example with their scene) are dropped, never handed out.
    /// </summary>
    public SceneObject GetObject()
    {
        SceneObject? obj = null;
        while (pool.Count > 0)
        {
            var head = pool.Dequeue();
            if (EngineObject.IsAlive(head)) { obj = head; break; }
        }
        if (obj is null) obj = SceneObject.Instantiate(template, parent, worldPositionStays: true);
        else obj.Transform.Position = parent.Position;
        obj.SetActive(true);
        return obj;
    }

    /// <summary>Deactivates <paramref name="obj"/> and queues it for reuse. Nothing else is checked: an object given back twice is handed out twice.</summary>
    public void Recycle(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.SetActive(false);
        pool.Enqueue(obj);
    }
}
