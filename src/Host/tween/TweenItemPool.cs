namespace vorn.framework;

/// <summary>
/// Tween items waiting for reuse, one list per exact item class, so items of different kinds never mix.
/// Taking or returning an item neither starts nor stops it: the caller resets what it takes.
/// </summary>
public class TweenItemPool
{
    public Dictionary<Type, List<TweenItem>> itemPool = new();

    /// <summary>The first waiting item of class <typeparamref name="T"/>, unchanged, or a new one.</summary>
    public T GetItem<T>() where T : TweenItem, new() =>
        Take(typeof(T)) is { } item ? (T)item : new T();

    /// <summary>The first waiting item pooled under <paramref name="type"/>, or a new one made with its parameterless constructor.</summary>
    /// <exception cref="ArgumentException"><paramref name="type"/> is not a concrete tween item class with a parameterless constructor.</exception>
    public TweenItem GetItem(Type type)
    {
        CheckItemType(type);
        return Take(type) ?? (TweenItem)Activator.CreateInstance(type)!;
    }

    /// <summary>Appends <paramref name="item"/> to the list for <typeparamref name="T"/>.</summary>
    public void ReturnItem<T>(T item) where T : TweenItem => Put(typeof(T), item);

    /// <summary>Appends <paramref name="item"/> to the list for <paramref name="type"/>; the item must be of that class (or derived from it).</summary>
    public void ReturnItem(Type type, TweenItem item)
    {
        CheckItemType(type);
        ArgumentNullException.ThrowIfNull(item);
        if (!type.IsInstanceOfType(item))
            throw new ArgumentException($"an item of class {item.GetType().Name} cannot be pooled as {type.Name}: it must be of that class", nameof(item));
        Put(type, item);
    }

    private TweenItem? Take(Type type)
    {
        if (!itemPool.TryGetValue(type, out var list) || list.Count == 0) return null;
        var item = list[0];
        list.RemoveAt(0);
        return item;
    }

    private void Put(Type type, TweenItem item)
    {
        // An absent item would come back out of GetItem as absent and fail far from here.
        ArgumentNullException.ThrowIfNull(item);
        if (!itemPool.TryGetValue(type, out var list))
        {
            list = new List<TweenItem>();
            itemPool[type] = list;
        }
        list.Add(item);
    }

    private static void CheckItemType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(TweenItem).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"\"{type.FullName}\" must be TweenItem or a concrete class derived from it with a public parameterless constructor", nameof(type));
    }
}
