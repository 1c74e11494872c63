using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vorn.Engine;

namespace vorn.framework;

/// <summary>
/// Steps the live tween items once per frame and pools items for reuse. The owner of the tweens calls
/// <see cref="Init"/> once and <see cref="Update"/> once per frame; the host itself drives neither.
/// </summary>
/// <remarks>The shared scheduler (<see cref="SingleInst{T}.Inst"/>) belongs to the current host context, which ends its tweens at shutdown.</remarks>
public class TweenHelper : SingleInst<TweenHelper>, IHelper
{
    private List<TweenItem>? tweenItems;
    private TweenItemPool? mPool;
    // Set while this, the shared scheduler, walks its items, with the frame's steps read at the start of the walk.
    private bool walking;
    private float scaledStep, unscaledStep;
    // Set when a live list changes and when a walk ends (a walk inside a walk may have changed it), so that a walk over
    // the list's array notices what an item's step did to the list; the walk clears it as it takes the array.
    private bool listChanged;

    /// <summary>True: items advance with the unscaled frame time; false (default): with the time-scaled frame time.</summary>
    public bool m_scale;

    /// <summary>Makes the empty item list and pool; a second call discards every live and pooled item.</summary>
    public void Init()
    {
        mPool = new TweenItemPool();
        tweenItems = new List<TweenItem>();
    }

    /// <summary>A pooled item of class <typeparamref name="T"/>, unchanged, or a new one; it is not added or started.</summary>
    public T GetItem<T>() where T : TweenItem, new() => Pool.GetItem<T>();

    /// <summary>Script-callable twin of <see cref="GetItem{T}"/>: <paramref name="type"/> is TweenItem or a concrete class derived from it.</summary>
    public TweenItem GetItem(Type type) => Pool.GetItem(type);

    /// <summary>Pools <paramref name="item"/> under <typeparamref name="T"/>; it stays in the live list if it is there.</summary>
    public void ReturnItem<T>(T item) where T : TweenItem => Pool.ReturnItem(item);

    /// <summary>Script-callable twin of <see cref="ReturnItem{T}"/>; <paramref name="item"/> must be of class <paramref name="type"/>.</summary>
    public void ReturnItem(Type type, TweenItem item) => Pool.ReturnItem(type, item);

    /// <summary>Appends <paramref name="item"/> to the live list as it is: not started, not reset, not checked for duplicates (an item added twice steps twice a frame).</summary>
    public void AddItem(TweenItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        Items.Add(item);
        listChanged = true;
        item.AddedTo(this);
    }

    /// <summary>
    /// Steps every live item, from the last to the first, so finished items can be removed on the way; a finished item
    /// leaves at the step after it finished unless it loops. Items added during the walk wait for the next call.
    /// </summary>
    public void Update()
    {
        var items = Items;
        // The frame's time steps cannot change during the walk, so the shared scheduler reads them once here
        // instead of once per item (a separate instance's items read the shared one's settings as usual).
        var outer = (walking, scaledStep, unscaledStep);
        bool shared = GameRuntime.TryCurrent is not null && ReferenceEquals(this, Inst);
        if (shared)
        {
            walking = true;
            scaledStep = Time.DeltaTime;
            unscaledStep = Time.UnscaledDeltaTime;
        }
        try
        {
            if (shared) WalkShared(items);
            else Walk(items);
        }
        finally
        {
            (walking, scaledStep, unscaledStep) = outer;
            listChanged = true;
        }
    }

    private void Walk(List<TweenItem> items)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            // An item's step may run code that steps the scheduler again or ends the host, leaving fewer items than the index.
            if (i >= items.Count) continue;
            var item = items[i];
            if (!item.finish) item.Update();
            else if (!item.isLoop)
            {
                items.RemoveAt(i);
                listChanged = true;
            }
        }
    }

    // The walk of the shared scheduler: the same as Walk, but over the list's array, and handing the frame's step to
    // the items that keep the base's Update (what their Update would do with it) rather than each asking for it.
    private void WalkShared(List<TweenItem> items)
    {
        var span = CollectionsMarshal.AsSpan(items);
        listChanged = false;
        for (int i = span.Length - 1; i >= 0; i--)
        {
            if ((uint)i >= (uint)span.Length) continue;
            var item = span[i];
            if (!item.finish)
            {
                if (item.advancedBy != this) item.Update();
                else if (!item.Idle) item.Advance(m_scale ? unscaledStep : scaledStep);
                // The step ran code that changed the list (added items, stepped the scheduler again, ended the host).
                if (listChanged)
                {
                    span = CollectionsMarshal.AsSpan(items);
                    listChanged = false;
                }
            }
            else if (!item.isLoop)
            {
                // The items below this one keep their places in the array: it need not be taken again.
                items.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// The time step an item advances by: the frame's scaled step, or the unscaled one when the shared scheduler's
    /// <see cref="m_scale"/> is set. <paramref name="scheduler"/> is the scheduler the item was added to, if any.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float ItemStep(TweenHelper? scheduler)
    {
        // Per item on every frame: the shared scheduler's walk has the steps at hand; anywhere else ask the engine.
        if (scheduler is not null && scheduler.walking) return scheduler.m_scale ? scheduler.unscaledStep : scheduler.scaledStep;
        return Inst.m_scale ? Time.UnscaledDeltaTime : Time.DeltaTime;
    }

    /// <summary>Sets <see cref="m_scale"/>.</summary>
    public void SetUnScale(bool unScale) => m_scale = unScale;

    /// <summary>Ends every live item without completion callbacks; the next <see cref="Update"/> drops those that do not loop.</summary>
    public void KillAll()
    {
        var items = Items;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            if (i >= items.Count) continue;
            items[i].Kill();
        }
    }

    /// <summary>
    /// Ends every item for the host's shutdown: live and pooled items are dropped and their completion callbacks (which may
    /// be Lua functions) forgotten, without calling them.
    /// </summary>
    internal void Shutdown()
    {
        if (tweenItems is not null)
        {
            foreach (var item in tweenItems) item.Release();
            tweenItems.Clear();
            listChanged = true;
        }
        if (mPool is not null)
        {
            foreach (var list in mPool.itemPool.Values)
                foreach (var item in list) item.Release();
            mPool.itemPool.Clear();
        }
    }

    private List<TweenItem> Items => tweenItems ?? throw NotStarted();

    private TweenItemPool Pool => mPool ?? throw NotStarted();

    private static InvalidOperationException NotStarted() => new("TweenHelper.Init must run before the scheduler is used");
}
