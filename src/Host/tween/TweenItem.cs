using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Vorn.Engine;

namespace vorn.framework;

/// <summary>
/// One time-based animation of a scene object, stepped by <see cref="TweenHelper.Update"/>. The base keeps the time:
/// optional delay, then <see cref="time"/> seconds of progress, then the completion callback. What changes on the object
/// is up to derived items, in <see cref="ApplyEase"/>; a plain item is a timer. All times are seconds.
/// </summary>
public class TweenItem
{
    /// <summary>An easing curve of <see cref="TweenEaseAlgorithm"/>: (start, end, progress) → value.</summary>
    public delegate float EasingFunction(float start, float end, float Value);

    /// <summary>The object the item belongs to; the item advances only while it is alive and its own active flag is set (parents' flags do not matter). Default absent: the item never advances.</summary>
    public SceneObject? mOwner;

    /// <summary>A finished item with this flag stays in the scheduler's list, idle, until <see cref="Start"/> runs it again. Default false.</summary>
    public bool isLoop;

    /// <summary>Duration in seconds; 0 or less becomes 0.01 at the first step after the delay. Default 0.</summary>
    public float time;

    /// <summary>End position, for derived items. Default zero.</summary>
    public Vector3 target
    {
        get => ends?.target ?? default;
        set => Ends.target = value;
    }

    /// <summary>True once the item has ended (ran out its time, or was killed).</summary>
    public bool finish;

    /// <summary>The easing curve; read once, at the first running step, and cached in <see cref="ease"/>. Default <see cref="TweenEaseType.None"/> (linear).</summary>
    public TweenEaseType mEaseType;

    /// <summary>Called when the item runs out its duration (not when killed), before the final <see cref="ApplyEase"/>. May be absent.</summary>
    public Action? OnTweenCompleted;

    /// <summary>For derived items: <see cref="target"/> and <see cref="start"/> are parent-relative positions. Default false.</summary>
    public bool isLocal;

    /// <summary>Delay in seconds before the item starts running. Default 0.</summary>
    public float delay;

    /// <summary>End colour, for derived items. Default opaque white.</summary>
    public Color targetColor
    {
        get => ends?.targetColor ?? EndPoints.White;
        set => Ends.targetColor = value;
    }

    /// <summary>Seconds of delay accumulated so far; keeps growing after the delay has passed and is never reset.</summary>
    protected float delayTime;

    /// <summary>Seconds run since the start (after the delay).</summary>
    protected float runningTime;

    /// <summary>Progress, <see cref="runningTime"/> / <see cref="time"/>; exactly 1 once the item finishes.</summary>
    protected float percentage;

    /// <summary>Start position, for derived items. Default zero.</summary>
    protected Vector3 start
    {
        get => ends?.start ?? default;
        set => Ends.start = value;
    }

    // What derived items move between, made when first set: the scheduler's walk goes through every item's object each
    // frame, and an item that moves nothing (a timer, a value tween) is smaller without it.
    private sealed class EndPoints
    {
        public static readonly Color White = new(1f, 1f, 1f, 1f);
        public Vector3 target, start;
        public Color targetColor = White;
    }

    private EndPoints? ends;

    private EndPoints Ends => ends ??= new EndPoints();

    /// <summary>The easing function, chosen from <see cref="mEaseType"/> at the first running step; absent until then.</summary>
    protected EasingFunction? ease;

    /// <summary>The scheduler this item was last added to, whose walk hands it the frame's step.</summary>
    internal TweenHelper? scheduler;

    /// <summary>
    /// The scheduler whose walk steps this item by <see cref="Advance"/> itself, with the step it read: the one it was
    /// last added to, unless the item's class has an <see cref="Update"/> of its own. One field, so the walk makes one check.
    /// </summary>
    internal TweenHelper? advancedBy;

    /// <summary>Records that <paramref name="helper"/> is the scheduler the item was last added to.</summary>
    internal void AddedTo(TweenHelper helper)
    {
        scheduler = helper;
        advancedBy = ownUpdate ? null : helper;
    }

    /// <summary>True when the item's class has an <see cref="Update"/> of its own, which a scheduler's walk must call.</summary>
    private readonly bool ownUpdate;

    private static readonly ConcurrentDictionary<Type, bool> ownUpdates = new();

    /// <summary>A new item, not added or started.</summary>
    public TweenItem()
    {
        var type = GetType();
        // A delegate to the virtual method is bound to the override the class has, if any.
        ownUpdate = type != typeof(TweenItem)
            && ownUpdates.GetOrAdd(type, static (_, item) => new Action(item.Update).Method.DeclaringType != typeof(TweenItem), this);
    }

    /// <summary>Runs the item (again) from the beginning of its time; the delay, once passed, stays passed.</summary>
    public virtual void Start()
    {
        runningTime = 0f;
        finish = false;
    }

    /// <summary>One time step, with the engine's frame time (unscaled when <see cref="TweenHelper.m_scale"/> is set).</summary>
    public virtual void Update()
    {
        if (Idle) return;
        Advance(TweenHelper.ItemStep(scheduler));
    }

    /// <summary>True when a step does nothing: the item has ended, or its owner is gone or inactive.</summary>
    internal bool Idle
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => finish || !EngineObject.IsAlive(mOwner) || !mOwner!.ActiveSelf;
    }

    /// <summary>The base's step of an item that is not idle, by <paramref name="dt"/> seconds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Advance(float dt)
    {
        if (delay > 0f)
        {
            delayTime += dt;
            if (delayTime < delay) return;
        }
        if (time <= 0f) time = 0.01f;
        runningTime += dt;
        percentage = runningTime / time;
        if (runningTime / time > 1f)
        {
            percentage = 1f;
            Finish();
            OnTweenCompleted?.Invoke();
        }
        ease ??= EaseCurves.For(mEaseType);
        ApplyEase();
    }

    /// <summary>Where derived items apply the eased value of <see cref="percentage"/>; the base applies nothing.</summary>
    protected virtual void ApplyEase() { }

    /// <summary>Ends the item.</summary>
    protected virtual void Finish()
    {
        finish = true;
        runningTime = 0f;
    }

    /// <summary>Ends the item and forgets its completion callback and scheduler, for the host's shutdown.</summary>
    internal void Release()
    {
        finish = true;
        runningTime = 0f;
        OnTweenCompleted = null;
        scheduler = advancedBy = null;
    }

    /// <summary>Ends the item without its completion callback; a derived item's own finishing runs only while its owner is alive and active.</summary>
    public void Kill()
    {
        if (EngineObject.IsAlive(mOwner) && mOwner!.ActiveSelf)
        {
            Finish();
            return;
        }
        finish = true;
        runningTime = 0f;
    }
}
