namespace Vorn.Engine;

/// <summary>Input that tests script: what they set is reported at the next poll.</summary>
public sealed class HeadlessInput : IInputDevice
{
    // Made at the first key: sets and lists of an enum are code the runtime compiles at its first use, which a run
    // that presses no key should not pay.
    private HashSet<KeyCode>? held;
    private List<KeyCode>? taps;
    private readonly bool[] buttons = new bool[InputState.ButtonCount];
    private readonly List<int> clicks = new();

    /// <summary>Screen pixels, origin bottom left.</summary>
    public Vector2 MousePosition { get; set; }
    public float Scroll { get; set; }

    public void Hold(KeyCode key) => (held ??= new()).Add(key);
    public void Release(KeyCode key) => held?.Remove(key);
    /// <summary>A press and release within one frame.</summary>
    public void Tap(KeyCode key) => (taps ??= new()).Add(key);
    public void HoldButton(int button) => buttons[button] = true;
    public void ReleaseButton(int button) => buttons[button] = false;
    public void Click(int button) => clicks.Add(button);

    private readonly System.Text.StringBuilder typed = new();
    private InputRecording? recording;
    private int next;
    private double start = double.NaN;

    /// <summary>Characters to report as typed at the next poll.</summary>
    public void Type(string text) => typed.Append(text);

    /// <summary>
    /// Plays <paramref name="input"/>: its times count from the next poll, which applies what is due at time 0; each later
    /// poll applies, in order, every event due by then (unscaled loop time). Replaces a recording still playing.
    /// </summary>
    public void Play(InputRecording input)
    {
        recording = input;
        next = 0;
        start = double.NaN;
    }

    /// <summary>Whether a recording still has events to play.</summary>
    public bool Playing => recording is not null && next < recording.Count;

    public void Poll(InputState state)
    {
        if (recording is not null) ApplyDue(state.Time);
        state.ReleaseAllKeys();
        if (held is not null)
            foreach (var k in held) state.SetKey(k, true);
        if (taps is not null)
        {
            foreach (var k in taps) state.PressKey(k);
            taps.Clear();
        }
        for (int b = 0; b < buttons.Length; b++) state.SetButton(b, buttons[b]);
        foreach (var b in clicks) state.PressButton(b);
        clicks.Clear();
        state.MousePosition = MousePosition;
        state.MouseScroll = Scroll;
        Scroll = 0;
        foreach (var chunk in typed.GetChunks())
            foreach (var c in chunk.Span) state.Type(c);
        typed.Clear();
    }

    private void ApplyDue(double now)
    {
        if (double.IsNaN(start)) start = now;
        // A step of the manual clock adds a fraction such as 1/60 many times: allow for the rounding of the sum.
        double elapsed = now - start + 1e-9;
        var events = recording!;
        for (; next < events.Count && events[next].Time <= elapsed; next++)
        {
            var e = events[next];
            switch (e.Kind)
            {
                case RecordedInputKind.Move: MousePosition = e.Position; break;
                case RecordedInputKind.Press: MousePosition = e.Position; HoldButton(e.Button); Click(e.Button); break;
                case RecordedInputKind.Release: MousePosition = e.Position; ReleaseButton(e.Button); break;
                case RecordedInputKind.Scroll: Scroll += e.Scroll; break;
                case RecordedInputKind.KeyDown: Hold(e.Key); Tap(e.Key); break;
                case RecordedInputKind.KeyUp: Release(e.Key); break;
                case RecordedInputKind.Type: Type(e.Text ?? ""); break;
            }
        }
        if (next >= events.Count) recording = null;
    }
}
