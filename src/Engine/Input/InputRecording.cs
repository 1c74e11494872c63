namespace Vorn.Engine;

/// <summary>
/// A timed list of pointer and key events, for the headless input device to play (<see cref="HeadlessInput.Play"/>).
/// Times are unscaled seconds from the first poll of playing; events are kept in time order (ties in the order added).
/// Positions are screen pixels, origin at the bottom left. The builder methods return the recording, so they chain.
/// </summary>
public sealed class InputRecording
{
    private readonly List<RecordedInput> events = new();

    public int Count => events.Count;

    public RecordedInput this[int index] => events[index];

    public IReadOnlyList<RecordedInput> Events => events;

    public InputRecording Add(RecordedInput e)
    {
        if (!double.IsFinite(e.Time) || e.Time < 0) throw new ArgumentOutOfRangeException(nameof(e), "an event's time must be a finite number of seconds, 0 or more");
        int at = events.Count;
        while (at > 0 && events[at - 1].Time > e.Time) at--;
        events.Insert(at, e);
        return this;
    }

    public InputRecording Move(double time, float x, float y) => Add(new(time, RecordedInputKind.Move, new Vector2(x, y)));

    public InputRecording Press(double time, float x, float y, int button = 0) => Add(new(time, RecordedInputKind.Press, new Vector2(x, y), button));

    public InputRecording Release(double time, float x, float y, int button = 0) => Add(new(time, RecordedInputKind.Release, new Vector2(x, y), button));

    /// <summary>Press at <paramref name="time"/> and release one <paramref name="hold"/> later at the same place.</summary>
    public InputRecording Click(double time, float x, float y, double hold = 0.05, int button = 0) =>
        Press(time, x, y, button).Release(time + hold, x, y, button);

    /// <summary>
    /// Press at (<paramref name="fromX"/>, <paramref name="fromY"/>), move in <paramref name="steps"/> equal steps over
    /// <paramref name="duration"/> to (<paramref name="toX"/>, <paramref name="toY"/>), release there one step later.
    /// </summary>
    public InputRecording Drag(double time, float fromX, float fromY, float toX, float toY, double duration = 0.2, int steps = 4, int button = 0)
    {
        if (steps < 1) throw new ArgumentOutOfRangeException(nameof(steps), "a drag takes at least one step");
        Press(time, fromX, fromY, button);
        double step = duration / steps;
        for (int i = 1; i <= steps; i++)
        {
            float t = (float)i / steps;
            Move(time + i * step, fromX + (toX - fromX) * t, fromY + (toY - fromY) * t);
        }
        return Release(time + duration + step, toX, toY, button);
    }

    public InputRecording Scroll(double time, float delta) => Add(new(time, RecordedInputKind.Scroll, Scroll: delta));

    public InputRecording KeyDown(double time, KeyCode key) => Add(new(time, RecordedInputKind.KeyDown, Key: key));

    public InputRecording KeyUp(double time, KeyCode key) => Add(new(time, RecordedInputKind.KeyUp, Key: key));

    /// <summary>Key down at <paramref name="time"/>, up at the same time (a tap seen by one poll).</summary>
    public InputRecording Tap(double time, KeyCode key) => KeyDown(time, key).KeyUp(time, key);

    public InputRecording Type(double time, string text) => Add(new(time, RecordedInputKind.Type, Text: text));
}
