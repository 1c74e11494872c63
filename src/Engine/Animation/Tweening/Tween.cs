namespace Vorn.Engine;

/// <summary>
/// A handle to one tween or sequence of a <see cref="TweenScheduler"/>. Setters return the handle, so they chain
/// (<c>tween:SetEase(Ease.OutBack):SetLoops(2, LoopKind.Yoyo)</c>). Once the tween is killed or has finished (and
/// gone back to the pool) the handle is dead: <see cref="IsActive"/> turns false and every call on it does nothing,
/// even after the pool gives its slot to another tween.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    internal readonly TweenScheduler? Scheduler;
    internal readonly int Index;
    internal readonly int Generation;

    internal Tween(TweenScheduler scheduler, int index, int generation)
    {
        Scheduler = scheduler;
        Index = index;
        Generation = generation;
    }

    /// <summary>Whether the handle still stands for a live tween.</summary>
    public bool IsActive => Scheduler is { } s && s.IsLive(Index, Generation);

    /// <summary>Whether the tween is live, not paused and not complete.</summary>
    public bool IsPlaying => Scheduler is { } s && s.IsPlaying(Index, Generation);

    /// <summary>Whether the tween reached its end (it stays live after that only with <see cref="SetAutoKill"/> false).</summary>
    public bool IsComplete => Scheduler is { } s && s.IsComplete(Index, Generation);

    /// <summary>Whether this is a sequence.</summary>
    public bool IsSequence => Scheduler is { } s && s.KindOf(Index, Generation) == TweenKind.Sequence;

    /// <summary>Seconds since the tween began, its delay included; 0 for a dead handle.</summary>
    public float Elapsed => Scheduler?.ElapsedOf(Index, Generation) ?? 0;

    /// <summary>Seconds of one loop (for a sequence, of its timeline); 0 for a dead handle.</summary>
    public float Duration => Scheduler?.DurationOf(Index, Generation) ?? 0;

    /// <summary>Loops completed so far.</summary>
    public int CompletedLoops => Scheduler?.LoopsDoneOf(Index, Generation) ?? 0;

    /// <summary>The shape of the progress; default <see cref="Ease.Linear"/>.</summary>
    public Tween SetEase(Ease ease) { Scheduler?.SetEase(this, ease, null); return this; }

    /// <summary>Shapes the progress by <paramref name="curve"/>, read from time 0 (start) to 1 (end).</summary>
    public Tween SetEase(Curve curve) { ArgumentNullException.ThrowIfNull(curve); Scheduler?.SetEase(this, Ease.Linear, curve); return this; }

    /// <summary>Runs <paramref name="loops"/> times (-1: for ever; default 1) in the way <paramref name="kind"/> says.</summary>
    public Tween SetLoops(int loops, LoopKind kind = LoopKind.Restart) { Scheduler?.SetLoops(this, loops, kind); return this; }

    /// <summary>Waits <paramref name="seconds"/> before starting (inside a sequence: after its place on the timeline).</summary>
    public Tween SetDelay(float seconds) { Scheduler?.SetDelay(this, seconds); return this; }

    /// <summary>An id for control by id (<see cref="TweenScheduler.Kill(object, bool)"/> and the others); numbers match whatever their type.</summary>
    public Tween SetId(object? id) { Scheduler?.SetId(this, id); return this; }

    /// <summary>Drops the tween, without a call back, once <paramref name="owner"/> is destroyed (a tween of an engine object's property has its object already).</summary>
    public Tween SetLink(EngineObject? owner) { Scheduler?.SetLink(this, owner); return this; }

    /// <summary>With true, the end value is read as a change from the start value.</summary>
    public Tween SetRelative(bool relative = true) { Scheduler?.SetRelative(this, relative); return this; }

    /// <summary>With true, the tween advances in unscaled time (it goes on while the time scale is 0).</summary>
    public Tween SetUnscaled(bool unscaled = true) { Scheduler?.SetUnscaled(this, unscaled); return this; }

    /// <summary>Which step of the frame moves the tween; default <see cref="TweenUpdate.Normal"/>. Ignored inside a sequence, which moves its children.</summary>
    public Tween SetUpdate(TweenUpdate update) { Scheduler?.SetUpdate(this, update); return this; }

    /// <summary>
    /// With true, the duration is read as units a second (distance, degrees, or characters for text) and turned into
    /// seconds from the distance when the tween starts (punches and shakes keep seconds). Not for sequences or their children.
    /// </summary>
    public Tween SetSpeedBased(bool speedBased = true) { Scheduler?.SetSpeedBased(this, speedBased); return this; }

    /// <summary>Multiplier of the tween's time step; default 1.</summary>
    public Tween SetSpeed(float speed) { Scheduler?.SetSpeed(this, speed); return this; }

    /// <summary>With false, the tween stays live (and can be restarted) after it completes, until killed; default true.</summary>
    public Tween SetAutoKill(bool autoKill) { Scheduler?.SetAutoKill(this, autoKill); return this; }

    /// <summary>Starts from <paramref name="value"/> instead of the property's value when the tween starts.</summary>
    public Tween SetFrom(float value) { Scheduler?.SetFrom(this, new(value, 0, 0, 0)); return this; }

    public Tween SetFrom(Vector2 value) { Scheduler?.SetFrom(this, new(value.x, value.y, 0, 0)); return this; }

    public Tween SetFrom(Vector3 value) { Scheduler?.SetFrom(this, new(value.x, value.y, value.z, 0)); return this; }

    public Tween SetFrom(Color value) { Scheduler?.SetFrom(this, new(value.r, value.g, value.b, value.a)); return this; }

    /// <summary>Called once, when the tween starts (after its delay).</summary>
    public Tween OnStart(TweenCallback? callback) { Scheduler?.SetCallback(this, 0, callback); return this; }

    /// <summary>Called every frame the tween applies a value, after applying it.</summary>
    public Tween OnUpdate(TweenCallback? callback) { Scheduler?.SetCallback(this, 1, callback); return this; }

    /// <summary>Called at the end of each loop.</summary>
    public Tween OnStepComplete(TweenCallback? callback) { Scheduler?.SetCallback(this, 2, callback); return this; }

    /// <summary>Called once, when the last loop ends (or when completed by a call).</summary>
    public Tween OnComplete(TweenCallback? callback) { Scheduler?.SetCallback(this, 3, callback); return this; }

    /// <summary>Called when the tween is killed, by a call or after it completes; not when its linked object was destroyed.</summary>
    public Tween OnKill(TweenCallback? callback) { Scheduler?.SetCallback(this, 4, callback); return this; }

    /// <summary>Puts <paramref name="tween"/> at the end of this sequence's timeline.</summary>
    public Tween Append(Tween tween) { Scheduler?.AddChild(this, tween, ChildPlace.Append, 0); return this; }

    /// <summary>Puts <paramref name="tween"/> where the child added last starts, so they run together.</summary>
    public Tween Join(Tween tween) { Scheduler?.AddChild(this, tween, ChildPlace.Join, 0); return this; }

    /// <summary>Puts <paramref name="tween"/> at the start of this sequence's timeline, moving everything there later by its length.</summary>
    public Tween Prepend(Tween tween) { Scheduler?.AddChild(this, tween, ChildPlace.Prepend, 0); return this; }

    /// <summary>Adds <paramref name="seconds"/> of nothing at the start of this sequence's timeline, moving everything there later.</summary>
    public Tween PrependInterval(float seconds) { Scheduler?.PrependInterval(this, seconds); return this; }

    /// <summary>Puts <paramref name="tween"/> at <paramref name="time"/> seconds of this sequence's timeline.</summary>
    public Tween Insert(float time, Tween tween) { Scheduler?.AddChild(this, tween, ChildPlace.At, time); return this; }

    /// <summary>Adds <paramref name="seconds"/> of nothing at the end of this sequence's timeline.</summary>
    public Tween AppendInterval(float seconds) { Scheduler?.AppendInterval(this, seconds); return this; }

    /// <summary>Calls <paramref name="callback"/> at the end of this sequence's timeline as it stands now.</summary>
    public Tween AppendCallback(TweenCallback callback) { Scheduler?.InsertCallback(this, float.NaN, callback); return this; }

    /// <summary>Calls <paramref name="callback"/> at <paramref name="time"/> seconds of this sequence's timeline.</summary>
    public Tween InsertCallback(float time, TweenCallback callback) { Scheduler?.InsertCallback(this, time, callback); return this; }

    /// <summary>Kills the tween; with <paramref name="complete"/>, jumps to its end first (calling its completion).</summary>
    public void Kill(bool complete = false) => Scheduler?.Kill(this, complete);

    /// <summary>Jumps to the end, calling the completion; the tween is then killed unless auto-kill is off.</summary>
    public void Complete() => Scheduler?.Kill(this, complete: true, killAfter: null);

    public Tween Pause() { Scheduler?.SetPaused(this, true); return this; }

    public Tween Play() { Scheduler?.SetPaused(this, false); return this; }

    /// <summary>Goes back to the start (before its delay) and plays.</summary>
    public Tween Restart() { Scheduler?.Restart(this); return this; }

    /// <summary>Goes back to the start (before its delay), putting back the start value of what it moved, and pauses.</summary>
    public Tween Rewind() { Scheduler?.Rewind(this); return this; }

    /// <summary>Jumps to <paramref name="seconds"/> since the start (delay included) and applies the value there.</summary>
    public Tween Goto(float seconds) { Scheduler?.Goto(this, seconds); return this; }

    public bool Equals(Tween other) => ReferenceEquals(Scheduler, other.Scheduler) && Index == other.Index && Generation == other.Generation;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(Index, Generation);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
    public override string ToString() => IsActive ? $"Tween #{Index}.{Generation}" : "Tween (dead)";
}
