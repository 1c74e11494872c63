/*
 * Checks the less common tweens and timing options by stepping a test runtime in fixed frames and
 * comparing the values seen after each frame with ones worked out by hand. Small helpers step and
 * sample, build vectors and turn angles into signed ones. Tweens are made first, start on a later
 * step, and read their starting values then, which several tests depend on. Other tests look at
 * the order within a frame, where fixed, normal and late steps and the component hooks follow one
 * another, and at what happens to tweens when their target is destroyed or they are rewound.
 */
namespace Vorn.Engine.Tests.Animation;

/// <summary>Punches, shakes, paths, text, prepends, speed-based durations, the late and fixed steps and rewinds.</summary>
public class TweenShapeTests
{
    /// <summary>
    /// Steps first and reads afterwards, so entry i is the state after frame i + 1 and the starting
    /// value is not in the list. Rounding to four places lets callers compare whole lists for
    /// equality.
    /// </summary>
    private static List<Vector3> Run(TestRuntime t, int frames, Func<Vector3> read)
    {
        var seen = new List<Vector3>();
        for (int i = 0; i < frames; i++)
        {
            t.Step();
            var v = read();
            seen.Add(new Vector3(MathF.Round(v.x, 4), MathF.Round(v.y, 4), MathF.Round(v.z, 4)));
        }
        return seen;
    }

    private static Vector3 V(float x, float y = 0, float z = 0) => new(x, y, z);

    /// <summary>
    /// Euler angles read back as 0 to 360, so a swing to -10 degrees shows up as 350; 350 - 360
    /// gives -10 again. Exactly 180 stays as it is.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180 ? degrees - 360 : degrees;

    private static Vector3 Signed(Vector3 euler) => new(Signed(euler.x), Signed(euler.y), Signed(euler.z));

    /// <summary>
    /// The expected values are the formula at e = 0.25, 0.5, 0.75 and 1: 1 * 0.75, 0, -1 * 0.25 and
    /// 0. They are multiplied by the punch and added to the start, so a scale punch of 2 from 1
    /// gives 1 + 1.5 = 2.5 and later 1 - 0.5 = 0.5. With elasticity 0 the negative swing is
    /// flattened to 0.
    /// </summary>
    public static TheoryData<string, Func<Transform, Tween>, Func<Transform, Vector3>, Vector3[]> Punches => new()
    {
        // One swing over the second: sin(2 pi e) (1 - e).
        { "position", t => t.PunchPosition(V(1), 1, vibrato: 1), t => t.LocalPosition, [V(0.75f), V(0), V(-0.25f), V(0)] },
        { "no elasticity: no swing back past the start", t => t.PunchPosition(V(1), 1, 1, elasticity: 0), t => t.LocalPosition, [V(0.75f), V(0), V(0), V(0)] },
        { "scale, from where it is", t => t.PunchScale(V(2, 2, 2), 1, 1), t => t.LocalScale, [V(2.5f, 2.5f, 2.5f), V(1, 1, 1), V(0.5f, 0.5f, 0.5f), V(1, 1, 1)] },
        { "rotation in degrees", t => t.PunchRotation(V(0, 0, 40), 1, 1), t => Signed(t.LocalEulerAngles), [V(0, 0, 30), V(0), V(0, 0, -10), V(0)] },
    };

    [Theory]
    [MemberData(nameof(Punches))]
    public void APunchSwingsAwayAndDiesBackToTheStart(string why, Func<Transform, Tween> make, Func<Transform, Vector3> read, Vector3[] expected)
    {
        using var t = new TestRuntime(frameTime: 0.25);
        var obj = new SceneObject("o").Transform;
        make(obj);
        var got = Run(t, expected.Length, () => read(obj));
        // Positions are compared by distance with some slack, since angles pass through a rotation
        // and back and lose a little precision.
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Vector3.Distance(expected[i], got[i]) < 0.01f, $"{why}: expected {string.Join(", ", expected)}, got {string.Join(", ", got)}");
    }

    /// <summary>
    /// Opens a runtime of its own for each call, so the random numbers depend on the given seed
    /// alone and two calls with the same seed can be compared. Eight frames of 0.125 s make up the
    /// 1 s the shakes last. The start is away from the origin to show that a shake is an offset
    /// from where the object was.
    /// </summary>
    private static List<Vector3> Shake(int seed, Func<Transform, Tween> make, Func<Transform, Vector3> read, int frames = 8)
    {
        using var t = new TestRuntime(frameTime: 0.125, seed: seed);
        var obj = new SceneObject("o").Transform;
        obj.LocalPosition = V(5, 5, 0);
        make(obj);
        return Run(t, frames, () => read(obj));
    }

    [Fact]
    public void AShakeFadesOutToTheStartAndRepeatsWithTheRuntimesSeed()
    {
        // Eight shakes in one second is one a frame, so each sample belongs to a new shake.
        Func<Transform, Tween> shake = t => t.ShakePosition(V(1, 2, 0), 1, vibrato: 8);
        var first = Shake(11, shake, t => t.LocalPosition);
        Assert.Equal(first, Shake(11, shake, t => t.LocalPosition));
        Assert.NotEqual(first, Shake(12, shake, t => t.LocalPosition));
        // The last sample is exactly the start: a shake must leave no drift behind.
        Assert.Equal(V(5, 5, 0), first[^1]);
        // The strength bounds the offset separately on each axis, and the z strength of 0 must
        // leave z untouched.
        for (int i = 0; i < first.Count; i++)
        {
            var off = first[i] - V(5, 5, 0);
            Assert.InRange(MathF.Abs(off.x), 0, 1);
            Assert.InRange(MathF.Abs(off.y), 0, 2);
            Assert.Equal(0, off.z);
        }

        // Without randomness each shake goes to the other side, smaller each time: -(1 - k/n) then +, at a shake a frame.
        var even = Shake(1, t => t.ShakeRotation(V(0, 0, 8), 1, vibrato: 8, randomness: 0), t => t.LocalEulerAngles);
        // With k the frame and n = 8 the swing is 8 * (1 - k / 8), with the sign changing each
        // time: -7, 6, -5 and so on down to 0.
        Assert.Equal(new[] { -7f, 6, -5, 4, -3, 2, -1, 0 }, even.Select(v => MathF.Round(Signed(v.z), 3)));
        var scale = Shake(1, t => t.ShakeScale(V(0.5f, 0.5f, 0.5f), 1, 4), t => t.LocalScale);
        Assert.Equal(V(1, 1, 1), scale[^1]);
        // A randomness of 200 is out of range and is refused with an exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => Shake(1, t => t.ShakePosition(V(1), 1, randomness: 200), t => t.LocalPosition));
    }

    [Fact]
    public void APathRunsThroughItsPointsInStraightLinesAtAnEvenSpeedOrAlongACurve()
    {
        using var t = new TestRuntime(frameTime: 0.25);
        var straight = new SceneObject("straight").Transform;
        var curved = new SceneObject("curved").Transform;
        // The path begins where the object is, at the origin, so it has two legs of length 1. Its
        // even speed is 2 units a second, half a unit a frame, and the corner is reached at half
        // time.
        Vector3[] points = [V(1), V(1, 1)];
        straight.MoveAlong(points, 1);
        curved.MoveAlong([V(1), V(2)], 1, curved: true);
        var got = Run(t, 4, () => straight.Position);
        Assert.Equal(new[] { V(0.5f), V(1), V(1, 0.5f), V(1, 1) }, got);
        Assert.Equal(V(2), curved.Position);

        var bend = new SceneObject("bend").Transform;
        var at = new List<Vector3>();
        // The update callback samples the position right after the tween has set it. Frame 2 is
        // half time, where the curve must pass through (1, 1). At a quarter, straight legs would
        // give a height of exactly 0.5, so a greater height proves the bend.
        Tweens.MoveAlong(bend, [V(1, 1), V(2)], 1, curved: true).SetEase(Ease.Linear).OnUpdate(() => at.Add(bend.Position));
        t.Step(4);
        Assert.True(Vector3.Distance(V(1, 1), at[1]) < 1e-4f, $"through the middle point, got {at[1]}");
        Assert.True(at[0].y > 0.5f, $"a curve, not a straight line, got {at[0]}");
        // An empty list of points gives no path to follow and is refused.
        Assert.Throws<ArgumentException>(() => bend.MoveAlong([], 1));
    }

    [Fact]
    public void TextLabelsTintFadeRevealAndScramble()
    {
        using var t = new TestRuntime(frameTime: 0.25, seed: 3);
        var world = new SceneObject("world").AddComponent<TextLabel>();
        var ui = new SceneObject("ui").AddComponent<Label>();
        var rich = new SceneObject("rich").AddComponent<RichLabel>();
        var faded = new SceneObject("faded").AddComponent<TextLabel>();
        // Tinting and revealing run side by side on the same label, because one drives its colour
        // and the other its text.
        world.TintTo(new Color(0, 0, 0, 1), 1);
        faded.FadeTo(0, 1);
        world.RevealText("Hello", 1);
        // A scramble set of a single character makes the output predictable: the hidden letters
        // can only become "#".
        ui.ScrambleText("ab cd", 1, "#");
        rich.FadeTo(0, 1);
        rich.RevealText("<b>Hi</b> yo", 1);
        var richScramble = new SceneObject("rs").AddComponent<RichLabel>();
        richScramble.ScrambleText("<color=red>abcd</color>", 1, "*");
        // An empty set leaves no character to scramble with, so it is refused.
        Assert.Throws<ArgumentException>(() => ui.ScrambleText("x", 1, ""));
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            t.Step();
            // At e = 0.25, 0.5, 0.75 and 1 five characters give 1, 2, 3 and 5 shown. In "ab cd"
            // the third is the space, which is why frames 2 and 3 look the same. The four letters
            // inside the colour tag give 1, 2, 3 and 4.
            seen.Add($"{world.Text}|{ui.Text}|{rich.Text}|{richScramble.Text}");
        }
        // Characters shown: floor(5 e); a scramble keeps the length, and its spaces.
        // Tags of rich text apply from the start and count for nothing.
        Assert.Equal(new[]
        {
            "H|a# ##|<b>H</b>|<color=red>a***</color>",
            "He|ab ##|<b>Hi</b>|<color=red>ab**</color>",
            "Hel|ab ##|<b>Hi</b> |<color=red>abc*</color>",
            "Hello|ab cd|<b>Hi</b> yo|<color=red>abcd</color>",
        }, seen);
        Assert.Equal(new Color(0, 0, 0, 1), world.Color);
        Assert.Equal(0, faded.Color.a);
        Assert.Equal(0, rich.Color.a);

        // The scrambled characters come from the runtime's seeded random.
        string Scrambled(int seed)
        {
            // One frame is a quarter of the second, so 3 of the 12 characters are settled ("sec")
            // and the rest are drawn at random, apart from the space at index 6, which is kept.
            using var r = new TestRuntime(frameTime: 0.25, seed: seed);
            var label = new SceneObject("l").AddComponent<TextLabel>();
            Tweens.Scramble(label, "secret words", 1);
            r.Step();
            return label.Text!;
        }
        Assert.Equal(Scrambled(5), Scrambled(5));
        Assert.NotEqual(Scrambled(5), Scrambled(6));
        Assert.StartsWith("sec", Scrambled(5));
        Assert.Equal(' ', Scrambled(5)[6]);
    }

    [Fact]
    public void APrependedTweenComesFirstAndMovesTheRestOfTheTimelineLater()
    {
        using var t = new TestRuntime(frameTime: 0.25);
        var obj = new SceneObject("o").Transform;
        var log = new List<string>();
        float fade = 1;
        // The calls are not in timeline order. A prepend pushes what is already there to the
        // right, and a Join attaches to the child added last, which here is the prepended move and
        // not the appended one.
        var seq = Tweens.Sequence()
            .Append(Tweens.MoveLocal(obj, V(0, 1), 0.5f))                        // 0.75 to 1.25 once all is prepended
            .AppendCallback(() => log.Add($"end@{Time.FrameCount}"))               // at 1.25
            .Prepend(Tweens.MoveLocal(obj, V(1), 0.5f))                           // 0.25 to 0.75
            .Join(Tweens.Value(1, 0, 0.5f, v => fade = v))                         // joins the one prepended
            .PrependInterval(0.25f);                                               // 0 to 0.25
        // 0.25 of waiting and two moves of 0.5 make 1.25; the joined value runs beside a move and
        // adds nothing.
        Assert.Equal(1.25f, seq.Duration);
        var got = new List<(Vector3, float)>();
        for (int i = 0; i < 5; i++)
        {
            t.Step();
            got.Add((obj.LocalPosition, fade));
        }
        // The second move goes from (1, 0) to (0, 1) and passes (0.5, 0.5) at time 1. It reads its
        // start when its turn comes and not when it was made, or it would have begun at the
        // origin.
        Assert.Equal(new[] { (V(0), 1f), (V(0.5f), 0.5f), (V(1), 0f), (V(0.5f, 0.5f), 0f), (V(0, 1), 0f) }, got);
        // Time 1.25 falls on the fifth frame.
        Assert.Equal(new[] { "end@5" }, log);
    }

    [Fact]
    public void ASpeedBasedDurationIsTheDistanceAtTheStartOverTheSpeed()
    {
        using var t = new TestRuntime(frameTime: 0.25);
        var obj = new SceneObject("o").Transform;
        // This first position is a decoy. From here the distance would be about 6.4 and the
        // duration 0.64, so a duration of 0.5 proves that the start is read late.
        obj.Position = V(9, 9);
        // 5 units at 10 a second: half a second, read when it starts (after the move below).
        var move = Tweens.Move(obj, V(4, 5), 10).SetSpeedBased().SetDelay(0.25f);
        obj.Position = V(1, 1);
        var path = new SceneObject("p").Transform;
        // For a speed-based path the length of the whole path counts: 2 + 2 = 4 units at 8 a
        // second is 0.5 s, and one frame covers the first leg.
        var along = path.MoveAlong([V(2), V(2, 2)], 8).SetSpeedBased();
        var label = new SceneObject("l").AddComponent<TextLabel>();
        // Text is measured in characters: 8 at 16 a second take 0.5 s, so one frame shows four.
        label.RevealText("abcdefgh", 16).SetSpeedBased();
        t.Step();
        Assert.Equal(0.5f, move.Duration);
        Assert.Equal(0.5f, along.Duration);
        Assert.Equal("abcd", label.Text);
        Assert.Equal(V(2), path.Position);
        // The move needs 0.25 of delay and 0.5 of motion, three frames in all.
        t.Step(2);
        Assert.Equal(V(4, 5), obj.Position);
        Assert.Equal(V(2, 2), path.Position);

        // A sequence reports its duration while it is being built, but a speed-based tween does
        // not know its length until it starts. So neither a sequence nor a child of one may be
        // speed based.
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().SetSpeedBased());
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(Tweens.Move(obj, V(0), 1).SetSpeedBased()));
    }

    /// <summary>Records in its late update where the tweened object is.</summary>
    public sealed class LateWatcher : ScriptComponent
    {
        public readonly List<float> Seen = new();
        /// <summary>
        /// Runs in the frame's late update, so comparing its record with the tween's steps tells
        /// whether the tween moved before or after that hook.
        /// </summary>
        protected internal override void OnLateUpdate() => Seen.Add(MathF.Round(Transform.LocalPosition.x, 4));
    }

    [Fact]
    public void TweensSetToTheLateOrFixedStepMoveThere()
    {
        using var t = new TestRuntime(frameTime: 0.25);
        // Half the frame time, so there are two fixed steps in each frame and the fixed tween can
        // be told from the others by its number of updates.
        Time.FixedDeltaTime = 0.125f;
        var normal = new SceneObject("normal");
        var late = new SceneObject("late");
        var watchNormal = normal.AddComponent<LateWatcher>();
        var watchLate = late.AddComponent<LateWatcher>();
        Tweens.MoveLocal(normal.Transform, V(1), 1);
        var lateTween = Tweens.MoveLocal(late.Transform, V(1), 1).SetUpdate(TweenUpdate.Late);
        int fixedUpdates = 0;
        float fixedValue = 0;
        Tweens.Value(0, 1, 1, v => fixedValue = v).SetUpdate(TweenUpdate.Fixed).OnUpdate(() => fixedUpdates++);
        t.Step(2);
        // The late tween moves after the late hooks: they see it a frame behind.
        Assert.Equal(new[] { 0.25f, 0.5f }, watchNormal.Seen);
        Assert.Equal(new[] { 0f, 0.25f }, watchLate.Seen);
        Assert.Equal(0.5f, late.Transform.LocalPosition.x);
        // Two fixed steps a frame.
        Assert.Equal(4, fixedUpdates);
        Assert.Equal(0.5f, fixedValue);

        // Set back to the normal step, it moves with the frame's motion again.
        lateTween.SetUpdate(TweenUpdate.Normal);
        // On the third frame the tween moves before the late hook, so the watcher sees 0.75 in the
        // same frame. It would still read 0.5 if the tween had stayed on the late step.
        t.Step();
        Assert.Equal(0.75f, watchLate.Seen[^1]);
        // Killing everything and stepping once more checks that the three kinds of step cope with
        // tweens that are gone.
        Tweens.KillAll();
        t.Step();
        Assert.Empty(t.Errors);
    }

    /// <summary>Destroys an object on the fixed step of a given frame.</summary>
    public sealed class FixedDestroyer : ScriptComponent
    {
        public SceneObject? Victim;
        public int AtFrame;
        protected internal override void OnFixedUpdate()
        {
            // Does nothing until the chosen frame, or when no victim is set. The destruction is
            // immediate, so it has happened before the frame's normal tweens step.
            if (Time.FrameCount == AtFrame && Victim is { } v) EngineObject.DestroyImmediate(v);
        }
    }

    [Fact]
    public void AnObjectDestroyedOnTheFixedStepIsSeenByTheFramesTweensThoughTheFixedTweensSteppedFirst()
    {
        using var t = new TestRuntime(frameTime: 0.25);
        // One fixed step a frame. The fixed tween below has no target and keeps that part of the
        // scheduler busy before the normal tweens get their turn.
        Time.FixedDeltaTime = 0.25f;
        var doomed = new SceneObject("doomed");
        // Long loops: after their first step the tweens run on the short path, which checks targets only when objects die.
        var move = Tweens.MoveLocal(doomed.Transform, V(100), 100).SetLoops(-1);
        Tweens.Value(0, 1, 100, _ => { }).SetLoops(-1).SetUpdate(TweenUpdate.Fixed);
        var destroyer = new SceneObject("destroyer").AddComponent<FixedDestroyer>();
        destroyer.Victim = doomed;
        // By frame 3 the move has been started and stepped twice, so it is on the short path when
        // its target dies.
        destroyer.AtFrame = 3;
        t.Step(3);
        // The move is dropped in the very frame of the destruction, although the fixed tweens had
        // stepped before it, and the fixed tween remains as the one active tween.
        Assert.False(move.IsActive);
        Assert.Equal(1, Tweens.ActiveCount);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void RewindPutsBackTheStartAndPausesByHandleTargetOrId()
    {
        using var t = new TestRuntime(frameTime: 0.25);
        var obj = new SceneObject("o").Transform;
        obj.LocalPosition = V(1);
        var move = Tweens.MoveLocal(obj, V(3), 1).SetDelay(0.25f);
        float value = 0;
        int starts = 0;
        Tweens.Value(0, 4, 1, v => value = v).SetId("v").OnStart(() => starts++);
        var other = new SceneObject("other").Transform;
        var seq = Tweens.Sequence().Append(Tweens.MoveLocal(other, V(2), 0.5f)).Append(Tweens.MoveLocal(other, V(4), 0.5f));
        var label = new SceneObject("l").AddComponent<TextLabel>();
        label.Text = "old";
        var reveal = label.RevealText("abcd", 1);
        // After 0.75 s the delayed move is half done, at 1 + 2 * 0.5 = 2. The sequence has
        // finished its first child at 2 and is halfway through the second, at 3.
        t.Step(3);
        Assert.Equal(V(2), obj.LocalPosition);
        Assert.Equal(V(3), other.LocalPosition);

        // A scene object finds the tween that targets its transform. The static calls return how
        // many tweens they reached.
        Assert.Equal(1, Tweens.Rewind(obj.SceneObject));
        Assert.Equal(1, Tweens.Rewind("v"));
        seq.Rewind();
        reveal.Rewind();
        Assert.Equal(V(1), obj.LocalPosition);
        // Rewinding calls the setter with the start value at once, without waiting for a step.
        Assert.Equal(0, value);
        Assert.Equal(V(0), other.LocalPosition);
        // The start of a reveal is no characters shown, so the label's former text does not come
        // back.
        Assert.Equal("", label.Text);
        Assert.False(move.IsPlaying);
        // Rewound tweens are paused, so these frames must change nothing.
        t.Step(2);
        Assert.Equal(V(1), obj.LocalPosition);
        Assert.Equal(0, value);

        // Played again it runs from its start, its delay included, without starting again.
        move.Play();
        seq.Play();
        reveal.Play();
        Tweens.Play("v");
        // Half a second again: the move spends 0.25 on its delay and gets a quarter of the way, 1
        // + 2 * 0.25 = 1.5. The sequence has just finished its first child, and two of the four
        // letters show.
        t.Step(2);
        Assert.Equal(V(1.5f), obj.LocalPosition);
        Assert.Equal(2, value);
        // The start callback ran in the first run and is not repeated after a rewind.
        Assert.Equal(1, starts);
        Assert.Equal(V(2), other.LocalPosition);
        Assert.Equal("ab", label.Text);
    }

    [Fact]
    public void NewShapesOfADestroyedTargetEndQuietly()
    {
        using var t = new TestRuntime(frameTime: 0.25);
        var obj = new SceneObject("o");
        var label = obj.AddComponent<TextLabel>();
        var calls = new List<string>();
        var tweens = new[]
        {
            obj.Transform.PunchPosition(V(1), 1), obj.Transform.ShakeRotation(V(0, 0, 10), 1), obj.Transform.MoveAlong([V(1), V(2)], 1, true),
            label.ScrambleText("abc", 1), Tweens.MoveLocal(obj.Transform, V(1), 1).SetUpdate(TweenUpdate.Late),
        };
        // The same three callbacks go on all five tweens, so any call made after the destruction
        // lands in one list.
        foreach (var tw in tweens) tw.OnUpdate(() => calls.Add("update")).OnComplete(() => calls.Add("complete")).OnKill(() => calls.Add("kill"));
        t.Step();
        // The first step legitimately logs updates. Clearing them leaves room for just what
        // follows the destruction.
        calls.Clear();
        EngineObject.DestroyImmediate(obj);
        t.Step(5);
        // The handle outlives its tween; rewinding through it must neither throw nor call back.
        tweens[0].Rewind();
        Assert.Empty(calls);
        Assert.All(tweens, tw => Assert.False(tw.IsActive));
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Empty(t.Errors);
    }
}
