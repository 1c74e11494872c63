/*
 * Covers the core of the tween system: values over time, eases, loops, delays, sequences, control
 * by target or id, and the return of finished tweens to a pool. The tests step a runtime in frames
 * of 0.25 s and compare the values set, the callbacks logged and the scheduler's counters. A tween
 * is made active at once but first sets its value on a later step, and a handle goes dead when its
 * tween ends. The later tests concentrate on awkward moments, such as targets destroyed or tweens
 * made, killed or failing while a step is under way.
 */
namespace Vorn.Engine.Tests.Animation;

public class TweenTests
{
    /// <summary>
    /// Reads after stepping, so the list starts with the value of frame 1. Rounding to four places
    /// makes exact comparison of the list possible.
    /// </summary>
    private static List<float> Run(TestRuntime t, int frames, Func<float> read)
    {
        var seen = new List<float>();
        for (int i = 0; i < frames; i++) { t.Step(); seen.Add(MathF.Round(read(), 4)); }
        return seen;
    }

    [Fact]
    public void AValueTweenStepsAfterTheFrameHooksCompletesOnceAndGoesBackToThePool()
    {
        using var t = new TestRuntime(frameTime: 0.25);
        // The setter does not produce -1 here, so that value would show that it had not been
        // called.
        float value = -1;
        int completed = 0, killed = 0;
        var tween = Tweens.Value(0, 10, 1, v => value = v).OnComplete(() => completed++).OnKill(() => killed++);
        Assert.True(tween.IsActive);
        // Four frames finish the second. The fifth repeats 10 and must not complete the tween
        // again.
        Assert.Equal(new[] { 2.5f, 5, 7.5f, 10, 10 }, Run(t, 5, () => value));
        Assert.Equal(1, completed);
        // The kill callback also runs after a normal completion and not just after an explicit
        // kill.
        Assert.Equal(1, killed);
        Assert.False(tween.IsActive);
        Assert.Equal(1, t.Runtime.Motion.Tweens.PooledCount);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// Each row gives four frames of 0.25 s. Out-quad at a quarter is 1 - 0.75 * 0.75 = 0.4375.
    /// With a delay of 0.5 the setter is not called on frame 1, hence -1, and gets the start value
    /// on frame 2. A restart loop of 0.5 s shows the next loop's 0 on its boundary, except at the
    /// very end, where 1 stays. Incremental loops add the whole change each time, so the second one
    /// runs from 1 to 2.
    /// </summary>
    public static TheoryData<string, Func<Action<float>, Tween>, float[]> Shapes => new()
    {
        { "linear by default", s => Tweens.Value(0, 1, 1, s), [0.25f, 0.5f, 0.75f, 1] },
        { "out-quad: 1 - (1 - t)^2", s => Tweens.Value(0, 1, 1, s).SetEase(Ease.OutQuad), [0.4375f, 0.75f, 0.9375f, 1] },
        { "in-cubic: t^3", s => Tweens.Value(0, 8, 1, s).SetEase(Ease.InCubic), [0.125f, 1, 3.375f, 8] },
        { "a curve as the ease", s => Tweens.Value(0, 1, 1, s).SetEase(Curve.Linear(0, 1, 1, 0)), [0.75f, 0.5f, 0.25f, 0] },
        { "a delay of 0.5 s waits two frames", s => Tweens.Value(0, 1, 0.5f, s).SetDelay(0.5f), [-1, 0, 0.5f, 1] },
        { "restart loops start over", s => Tweens.Value(0, 1, 0.5f, s).SetLoops(2), [0.5f, 0, 0.5f, 1] },
        { "yoyo loops run back", s => Tweens.Value(0, 1, 0.5f, s).SetLoops(3, LoopKind.Yoyo), [0.5f, 1, 0.5f, 0] },
        { "incremental loops move on", s => Tweens.Value(0, 1, 0.5f, s).SetLoops(-1, LoopKind.Incremental), [0.5f, 1, 1.5f, 2] },
        { "speed doubles the step", s => Tweens.Value(0, 1, 1, s).SetSpeed(2), [0.5f, 1, 1, 1] },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EasesDelaysLoopsAndSpeedShapeTheValues(string why, Func<Action<float>, Tween> make, float[] expected)
    {
        using var t = new TestRuntime(frameTime: 0.25);
        // Starting from -1 tells a setter that has not been called from one that set 0.
        float value = -1;
        make(v => value = v);
        var got = Run(t, expected.Length, () => value);
        Assert.True(expected.SequenceEqual(got), $"{why}: expected {string.Join(", ", expected)}, got {string.Join(", ", got)}");
    }

    [Fact]
    public void EasingCurvesStartAtZeroAndEndAtOne()
    {
        // Going through the enum means that a newly added ease is checked too. The point just
        // before the end catches an ease that jumps to 1 in its last step, while the range leaves
        // room for those that overshoot.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0, Easing.Evaluate(ease, 0));
            Assert.Equal(1, Easing.Evaluate(ease, 1));
            Assert.InRange(Easing.Evaluate(ease, 0.999f), 0.9f, 1.1f);
        }
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1, "out-back overshoots");
    }

    [Fact]
    public void LoopCallbacksComeAtEachLoopsEnd()
    {
        using var t = new TestRuntime(frameTime: 0.25);
        var log = new List<string>();
        Tweens.Value(0, 1, 0.5f, _ => { }).SetLoops(2)
            .OnStart(() => log.Add($"start@{Time.FrameCount}"))
            .OnStepComplete(() => log.Add($"loop@{Time.FrameCount}"))
            .OnComplete(() => log.Add($"done@{Time.FrameCount}"));
        // Each loop takes two frames. On frame 4 the last loop and the whole tween end together,
        // and the loop's callback comes before the completion.
        t.Step(5);
        Assert.Equal(new[] { "start@1", "loop@2", "loop@4", "done@4" }, log);
    }

    [Fact]
    public void TransformGraphicSpriteAudioAndBodyTweensMoveTheirTargets()
    {
        using var t = new TestRuntime(frameTime: 0.25);
        var obj = new SceneObject("thing");
        // The move starts from a place other than the origin, so halfway is (1, 0) to (3, 4) at
        // 0.5, which is (2, 2). A tween that ignored the start would give (1.5, 2).
        obj.Transform.Position = new Vector3(1, 0, 0);
        var sprite = obj.AddComponent<SpriteRenderer>();
        var audio = obj.AddComponent<AudioSource>();
        var ui = new SceneObject("ui");
        var image = ui.AddComponent<SpriteImage>();
        var rect = (RectLayout)ui.Transform;
        var bodyObj = new SceneObject("body");
        var body = bodyObj.AddComponent<RigidBody2D>();
        body.IsKinematic = true;

        Tweens.Move(obj.Transform, new Vector3(3, 4, 0), 1);
        Tweens.Scale(obj.Transform, 3, 1);
        Tweens.Rotate(obj.Transform, new Vector3(0, 0, 90), 1);
        Tweens.Fade(sprite, 0, 1);
        Tweens.Volume(audio, 0, 1);
        Tweens.Tint(image, new Color(0, 0, 0, 1), 1);
        Tweens.MoveAnchored(rect, new Vector2(100, 50), 1);
        // The start is given explicitly, so the halfway size is (20, 10) whatever size the rect
        // had before.
        Tweens.Resize(rect, new Vector2(40, 20), 1).SetFrom(new Vector2(0, 0));
        Tweens.MoveBody(body, new Vector2(2, 0), 1);
        // Two frames are half of the second each of these tweens takes, so the checks below expect
        // midpoints.
        t.Step(2);

        Assert.Equal(new Vector3(2, 2, 0), obj.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), obj.Transform.LocalScale);
        Assert.Equal(45, obj.Transform.LocalEulerAngles.z, 3);
        Assert.Equal(0.5f, sprite.Color.a);
        Assert.Equal(0.5f, audio.Volume);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), image.Color);
        Assert.Equal(new Vector2(50, 25), rect.AnchoredPosition);
        Assert.Equal(new Vector2(20, 10), rect.SizeDelta);
        // The body arrives on the fixed steps that follow the frame's tween step.
        t.Step();
        // The tween asked for 1 on frame 2 and the body gets there in frame 3. The 1.5 asked for
        // on frame 3 has not been reached yet.
        Assert.Equal(1, body.Position.x, 3);
    }

    [Fact]
    public void RelativeTweensAddTheirChangeToTheStartValue()
    {
        using var t = new TestRuntime(frameTime: 0.25);
        var obj = new SceneObject("o");
        obj.Transform.LocalPosition = new Vector3(5, 5, 0);
        // The given vector counts as a change and not as a destination: 5 + 4 = 9 on x, while y
        // keeps its 5.
        Tweens.MoveLocal(obj.Transform, new Vector3(4, 0, 0), 1).SetRelative();
        t.Step(4);
        Assert.Equal(new Vector3(9, 5, 0), obj.Transform.LocalPosition);
    }

    /// <summary>
    /// Walks one set of four tweens through the static controls, so the later numbers depend on the
    /// earlier calls: two tweens on a, one on b and one known just by its id.
    /// </summary>
    [Fact]
    public void ControlByTargetOrIdKillsCompletesPausesPlaysAndRestarts()
    {
        using var t = new TestRuntime(frameTime: 0.25);
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        float id1 = 0;
        int aDone = 0;
        Tweens.Move(a.Transform, new Vector3(4, 0, 0), 1).OnComplete(() => aDone++);
        Tweens.Scale(a.Transform, 2, 1);
        Tweens.Move(b.Transform, new Vector3(4, 0, 0), 1);
        Tweens.Value(0, 4, 1, v => id1 = v).SetId(7);
        t.Step();

        // A scene object matches the tweens of its components; numbers match whatever their type.
        Assert.Equal(2, Tweens.Pause(a));
        // The id was set as the integer 7 and is found here as a double and further down as a
        // long.
        Assert.Equal(1, Tweens.Pause(7.0));
        // Only b is running in this frame, so it goes to 2 while the paused ones keep their 1.
        t.Step();
        Assert.Equal(1, a.Transform.Position.x);
        Assert.Equal(2, b.Transform.Position.x);
        Assert.Equal(1, id1);
        Assert.Equal(1, Tweens.Play(7L));
        // Completing works on paused tweens too. It puts them at their end values at once, without
        // a step, and calls their completion.
        Assert.Equal(2, Tweens.Complete(a.Transform));
        Assert.Equal(1, aDone);
        Assert.Equal(4, a.Transform.Position.x);
        Assert.Equal(2, a.Transform.LocalScale.x);
        Assert.False(Tweens.IsTweening(a));
        // Restart takes b back to its start at 0, so the next frame brings it to 1. The id tween
        // just resumes and goes from 1 to 2.
        Assert.Equal(1, Tweens.Restart(b));
        t.Step();
        Assert.Equal(1, b.Transform.Position.x);
        Assert.Equal(2, id1);
        Assert.Equal(1, Tweens.Kill(b));
        Assert.False(Tweens.IsTweening(b));
        Assert.True(Tweens.IsTweening(7));
        // An id that matches nothing gives 0 and is no error.
        Assert.Equal(0, Tweens.Kill("nothing"));
    }

    [Fact]
    public void ASequencePlacesItsChildrenOnATimeline()
    {
        using var t = new TestRuntime(frameTime: 0.25);
        var obj = new SceneObject("o");
        float fade = 1, extra = 0;
        var log = new List<string>();
        // Append places a child at the end so far, Join beside the child added last, and Insert at
        // a given time without moving the others. The remarks on the right give the resulting
        // times.
        var seq = Tweens.Sequence()
            .Append(Tweens.MoveLocal(obj.Transform, new Vector3(2, 0, 0), 1))         // 0 to 1
            .Join(Tweens.Value(1, 0, 0.5f, v => fade = v))                           // 0 to 0.5
            .AppendInterval(0.5f)                                                    // 1 to 1.5
            .AppendCallback(() => log.Add($"mid@{Time.FrameCount}"))                 // at 1.5
            .Append(Tweens.MoveLocal(obj.Transform, new Vector3(2, 2, 0), 0.5f))      // 1.5 to 2
            .Insert(0.5f, Tweens.Value(0, 1, 0.5f, v => extra = v))                  // 0.5 to 1
            .InsertCallback(0.25f, () => log.Add($"early@{Time.FrameCount}"))
            .OnComplete(() => log.Add($"done@{Time.FrameCount}"));
        // The appended parts add up to 1 + 0.5 + 0.5 = 2; joined and inserted children lie within
        // that span.
        Assert.Equal(2, seq.Duration);

        var xs = new List<(float, float, float, float)>();
        for (int i = 0; i < 9; i++)
        {
            t.Step();
            var p = obj.Transform.LocalPosition;
            xs.Add((p.x, p.y, fade, extra));
        }
        // Rows are x, y, fade and extra after each frame. The gap from 1 to 1.5 holds everything
        // still in rows 5 and 6, and the second move starts from the x of 2 the first one left, so
        // it changes y alone. The ninth row shows that nothing moves after the end.
        Assert.Equal(new (float, float, float, float)[]
        {
            (0.5f, 0, 0.5f, 0), (1, 0, 0, 0), (1.5f, 0, 0, 0.5f), (2, 0, 0, 1), (2, 0, 0, 1),
            (2, 0, 0, 1), (2, 1, 0, 1), (2, 2, 0, 1), (2, 2, 0, 1),
        }, xs);
        // The inserted callback at 0.25 falls on frame 1 and the appended one at 1.5 on frame 6.
        // The sequence completes at 2, on frame 8.
        Assert.Equal(new[] { "early@1", "mid@6", "done@8" }, log);
        Assert.False(seq.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void ASequenceLoopsItsTimeline()
    {
        using var t = new TestRuntime(frameTime: 0.25);
        float v = -1;
        int calls = 0;
        // The timeline is two frames long and goes forward, back and forward. It touches its end
        // on frames 2 and 6, yet the callback placed there is expected to have run once.
        Tweens.Sequence().Append(Tweens.Value(0, 1, 0.5f, x => v = x)).AppendCallback(() => calls++).SetLoops(3, LoopKind.Yoyo);
        var got = Run(t, 6, () => v);
        Assert.Equal(new[] { 0.5f, 1, 0.5f, 0, 0.5f, 1 }, got);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void ChildrenAndStartedTweensAreRefusedWhereTheyCannotGo()
    {
        using var t = new TestRuntime(frameTime: 0.25);
        var seq = Tweens.Sequence();
        // The child becomes part of seq here, and from then on it can't be given to another
        // sequence.
        var child = Tweens.Value(0, 1, 1, _ => { });
        seq.Append(child);
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(child));
        // A plain value tween is no sequence and can't take children.
        Assert.Throws<InvalidOperationException>(() => child.Append(Tweens.Value(0, 1, 1, _ => { })));
        // A child that loops without end has no duration, so whatever came after it could not be
        // placed.
        Assert.Throws<InvalidOperationException>(() => seq.Append(Tweens.Value(0, 1, 1, _ => { }).SetLoops(-1)));
        // A sequence nested in itself, at once or through a child sequence.
        Assert.Throws<InvalidOperationException>(() => seq.Append(seq));
        // With inner inside seq, adding seq to inner would close a ring, and stepping or measuring
        // it would not end. Both ways of adding have to refuse it.
        var inner = Tweens.Sequence();
        seq.Append(inner);
        Assert.Throws<InvalidOperationException>(() => inner.Append(seq));
        Assert.Throws<InvalidOperationException>(() => inner.Join(seq));
        var started = Tweens.Value(0, 1, 1, _ => { });
        // After this step the tween and the sequence have both started. A started tween can't
        // become a child, and a started sequence takes no more children.
        t.Step();
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(started));
        Assert.Throws<InvalidOperationException>(() => seq.Append(Tweens.Value(0, 1, 1, _ => { })));
        // A negative duration is refused when the tween is made.
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.Value(0, 1, -1, _ => { }));
    }

    [Fact]
    public void ADestroyedTargetsTweenGoesBackToThePoolWithoutCallingBackAndItsHandleStaysDead()
    {
        using var t = new TestRuntime(frameTime: 0.25);
        var scheduler = t.Runtime.Motion.Tweens;
        var calls = new List<string>();
        float linked = 0;
        var owner = new SceneObject("owner");
        // A value tween has no target of its own. The link ties its life to the owner, so
        // destroying the owner must drop it as well.
        Tweens.Value(0, 1, 1, v => linked = v).SetLink(owner).OnKill(() => calls.Add("linked kill"));
        var obj = new SceneObject("doomed");
        var old = Tweens.Move(obj.Transform, new Vector3(1, 0, 0), 1)
            .OnUpdate(() => calls.Add("update")).OnComplete(() => calls.Add("complete")).OnKill(() => calls.Add("kill"));
        t.Step();
        Assert.Equal(new[] { "update" }, calls);
        EngineObject.DestroyImmediate(obj);
        EngineObject.DestroyImmediate(owner);
        t.Step(3);
        // The destruction adds neither a completion nor a kill to the log, unlike a call to Kill,
        // which does run the kill callback.
        Assert.Equal(new[] { "update" }, calls);
        // The setter was called once, at a quarter of the second, and the value has stood still
        // since the owner died.
        Assert.Equal(0.25f, linked);
        Assert.False(old.IsActive);
        Assert.Equal(2, scheduler.PooledCount);

        // The slots are reused: the old handle does not reach the new tween.
        int capacity = scheduler.Capacity;
        float fresh = 0;
        var next = Tweens.Value(0, 4, 1, v => fresh = v);
        Assert.Equal(capacity, scheduler.Capacity);
        // The new tween sits in the slot the old handle points to, which is what makes the calls
        // below a real check: the old handle must be told apart by more than its index.
        Assert.Equal(old.Index, next.Index);
        Assert.False(old.IsActive);
        // Kill and Pause through a dead handle are ignored. Otherwise the new tween in the same
        // slot would be stopped and fresh would stay 0.
        old.Kill();
        old.Pause();
        t.Step();
        Assert.True(next.IsActive);
        Assert.Equal(1, fresh);
    }

    [Fact]
    public void TargetsDestroyedDuringAStepAreLeftAloneByTheTweensSteppedAfter()
    {
        using var t = new TestRuntime(frameTime: 0.25);
        var scheduler = t.Runtime.Motion.Tweens;
        // The three tweens step in the order they are made: the move of early, the value tween
        // that destroys, the move of late. The expected positions depend on that order.
        var early = new SceneObject("early").Transform;
        var late = new SceneObject("late").Transform;
        // Long loops: after their first step the tweens run on the short path, which checks targets only when objects die.
        Tweens.MoveLocal(early, new Vector3(100, 0, 0), 100).SetLoops(-1);
        int ticks = 0;
        Tweens.Value(0, 1, 100, _ =>
        {
            // The setter runs once a frame, so the destruction comes in the middle of the third
            // step.
            if (++ticks != 3) return;
            EngineObject.DestroyImmediate(early.SceneObject);
            EngineObject.DestroyImmediate(late.SceneObject);
        }).SetLoops(-1);
        Tweens.MoveLocal(late, new Vector3(100, 0, 0), 100).SetLoops(-1);
        t.Step(2);
        // The moves go 1 unit a second, so two frames bring 0.5.
        Assert.Equal(0.5f, late.LocalPosition.x, 4);
        t.Step();
        // Destroyed by the middle tween's setter: the later tween saw it at once, the earlier one had moved already.
        Assert.Equal(0.5f, late.LocalPosition.x, 4);
        Assert.Equal(0.75f, early.LocalPosition.x, 4);
        t.Step(2);
        Assert.Equal(0.75f, early.LocalPosition.x, 4);
        // The destroying tween has no target and lives on, while the two moves have gone back to
        // the pool.
        Assert.Equal(1, Tweens.ActiveCount);
        Assert.Equal(2, scheduler.PooledCount);
    }

    [Fact]
    public void CallbacksMayMakeAndKillTweensDuringTheStep()
    {
        using var t = new TestRuntime(frameTime: 0.25);
        var log = new List<string>();
        // Declared ahead with a default value because the callback below uses it before the tween
        // exists. By the time the callback runs the real handle has been stored in it.
        Tween other = default;
        Tweens.Value(0, 1, 0.25f, _ => { }).OnComplete(() =>
        {
            log.Add("first done");
            // Made during the step: it first steps next frame.
            Tweens.Value(0, 1, 0.25f, _ => { }).OnComplete(() => log.Add($"second done@{Time.FrameCount}"));
            other.Kill();
        });
        other = Tweens.Value(0, 1, 1, _ => log.Add("other updated"));
        // On frame 1 the first tween completes and kills the other before that one's turn, so
        // "other updated" is missing from the log.
        t.Step(3);
        Assert.Equal(new[] { "first done", "second done@2" }, log);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void ATweenKilledFromItsOwnCallbackStopsThereAndCallsOnlyItsKill()
    {
        using var t = new TestRuntime(frameTime: 0.25);
        var scheduler = t.Runtime.Motion.Tweens;
        var log = new List<string>();
        // Both handles are declared first so that the callbacks can refer to the tween they belong
        // to.
        Tween self = default, done = default;
        float value = 0;
        self = Tweens.Value(0, 1, 1, v => value = v)
            .OnUpdate(() => { log.Add($"update {value}"); if (value >= 0.5f) self.Kill(); })
            .OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        // One that kills itself as it completes: it completes once and goes.
        done = Tweens.Value(0, 1, 0.25f, _ => { }).OnComplete(() => { log.Add("done complete"); done.Kill(); done.Kill(); })
            .OnKill(() => log.Add("done kill"));
        // More frames than the tweens need, so a killed tween that kept running would show up in
        // the log.
        t.Step(5);
        // Killing from the update callback leaves out the completion. The second tween is killed
        // twice while it completes, and still logs a single kill.
        Assert.Equal(new[] { "update 0.25", "done complete", "done kill", "update 0.5", "kill" }, log);
        Assert.False(self.IsActive);
        Assert.Equal(0.5f, value);
        Assert.Equal(0, Tweens.ActiveCount);
        // Two tweens give two pooled entries; a double kill that returned the same one twice would
        // make it three.
        Assert.Equal(2, scheduler.PooledCount);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void AFailingSetterIsLoggedAndItsTweenDropped()
    {
        using var t = new TestRuntime(frameTime: 0.25);
        // Throws on its first step. The exception must not escape from the runtime's step or hold
        // up the tweens after it.
        var tween = Tweens.Value(0, 1, 1, _ => throw new InvalidOperationException("bad setter"));
        int calls = 0;
        // This one fails on its second step, on the short path a started tween takes.
        var later = Tweens.Value(0, 1, 1, _ => { if (++calls == 2) throw new InvalidOperationException("bad later"); });
        float fine = 0;
        Tweens.Value(0, 1, 1, v => fine = v);
        t.Step(3);
        Assert.False(tween.IsActive);
        Assert.False(later.IsActive);
        // Three undisturbed frames bring 0.75, although two tweens failed before it in the order
        // of stepping.
        Assert.Equal(0.75f, fine);
        // Just one entry for each failure shows that the tween was dropped: a setter still being
        // called would throw and log again on the next frames.
        Assert.Single(t.Errors, e => e.Contains("bad setter"));
        Assert.Single(t.Errors, e => e.Contains("bad later"));
    }

    [Fact]
    public void UnscaledTweensRunWhileTimeIsFrozen()
    {
        using var t = new TestRuntime(frameTime: 0.25);
        // Frozen before the tweens are made, so the scaled one gets steps of zero length and stays
        // at its start, while the unscaled one still gets 0.25 a frame.
        Time.TimeScale = 0;
        float scaled = 0, unscaled = 0;
        Tweens.Value(0, 1, 1, v => scaled = v);
        Tweens.Value(0, 1, 1, v => unscaled = v).SetUnscaled();
        t.Step(2);
        Assert.Equal(0, scaled);
        Assert.Equal(0.5f, unscaled);
    }
}
