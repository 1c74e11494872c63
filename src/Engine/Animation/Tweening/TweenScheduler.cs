using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vorn.Engine;

/// <summary>
/// Steps one runtime's tweens once per frame (after the frame hooks; or, set so, after the late hooks or on each fixed
/// step): values, transforms (moves, punches, shakes and paths), UI graphics, sprites, text, audio volumes and bodies, and
/// sequences of them. Tweens live in pooled arrays of small values; a tween that is killed or finishes goes back to the
/// pool at once, its callbacks and targets forgotten, and a tween whose target (or linked object) was destroyed is dropped
/// without calling back. Reach it as <see cref="MotionSystem.Tweens"/> or through
/// <see cref="Tweens"/>.
/// </summary>
/// <remarks>
/// Order: tweens step in the order they were made; one made during a step (by a callback) first steps next frame.
/// Callbacks run inside the step of their tween and may make, kill or control any tween. A tween starts (captures its
/// start value and calls its start callback) on its first step after its delay, so a tween made in a frame hook moves
/// from what the property holds then.
/// </remarks>
public sealed partial class TweenScheduler : IDisposable
{
    private TweenHot[] hot = new TweenHot[64];
    private TweenSlot[] slots = new TweenSlot[64];
    private int used;
    private int[] free = new int[64];
    private int freeCount;
    private int[] active = new int[64];
    private int activeCount;
    private bool stepping;
    private bool holes;
    private float timeScale = 1;
    /// <summary>Tweens set to the late or the fixed step (counted while their slot is live), so those steps cost nothing without any.</summary>
    private int lateCount, fixedCount;

    /// <summary>Where shakes and scrambles draw their seeds: the runtime's random, so a seeded runtime shakes the same every run.</summary>
    internal RandomGenerator? Random { get; init; }

    /// <summary>Multiplier of every tween's time step; default 1. Finite and not negative.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "tween time scale must be a finite number of 0 or more");
    }

    /// <summary>Tweens the scheduler steps itself (sequences count once, their children not).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < activeCount; i++) if (active[i] >= 0) n++;
            return n;
        }
    }

    /// <summary>Slots ever handed out: live tweens plus those waiting in the pool.</summary>
    public int Capacity => used;

    /// <summary>Slots waiting in the pool for reuse.</summary>
    public int PooledCount => freeCount;

    // ---- making tweens ----

    internal Tween Create(TweenKind kind, object? target, float duration, Vector4 to)
    {
        if (!(duration >= 0) || !float.IsFinite(duration)) throw new ArgumentOutOfRangeException(nameof(duration), "a tween's duration must be a finite number of seconds, 0 or more");
        int index;
        if (freeCount > 0) index = free[--freeCount];
        else
        {
            if (used == slots.Length)
            {
                Array.Resize(ref slots, used * 2);
                Array.Resize(ref hot, used * 2);
            }
            index = used++;
        }
        ref var s = ref slots[index];
        var children = s.Children;
        children?.Clear();
        int generation = s.Generation;
        s = default;
        s.Generation = generation;
        s.Children = kind == TweenKind.Sequence ? children ?? new List<int>() : children;
        s.Link = target as EngineObject;
        s.AutoKill = true;
        s.Loops = 1;
        s.Parent = -1;
        s.ActiveIndex = -1;
        hot[index] = new TweenHot { Kind = kind, Target = target, Duration = duration, To = to, Speed = 1 };
        AddActive(index);
        return new Tween(this, index, generation);
    }

    private void AddActive(int index)
    {
        if (activeCount == active.Length) Array.Resize(ref active, activeCount * 2);
        slots[index].ActiveIndex = activeCount;
        active[activeCount++] = index;
    }

    private void RemoveActive(int index)
    {
        ref var s = ref slots[index];
        if (s.ActiveIndex < 0) return;
        active[s.ActiveIndex] = -1;
        s.ActiveIndex = -1;
        holes = true;
    }

    // ---- handles ----

    internal bool IsLive(int index, int generation) =>
        (uint)index < (uint)used && slots[index].Generation == generation && hot[index].Kind != TweenKind.Free;

    /// <summary>The slot of a live handle; false for a dead one.</summary>
    private bool TryGet(Tween t, out int index)
    {
        index = t.Index;
        return ReferenceEquals(t.Scheduler, this) && IsLive(t.Index, t.Generation);
    }

    internal bool IsPlaying(int index, int generation) => IsLive(index, generation) && !hot[index].Has(TweenFlags.Paused | TweenFlags.Completed);
    internal bool IsComplete(int index, int generation) => IsLive(index, generation) && hot[index].Has(TweenFlags.Completed);
    internal TweenKind KindOf(int index, int generation) => IsLive(index, generation) ? hot[index].Kind : TweenKind.Free;
    internal float ElapsedOf(int index, int generation) => IsLive(index, generation) ? hot[index].Time : 0;
    internal float DurationOf(int index, int generation) => IsLive(index, generation) ? hot[index].Duration : 0;
    internal int LoopsDoneOf(int index, int generation) => IsLive(index, generation) ? hot[index].LoopsDone : 0;

    /// <summary>Whether the tween must take the full step every frame (see <see cref="TweenFlags.Slow"/>).</summary>
    private void Reclassify(int i)
    {
        ref var s = ref slots[i];
        bool ownLink = s.Link is not null && !ReferenceEquals(s.Link, hot[i].Target);
        hot[i].Set(TweenFlags.Slow, s.OnUpdate is not null || s.EaseCurve is not null || ownLink);
    }

    internal void SetEase(Tween t, Ease ease, Curve? curve)
    {
        if (!TryGet(t, out int i)) return;
        hot[i].Ease = ease;
        slots[i].EaseCurve = curve;
        Reclassify(i);
    }

    internal void SetLoops(Tween t, int loops, LoopKind kind)
    {
        if (loops == 0 || loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), "loops must be 1 or more, or -1 for ever");
        if (!TryGet(t, out int i)) return;
        if (slots[i].Parent >= 0) throw new InvalidOperationException("set the loops of a tween before adding it to a sequence");
        slots[i].Loops = loops;
        hot[i].LoopKind = kind;
    }

    internal void SetDelay(Tween t, float seconds)
    {
        if (!(seconds >= 0) || !float.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "a delay must be a finite number of seconds, 0 or more");
        if (!TryGet(t, out int i)) return;
        if (slots[i].Parent >= 0) throw new InvalidOperationException("set the delay of a tween before adding it to a sequence");
        hot[i].Delay = seconds;
    }

    internal void SetId(Tween t, object? id)
    {
        if (TryGet(t, out int i)) slots[i].Id = NormalizeId(id);
    }

    internal void SetLink(Tween t, EngineObject? owner)
    {
        if (!TryGet(t, out int i)) return;
        slots[i].Link = owner;
        Reclassify(i);
    }

    internal void SetRelative(Tween t, bool relative)
    {
        if (TryGet(t, out int i)) slots[i].Relative = relative;
    }

    internal void SetUnscaled(Tween t, bool unscaled)
    {
        if (TryGet(t, out int i)) hot[i].Set(TweenFlags.Unscaled, unscaled);
    }

    internal void SetUpdate(Tween t, TweenUpdate update)
    {
        if (!TryGet(t, out int i)) return;
        ref var h = ref hot[i];
        if (h.Has(TweenFlags.Late)) lateCount--;
        if (h.Has(TweenFlags.Fixed)) fixedCount--;
        h.Set(TweenFlags.Late, update == TweenUpdate.Late);
        h.Set(TweenFlags.Fixed, update == TweenUpdate.Fixed);
        if (update == TweenUpdate.Late) lateCount++;
        if (update == TweenUpdate.Fixed) fixedCount++;
    }

    internal void SetSpeedBased(Tween t, bool speedBased)
    {
        if (!TryGet(t, out int i)) return;
        if (speedBased && hot[i].Kind == TweenKind.Sequence) throw new InvalidOperationException("a sequence's length comes from its children: it cannot be speed-based");
        if (speedBased && slots[i].Parent >= 0) throw new InvalidOperationException("a speed-based tween's length is known only when it starts: it cannot be in a sequence");
        if (hot[i].Has(TweenFlags.Started)) throw new InvalidOperationException("set speed-based before the tween starts");
        slots[i].SpeedBased = speedBased;
    }

    internal void SetSpeed(Tween t, float speed)
    {
        if (!float.IsFinite(speed) || speed < 0) throw new ArgumentOutOfRangeException(nameof(speed), "a tween's speed must be a finite number of 0 or more");
        if (TryGet(t, out int i)) hot[i].Speed = speed;
    }

    internal void SetAutoKill(Tween t, bool autoKill)
    {
        if (TryGet(t, out int i)) slots[i].AutoKill = autoKill;
    }

    internal void SetFrom(Tween t, Vector4 from)
    {
        if (!TryGet(t, out int i)) return;
        hot[i].From = from;
        slots[i].HasFrom = true;
    }

    internal void SetCallback(Tween t, int which, TweenCallback? callback)
    {
        if (!TryGet(t, out int i)) return;
        ref var s = ref slots[i];
        switch (which)
        {
            case 0: s.OnStart = callback; break;
            case 1: s.OnUpdate = callback; break;
            case 2: s.OnStepComplete = callback; break;
            case 3: s.OnComplete = callback; break;
            default: s.OnKill = callback; break;
        }
        Reclassify(i);
    }

    internal void SetPaused(Tween t, bool paused)
    {
        if (TryGet(t, out int i) && slots[i].Parent < 0) hot[i].Set(TweenFlags.Paused, paused);
    }

    internal void Restart(Tween t)
    {
        if (!TryGet(t, out int i) || slots[i].Parent >= 0) return;
        Rewind(i);
        hot[i].Set(TweenFlags.Paused, false);
        if (slots[i].ActiveIndex < 0) AddActive(i);
    }

    internal void Rewind(Tween t)
    {
        if (!TryGet(t, out int i) || slots[i].Parent >= 0) return;
        RewindPaused(i);
        if (!stepping) Compact();
    }

    /// <summary>Puts back the start values, goes before the delay and pauses.</summary>
    private void RewindPaused(int i)
    {
        int generation = slots[i].Generation;
        PutBack(i);
        if (!IsLive(i, generation)) return;
        Rewind(i);
        hot[i].Set(TweenFlags.Paused, true);
        if (slots[i].ActiveIndex < 0) AddActive(i);
    }

    /// <summary>
    /// Applies the start of a tween that has started (for a sequence: of its children, the last first, so the earliest
    /// wins where several move one property). A tween whose target is gone is dropped instead.
    /// </summary>
    private void PutBack(int index)
    {
        ref var h = ref hot[index];
        if (!h.Has(TweenFlags.Started) || h.Has(TweenFlags.Dead)) return;
        if (slots[index].Link is { IsDestroyed: true } || h.Target is EngineObject { IsDestroyed: true })
        {
            Drop(index);
            return;
        }
        if (h.Kind == TweenKind.Sequence)
        {
            var children = slots[index].Children!;
            for (int c = children.Count - 1; c >= 0; c--) PutBack(children[c]);
        }
        else if (h.Kind > TweenKind.Sequence)
        {
            slots[index].Shown = -1;
            ApplyShaped(index, 0, 0);
        }
        else ApplyAt(ref h, 0, 0, slots[index].EaseCurve);
    }

    internal void Goto(Tween t, float seconds)
    {
        if (!float.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "a time must be a finite number of seconds");
        if (!TryGet(t, out int i) || slots[i].Parent >= 0) return;
        if (seconds < hot[i].Time) Rewind(i);
        Advance(i, MathF.Max(0, seconds));
        FinishIfDone(i, slots[i].Generation);
    }

    // ---- sequences ----

    /// <summary>A new, empty sequence; add children before it starts.</summary>
    public Tween Sequence() => Create(TweenKind.Sequence, null, 0, default);

    internal void AddChild(Tween sequence, Tween child, ChildPlace place, float at)
    {
        if (!TryGet(sequence, out int si)) return;
        if (hot[si].Kind != TweenKind.Sequence) throw new InvalidOperationException("only a sequence takes children");
        if (!TryGet(child, out int ci)) throw new InvalidOperationException("the tween to add is dead (killed or finished)");
        if (ci == si) throw new InvalidOperationException("a sequence cannot hold itself");
        if (slots[ci].Parent >= 0) throw new InvalidOperationException("the tween already belongs to a sequence");
        if (hot[ci].Has(TweenFlags.Started)) throw new InvalidOperationException("a tween that has started cannot join a sequence");
        if (slots[ci].Loops < 0) throw new InvalidOperationException("a tween that loops for ever cannot join a sequence");
        if (slots[ci].SpeedBased) throw new InvalidOperationException("a speed-based tween's length is known only when it starts: it cannot join a sequence");
        if (hot[si].Has(TweenFlags.Started)) throw new InvalidOperationException("a sequence takes children only before it starts");
        for (int p = slots[si].Parent; p >= 0; p = slots[p].Parent)
            if (p == ci) throw new InvalidOperationException("a sequence cannot hold its own parent");
        if (!(at >= 0) || !float.IsFinite(at)) throw new ArgumentOutOfRangeException(nameof(at), "a place on the timeline must be a finite number of seconds, 0 or more");
        float start = place switch { ChildPlace.Append => hot[si].Duration, ChildPlace.Join => slots[si].LastStart, ChildPlace.Prepend => 0, _ => at };
        if (place == ChildPlace.Prepend) MoveLater(si, Span(ci));
        RemoveActive(ci);
        slots[ci].Parent = si;
        slots[ci].StartAt = start;
        hot[ci].Set(TweenFlags.Paused, false);
        // Children step in the order of the list: one prepended goes first, so what it leaves is there for those after it.
        if (place == ChildPlace.Prepend) slots[si].Children!.Insert(0, ci);
        else slots[si].Children!.Add(ci);
        slots[si].LastStart = start;
        hot[si].Duration = MathF.Max(hot[si].Duration, start + Span(ci));
    }

    internal void AppendInterval(Tween sequence, float seconds)
    {
        if (!(seconds >= 0) || !float.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "an interval must be a finite number of seconds, 0 or more");
        if (!TryGet(sequence, out int si)) return;
        if (hot[si].Kind != TweenKind.Sequence) throw new InvalidOperationException("only a sequence takes intervals");
        if (hot[si].Has(TweenFlags.Started)) throw new InvalidOperationException("a sequence takes intervals only before it starts");
        hot[si].Duration += seconds;
    }

    internal void PrependInterval(Tween sequence, float seconds)
    {
        if (!(seconds >= 0) || !float.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "an interval must be a finite number of seconds, 0 or more");
        if (!TryGet(sequence, out int si)) return;
        if (hot[si].Kind != TweenKind.Sequence) throw new InvalidOperationException("only a sequence takes intervals");
        if (hot[si].Has(TweenFlags.Started)) throw new InvalidOperationException("a sequence takes intervals only before it starts");
        MoveLater(si, seconds);
    }

    /// <summary>Moves everything on a sequence's timeline <paramref name="seconds"/> later, to make room at its start.</summary>
    private void MoveLater(int sequence, float seconds)
    {
        var children = slots[sequence].Children!;
        for (int c = 0; c < children.Count; c++) slots[children[c]].StartAt += seconds;
        slots[sequence].LastStart += seconds;
        hot[sequence].Duration += seconds;
    }

    internal void InsertCallback(Tween sequence, float time, TweenCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!TryGet(sequence, out int si)) return;
        if (hot[si].Kind != TweenKind.Sequence) throw new InvalidOperationException("only a sequence takes callbacks on its timeline");
        bool append = float.IsNaN(time);
        var call = Create(TweenKind.Callback, null, 0, default);
        slots[call.Index].OnComplete = callback;
        AddChild(sequence, call, append ? ChildPlace.Append : ChildPlace.At, append ? 0 : time);
    }

    // ---- control by target or id ----

    /// <summary>
    /// Kills every tween whose target is <paramref name="targetOrId"/> (or a component of that scene object), or whose id
    /// equals it; with <paramref name="complete"/>, each jumps to its end first. Returns how many were killed. Children of
    /// sequences that match are silenced: they stop changing anything and calling back, and go with their sequence.
    /// </summary>
    public int Kill(object targetOrId, bool complete = false) => Control(targetOrId, Command.Kill, complete);

    /// <summary>Jumps every matching tween to its end, calling its completion (see <see cref="Kill(object, bool)"/> for matching).</summary>
    public int Complete(object targetOrId) => Control(targetOrId, Command.Complete, true);

    /// <summary>Pauses every matching tween; returns how many.</summary>
    public int Pause(object targetOrId) => Control(targetOrId, Command.Pause, false);

    /// <summary>Plays every matching paused tween again; returns how many.</summary>
    public int Play(object targetOrId) => Control(targetOrId, Command.Play, false);

    /// <summary>Restarts every matching tween from its start (before its delay); returns how many.</summary>
    public int Restart(object targetOrId) => Control(targetOrId, Command.Restart, false);

    /// <summary>Rewinds every matching tween to its start, putting back what it moved, and pauses it; returns how many.</summary>
    public int Rewind(object targetOrId) => Control(targetOrId, Command.Rewind, false);

    /// <summary>Whether any live tween matches (see <see cref="Kill(object, bool)"/>).</summary>
    public bool IsTweening(object targetOrId)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        var key = NormalizeId(targetOrId)!;
        for (int i = 0; i < used; i++)
            if (hot[i].Kind != TweenKind.Free && !hot[i].Has(TweenFlags.Dead) && Matches(i, key)) return true;
        return false;
    }

    /// <summary>Kills every tween; with <paramref name="complete"/>, each jumps to its end first.</summary>
    public void KillAll(bool complete = false)
    {
        for (int i = 0; i < activeCount; i++)
        {
            int index = active[i];
            if (index >= 0) Kill(index, slots[index].Generation, complete, true);
        }
        if (!stepping) Compact();
    }

    private enum Command { Kill, Complete, Pause, Play, Restart, Rewind }

    private int Control(object targetOrId, Command command, bool complete)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        var key = NormalizeId(targetOrId)!;
        int count = 0;
        // Over the slots in use now: callbacks may make more, which this call leaves alone.
        for (int i = 0, n = used; i < n; i++)
        {
            if (hot[i].Kind == TweenKind.Free || hot[i].Has(TweenFlags.Dead) || !Matches(i, key)) continue;
            int generation = slots[i].Generation;
            if (slots[i].Parent >= 0)
            {
                if (command != Command.Kill) continue;
                Silence(i);
                count++;
                continue;
            }
            count++;
            switch (command)
            {
                case Command.Kill: Kill(i, generation, complete, true); break;
                case Command.Complete: Kill(i, generation, true, null); break;
                case Command.Pause: hot[i].Set(TweenFlags.Paused, true); break;
                case Command.Play: hot[i].Set(TweenFlags.Paused, false); break;
                case Command.Rewind: RewindPaused(i); break;
                default:
                    Rewind(i);
                    hot[i].Set(TweenFlags.Paused, false);
                    if (slots[i].ActiveIndex < 0) AddActive(i);
                    break;
            }
        }
        if (!stepping) Compact();
        return count;
    }

    private bool Matches(int index, object key)
    {
        if (hot[index].Target is { } target && (ReferenceEquals(target, key) || target is Component { HasOwner: true } c && ReferenceEquals(c.SceneObject, key))) return true;
        return slots[index].Id is { } id && id.Equals(key);
    }

    /// <summary>Numbers stand for the same id whatever their type (scripts pass doubles, code passes integers).</summary>
    private static object? NormalizeId(object? id) => id switch
    {
        int i => (double)i,
        long l => (double)l,
        float f => (double)f,
        short s => (double)s,
        byte b => (double)b,
        uint u => (double)u,
        _ => id,
    };

    // ---- killing ----

    internal void Kill(Tween t, bool complete, bool? killAfter = true)
    {
        if (!TryGet(t, out int i)) return;
        if (slots[i].Parent >= 0)
        {
            // A child goes with its sequence; killing it alone silences it.
            if (killAfter == true) Silence(i);
            return;
        }
        Kill(i, t.Generation, complete, killAfter);
        if (!stepping) Compact();
    }

    /// <summary>
    /// Completes (when asked) and kills a top tween. <paramref name="killAfter"/>: true kills, null kills when auto-kill
    /// is on (what completing does).
    /// </summary>
    private void Kill(int index, int generation, bool complete, bool? killAfter)
    {
        if (complete && !hot[index].Has(TweenFlags.Completed))
        {
            ref var h = ref hot[index];
            float end = slots[index].Loops < 0 ? h.Delay + h.Duration * (h.LoopsDone + 1) : Span(index);
            Advance(index, end);
            if (!IsLive(index, generation)) return;
            if (!hot[index].Has(TweenFlags.Completed))
            {
                // A tween that loops for ever has no end of its own: it completes where this loop ends.
                hot[index].Set(TweenFlags.Completed, true);
                if (slots[index].OnComplete is { } onComplete && !Call(index, generation, onComplete)) return;
            }
        }
        if (killAfter == false || killAfter is null && !slots[index].AutoKill) return;
        if (!IsLive(index, generation)) return;
        var onKill = slots[index].OnKill;
        slots[index].OnKill = null;
        if (LinkAlive(index) && onKill is not null) Invoke(onKill, slots[index].Link);
        if (IsLive(index, generation)) Release(index);
    }

    /// <summary>A child that stops acting: nothing applied or called; it goes back to the pool with its sequence.</summary>
    private void Silence(int index)
    {
        ref var s = ref slots[index];
        s.OnStart = s.OnUpdate = s.OnStepComplete = s.OnComplete = s.OnKill = null;
        hot[index].Set(TweenFlags.Dead, true);
        hot[index].Target = null;
    }

    /// <summary>Gives the slot (and its children) back to the pool, forgetting its references.</summary>
    private void Release(int index)
    {
        if (hot[index].Kind == TweenKind.Free) return;
        RemoveActive(index);
        if (hot[index].Has(TweenFlags.Late)) lateCount--;
        if (hot[index].Has(TweenFlags.Fixed)) fixedCount--;
        hot[index] = default;
        var children = slots[index].Children;
        if (children is not null)
            for (int i = 0; i < children.Count; i++) Release(children[i]);
        children?.Clear();
        ref var s = ref slots[index];
        int generation = s.Generation + 1;
        s = default;
        s.Generation = generation;
        s.Children = children;
        s.ActiveIndex = -1;
        s.Parent = -1;
        if (freeCount == free.Length) Array.Resize(ref free, freeCount * 2);
        free[freeCount++] = index;
    }

    private bool LinkAlive(int index) => slots[index].Link is not { } link || !link.IsDestroyed;

    /// <summary>Ends a tween whose linked object is gone, without calling back: a child falls silent, a top tween goes to the pool.</summary>
    private void Drop(int index)
    {
        if (slots[index].Parent >= 0) Silence(index);
        else Release(index);
    }

    // ---- stepping ----

    /// <summary>
    /// <see cref="EngineObject.Destructions"/> when the last step of each kind began (normal, late, fixed); -1 before the
    /// first (nothing checked yet). Each step checks only its own tweens, so each keeps its own.
    /// </summary>
    private readonly int[] checkedAt = [-1, -1, -1];

    private static int StepIndex(TweenFlags want) => (int)want >> 6;

    /// <summary>One frame: advances every playing tween of the normal step by its step (<paramref name="scaled"/> or <paramref name="unscaled"/> seconds, times its speed and <see cref="TimeScale"/>).</summary>
    internal void Step(float scaled, float unscaled) => Run(scaled, unscaled, TweenFlags.None);

    /// <summary>The step after the late-update hooks, of the tweens set to it.</summary>
    internal void StepLate(float scaled, float unscaled)
    {
        if (lateCount > 0) Run(scaled, unscaled, TweenFlags.Late);
    }

    /// <summary>One fixed step of <paramref name="seconds"/>, of the tweens set to it (scaled or not, they take the fixed step's seconds).</summary>
    internal void StepFixed(float seconds)
    {
        if (fixedCount > 0) Run(seconds, seconds, TweenFlags.Fixed);
    }

    /// <summary>Advances every playing tween whose step is <paramref name="want"/> (none: the normal one).</summary>
    private void Run(float scaled, float unscaled, TweenFlags want)
    {
        if (activeCount == 0) return;
        stepping = true;
        // Every target is checked on this step if anything died since the last one began; then they need no check until
        // something dies again (one that dies during this step is seen by the tweens stepped after it, and all on the next).
        int destructionsAtStart = EngineObject.Destructions;
        try
        {
            scaled *= timeScale;
            unscaled *= timeScale;
            // Over the count taken now: tweens made by callbacks wait for the next frame.
            int n = activeCount, next = 0;
            while (next < n)
            {
                // The handler sits outside the loop (see StepFrom); it catches what a setter on the short path throws.
                try { StepFrom(ref next, n, scaled, unscaled, want); }
                catch (Exception e)
                {
                    int index = active[next];
                    EngineLog.Exception(e, index >= 0 ? slots[index].Link : null);
                    // A failing tween is dropped, so it does not fail every frame.
                    if (index >= 0 && hot[index].Kind != TweenKind.Free) Release(index);
                    next++;
                }
            }
        }
        finally
        {
            stepping = false;
            checkedAt[StepIndex(want)] = destructionsAtStart;
            Compact();
        }
    }

    /// <summary>Steps the tweens from <paramref name="next"/> to <paramref name="end"/>, leaving in <paramref name="next"/> the one being stepped, for the handler above.</summary>
    /// <remarks>Hot path, kept out of the try region above: locals inside one are not kept in registers.</remarks>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void StepFrom(ref int next, int end, float scaled, float unscaled, TweenFlags want)
    {
        int checkedAt = this.checkedAt[StepIndex(want)];
        var hots = hot;
        var list = active;
        for (int i = next; i < end; i++)
        {
            int index = list[i];
            if (index < 0) continue;
            ref var h = ref hots[index];
            // Paused, or set to another step.
            if ((h.Flags & (TweenFlags.Paused | TweenFlags.Late | TweenFlags.Fixed)) != want) continue;
            float time = h.Time + (h.Has(TweenFlags.Unscaled) ? unscaled : scaled) * h.Speed;
            next = i;
            // Most tweens, most frames: running inside a loop, nothing to call, nothing destroyed.
            if (StepQuick(ref h, time, checkedAt)) continue;
            StepFull(index, time);
            // A callback may have made tweens, and so moved the arrays.
            hots = hot;
            list = active;
        }
        next = end;
    }

    /// <summary>
    /// The step of a tween that changes one property and stays inside its present loop: the value is applied and nothing
    /// is called. False when the tween needs the full step (it starts, ends a loop, has callbacks to run, or its target
    /// is gone).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool StepQuick(ref TweenHot h, float time, int checkedAt)
    {
        if ((h.Flags & (TweenFlags.Started | TweenFlags.Slow | TweenFlags.Completed)) != TweenFlags.Started) return false;
        float duration = h.Duration;
        float t = time - h.Delay;
        if (!(duration > 0) || t < 0) return false;
        float progress = t / duration - h.LoopsDone;
        if (!(progress < 1) || progress < 0) return false;
        var kind = h.Kind;
        if (kind == TweenKind.Value)
        {
            // The plainest and commonest case, in scalars.
            h.Time = time;
            if (h.LoopKind == LoopKind.Yoyo && (h.LoopsDone & 1) != 0) progress = 1 - progress;
            float from = h.From.X, change = h.To.X - from;
            float value = from + change * Easing.Evaluate(h.Ease, progress);
            if (h.LoopKind == LoopKind.Incremental) value += change * h.LoopsDone;
            Unsafe.As<Action<float>>(h.Target!)(value);
            return true;
        }
        // Kinds past the value tweens hold an engine object (no checked cast needed), which can only have died if anything did.
        if (kind >= TweenKind.Callback || kind > TweenKind.ColorValue && EngineObject.Destructions != checkedAt && Unsafe.As<EngineObject>(h.Target!).IsDestroyed) return false;
        h.Time = time;
        ApplyAt(ref h, h.LoopsDone, progress, null);
        return true;
    }

    private void StepFull(int index, float time)
    {
        int generation = slots[index].Generation;
        if (slots[index].Link is { IsDestroyed: true } || hot[index].Target is EngineObject { IsDestroyed: true })
        {
            Drop(index);
            return;
        }
        try
        {
            Advance(index, time);
            FinishIfDone(index, generation);
        }
        catch (Exception e)
        {
            // A failing tween (its setter or a callback threw) is dropped, so it does not fail every frame.
            EngineLog.Exception(e, IsLive(index, generation) ? slots[index].Link : null);
            if (IsLive(index, generation)) Release(index);
        }
    }

    private void FinishIfDone(int index, int generation)
    {
        if (IsLive(index, generation) && hot[index].Has(TweenFlags.Completed) && slots[index].AutoKill) Kill(index, generation, false, true);
    }

    private void Compact()
    {
        if (!holes) return;
        holes = false;
        int n = 0;
        for (int i = 0; i < activeCount; i++)
        {
            int index = active[i];
            if (index < 0) continue;
            slots[index].ActiveIndex = n;
            active[n++] = index;
        }
        activeCount = n;
    }

    /// <summary>Puts a tween (and its children) back before its start, keeping its settings and start value.</summary>
    private void Rewind(int index)
    {
        ref var h = ref hot[index];
        h.Time = 0;
        h.LoopsDone = 0;
        h.Set(TweenFlags.Completed, false);
        // A text tween writes its text again, whatever it wrote last.
        slots[index].Shown = -1;
        if (slots[index].Children is { } children)
            for (int i = 0; i < children.Count; i++) Rewind(children[i]);
    }

    /// <summary>
    /// Moves a tween to <paramref name="time"/> seconds since its start and applies it there, calling what it passes.
    /// Never keeps a reference into the arrays across a callback or setter: either may make tweens, which can move them.
    /// </summary>
    private void Advance(int index, float time)
    {
        int generation = slots[index].Generation;
        hot[index].Time = time;
        if (hot[index].Has(TweenFlags.Dead)) return;
        if (slots[index].Link is { IsDestroyed: true } || hot[index].Target is EngineObject { IsDestroyed: true })
        {
            Drop(index);
            return;
        }
        float t = time - hot[index].Delay;
        if (t < 0) return;
        if (!hot[index].Has(TweenFlags.Started))
        {
            hot[index].Set(TweenFlags.Started, true);
            Begin(ref hot[index], ref slots[index]);
            if (slots[index].OnStart is { } onStart && !Call(index, generation, onStart)) return;
        }

        float duration = hot[index].Duration;
        int loops = slots[index].Loops;
        int cycle;
        float progress;
        bool done;
        if (!(duration > 0))
        {
            cycle = loops > 0 ? loops - 1 : hot[index].LoopsDone;
            progress = 1;
            done = true;
        }
        else if (loops > 0 && t >= duration * loops)
        {
            cycle = loops - 1;
            progress = 1;
            done = true;
        }
        else
        {
            float cycles = t / duration;
            cycle = (int)MathF.Min(cycles, int.MaxValue - 1);
            progress = cycles - cycle;
            done = false;
        }

        if (hot[index].Kind == TweenKind.Sequence)
        {
            if (!AdvanceSequence(index, generation, cycle, progress)) return;
        }
        else
        {
            if (hot[index].Kind > TweenKind.Sequence) ApplyShaped(index, cycle, progress);
            else ApplyAt(ref hot[index], cycle, progress, slots[index].EaseCurve);
            // The setter is code of the game's: it may have killed the tween.
            if (!IsLive(index, generation)) return;
        }
        if (slots[index].OnUpdate is { } onUpdate && !Call(index, generation, onUpdate)) return;

        int reached = done ? cycle + 1 : cycle;
        while (hot[index].LoopsDone < reached)
        {
            hot[index].LoopsDone++;
            if (slots[index].OnStepComplete is { } step && !Call(index, generation, step)) return;
        }
        if (done && !hot[index].Has(TweenFlags.Completed))
        {
            hot[index].Set(TweenFlags.Completed, true);
            if (slots[index].OnComplete is { } complete) Call(index, generation, complete);
        }
    }

    /// <summary>Advances a sequence's children to where loop <paramref name="cycle"/> at <paramref name="progress"/> puts them; false when the sequence died meanwhile.</summary>
    private bool AdvanceSequence(int index, int generation, int cycle, float progress)
    {
        float duration = hot[index].Duration;
        var kind = hot[index].LoopKind;
        var children = slots[index].Children!;
        // Loops passed since the last step: each runs to its end (calling what it passes), then the children start over.
        int passed = System.Math.Min(cycle - hot[index].LoopsDone, 4);
        for (int loop = cycle - passed; loop < cycle; loop++)
        {
            bool backwards = kind == LoopKind.Yoyo && (loop & 1) != 0;
            if (!AdvanceChildren(index, generation, children, backwards ? 0 : duration)) return false;
            if (kind != LoopKind.Yoyo)
                for (int c = 0; c < children.Count; c++) Rewind(children[c]);
        }
        bool reverse = kind == LoopKind.Yoyo && (cycle & 1) != 0;
        float local = (reverse ? 1 - progress : progress) * duration;
        return AdvanceChildren(index, generation, children, local);
    }

    private bool AdvanceChildren(int index, int generation, List<int> children, float local)
    {
        for (int c = 0; c < children.Count; c++)
        {
            int child = children[c];
            float at = local - slots[child].StartAt;
            // Children not reached yet are left alone (another child may drive the same property now), as are
            // those finished and still at their end.
            if (at < 0) continue;
            float span = Span(child);
            if (hot[child].Has(TweenFlags.Completed) && at >= span && hot[child].Time >= span) continue;
            Advance(child, at);
            if (!IsLive(index, generation)) return false;
        }
        return true;
    }

    /// <summary>Captures the start value (unless given) and turns a relative end into an absolute one.</summary>
    private static void Begin(ref TweenHot h, ref TweenSlot s)
    {
        if (!s.HasFrom)
        {
            h.From = Read(h.Kind, h.Target, h.From);
            s.HasFrom = true;
        }
        if (s.Relative && h.Kind < TweenKind.Callback) h.To = h.From + h.To;
        if (s.SpeedBased && Distance(ref h, ref s) is var distance and >= 0) h.Duration = h.Duration > 0 ? distance / h.Duration : 0;
    }

    /// <summary>Seconds from the start of the tween's delay to the end of its last loop; infinite when it loops for ever.</summary>
    private float Span(int index) => slots[index].Loops < 0 ? float.PositiveInfinity : hot[index].Delay + hot[index].Duration * slots[index].Loops;

    /// <summary>Applies loop <paramref name="cycle"/> at <paramref name="progress"/> (0 to 1). Nothing of the tween is read after its setter runs.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void ApplyAt(ref TweenHot h, int cycle, float progress, Curve? curve)
    {
        if (h.Kind >= TweenKind.Callback) return;
        if (h.LoopKind == LoopKind.Yoyo && (cycle & 1) != 0) progress = 1 - progress;
        float eased = curve is not null ? curve.Evaluate(progress) : Easing.Evaluate(h.Ease, progress);
        var change = h.To - h.From;
        var value = h.From + change * eased;
        if (h.LoopKind == LoopKind.Incremental) value += change * cycle;
        // The commonest kinds written here, inline; the rest through the full switch.
        switch (h.Kind)
        {
            case TweenKind.Position: Unsafe.As<Transform>(h.Target!).Position = new Vector3(value.X, value.Y, value.Z); break;
            case TweenKind.LocalPosition: Unsafe.As<Transform>(h.Target!).LocalPosition = new Vector3(value.X, value.Y, value.Z); break;
            case TweenKind.Scale: Unsafe.As<Transform>(h.Target!).LocalScale = new Vector3(value.X, value.Y, value.Z); break;
            default: Write(h.Kind, h.Target!, value); break;
        }
    }

    /// <summary>Calls a callback of a live tween; false when the tween died during the call (killed, or its link destroyed).</summary>
    private bool Call(int index, int generation, TweenCallback callback)
    {
        if (!LinkAlive(index))
        {
            Drop(index);
            return false;
        }
        Invoke(callback, slots[index].Link);
        return IsLive(index, generation);
    }

    private static void Invoke(TweenCallback callback, EngineObject? link)
    {
        try { callback(); }
        catch (Exception e) { EngineLog.Exception(e, link); }
    }

    /// <summary>Forgets every tween without calling back, dropping the callbacks (which may be script functions).</summary>
    public void Dispose()
    {
        for (int i = 0; i < used; i++)
            if (hot[i].Kind != TweenKind.Free) Release(i);
        Compact();
    }
}
