using System.Globalization;

namespace Vorn.Engine;

/// <summary>
/// Text at the top left of the screen while <see cref="Enabled"/>: frames per second and frame time averaged over the last
/// <see cref="SampleCount"/> frames of unscaled time, and the number of debug lines. It draws from the loop's overlay event,
/// after the scene, and samples frame times whether or not it is shown, so the numbers are right as soon as it is switched on.
/// </summary>
public sealed class DebugOverlay
{
    /// <summary>Frames the averages cover.</summary>
    public const int SampleCount = 60;

    private readonly float[] samples = new float[SampleCount];
    private readonly Action<DrawList> draw;
    private int sampleCount, next;
    private double sum;
    private float fontSize = 16f;

    public DebugOverlay() { draw = Draw; }

    /// <summary>The loop this overlay draws into, or absent.</summary>
    public GameRuntime? Runtime { get; private set; }

    /// <summary>Whether the text is drawn. Off by default.</summary>
    public bool Enabled { get; set; }

    /// <summary>Font of the text; absent uses the device's default font.</summary>
    public Font? Font { get; set; }

    /// <summary>Text height in pixels, positive and finite; default 16.</summary>
    public float FontSize
    {
        get => fontSize;
        set => fontSize = float.IsFinite(value) && value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "font size must be a positive finite number of pixels");
    }

    public Color TextColor { get; set; } = Color.white;

    /// <summary>Average of the sampled frame times in seconds; 0 before the first frame.</summary>
    public float AverageFrameTime => sampleCount == 0 ? 0f : (float)(sum / sampleCount);

    /// <summary>Frames per second from <see cref="AverageFrameTime"/>; 0 before the first frame.</summary>
    public float FramesPerSecond => AverageFrameTime > 0 ? 1f / AverageFrameTime : 0f;

    /// <summary>Starts drawing into <paramref name="runtime"/>'s frames, leaving the loop it was attached to before.</summary>
    public void Attach(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (Runtime == runtime) return;
        Detach();
        Runtime = runtime;
        runtime.Overlay += draw;
        sampleCount = next = 0;
        sum = 0;
    }

    public void Detach()
    {
        if (Runtime is null) return;
        Runtime.Overlay -= draw;
        Runtime = null;
    }

    /// <summary>Switches this overlay and the loop's debug lines together: both on if the overlay was off, else both off.</summary>
    public void Toggle()
    {
        Enabled = !Enabled;
        if (Runtime is not null) Runtime.Renderer.DebugLines.Visible = Enabled;
    }

    /// <summary>The lines of text the overlay shows now.</summary>
    public string[] Lines()
    {
        var inv = CultureInfo.InvariantCulture;
        int debugLines = Runtime?.Renderer.DebugLines.Count ?? 0;
        return
        [
            string.Format(inv, "{0:0.0} FPS  {1:0.00} ms", FramesPerSecond, AverageFrameTime * 1000f),
            string.Format(inv, "debug lines: {0}", debugLines),
        ];
    }

    private void Draw(DrawList frame)
    {
        if (Runtime is not { } runtime) return;
        float dt = runtime.Clock.UnscaledDeltaTime;
        if (sampleCount == SampleCount) sum -= samples[next];
        else sampleCount++;
        samples[next] = dt;
        sum += dt;
        next = (next + 1) % SampleCount;

        if (!Enabled) return;
        var lines = Lines();
        float size = FontSize, lineHeight = size * 1.25f, margin = 8f;
        int longest = 0;
        foreach (var l in lines) longest = System.Math.Max(longest, l.Length);
        // A dark backing so the text reads over any scene; widths are estimated, the device's font decides the real ones.
        float right = margin * 2 + longest * size * 0.6f, bottom = margin * 2 + lines.Length * lineHeight;
        var shade = new Color(0, 0, 0, 0.6f).ToBytes();
        frame.AddQuad(null, null, null,
            new Vertex(0, 0, 0, 0, shade), new Vertex(right, 0, 0, 0, shade),
            new Vertex(right, bottom, 0, 0, shade), new Vertex(0, bottom, 0, 0, shade));
        for (int i = 0; i < lines.Length; i++)
            frame.AddText(null, Font, lines[i], new Vector2(margin, margin + i * lineHeight), size, TextColor);
    }
}
