using Vorn.Engine;

namespace Vorn.Player;

/// <summary>
/// What the window shows over the game when a script error stops it: a heading, the message, the traceback with the
/// files as the developer edits them, and the keys (R reloads, C copies the text, Esc quits). An overlay canvas above
/// every other, on its own object kept across scene loads; hidden until <see cref="Show"/>, and made only then: a run
/// without an error never pays for its canvas, labels and font.
/// </summary>
/// <remarks>The panel catches the pointer, so clicks do not reach the game's buttons while it shows.</remarks>
public sealed class ErrorScreen : ScriptComponent
{
    public const KeyCode ReloadKey = KeyCode.R;
    public const KeyCode CopyKey = KeyCode.C;
    public const KeyCode QuitKey = KeyCode.Escape;

    /// <summary>The most traceback lines shown; the copied text has them all.</summary>
    public const int MaxFrames = 14;

    private static readonly Color Panel = new(0.07f, 0.07f, 0.09f, 0.96f);
    private static readonly Color HeadingColour = new(1f, 0.45f, 0.4f);
    private static readonly Color TraceColour = new(0.72f, 0.74f, 0.8f);
    private static readonly Color SourceColour = new(0.6f, 0.85f, 1f);
    private static readonly Color StatusColour = new(0.95f, 0.85f, 0.45f);

    /// <summary>Margin around the text, and the space between two parts of it, in canvas units.</summary>
    private const float Margin = 48, Top = 40, Gap = 22;

    private Canvas canvas = null!;
    // Absent until the first Show (or status) builds the screen.
    private SceneObject? panelObject;
    private Label heading = null!, message = null!, source = null!, trace = null!, status = null!, keys = null!;
    private float arrangedWidth = -1;

    /// <summary>Whether the screen is showing.</summary>
    public bool Visible => panelObject is { ActiveSelf: true };

    /// <summary>The heading shown, empty while hidden.</summary>
    public string Heading => Visible ? heading.Text : "";

    /// <summary>The text C copies: heading, message and the whole traceback. Empty while hidden.</summary>
    public string Report { get; private set; } = "";

    /// <summary>The status line under the traceback ("copied to ..."), empty when none.</summary>
    public string Status => panelObject is null ? "" : status.Text;

    /// <summary>Everything the screen shows now, line by line: what a test reads instead of pixels.</summary>
    public string Shown => Visible ? string.Join("\n", new[] { heading.Text, message.Text, source.Text, trace.Text, status.Text, keys.Text }.Where(t => t.Length > 0)) : "";

    /// <summary>Puts the screen, hidden, on an object of its own that survives scene loads.</summary>
    public static ErrorScreen Install(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var holder = new SceneObject("Vorn Error Screen");
        SceneObject.KeepAcrossLoads(holder);
        return holder.AddComponent<ErrorScreen>();
    }

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(panelObject))]
    private void Build()
    {
        if (panelObject is not null) return;
        canvas = SceneObject.AddComponent<Canvas>();
        canvas.SortOrder = int.MaxValue;
        var panel = Child<TextureImage>(canvas, "Panel");
        panel.Layout.AnchorMin = Vector2.zero;
        panel.Layout.AnchorMax = Vector2.one;
        panel.Layout.Fill();
        panel.Color = Panel;
        panelObject = panel.SceneObject;

        heading = Text(panel, "Heading", 30, HeadingColour);
        message = Text(panel, "Message", 21, Color.white);
        source = Text(panel, "Source", 19, SourceColour);
        trace = Text(panel, "Traceback", 17, TraceColour);
        trace.LineSpacing = 1.2f;
        status = Text(panel, "Status", 17, StatusColour);
        keys = Text(panel, "Keys", 19, TraceColour);
        keys.Layout.AnchorMin = Vector2.zero;
        keys.Layout.AnchorMax = new Vector2(1, 0);
        keys.Layout.Pivot = Vector2.zero;
        keys.Layout.OffsetMin = new Vector2(Margin, 32);
        keys.Layout.OffsetMax = new Vector2(-Margin, 60);
        panelObject.SetActive(false);
    }

    private static Label Text(Component parent, string name, float size, Color colour)
    {
        var label = Child<Label>(parent, name);
        label.FontSize = size;
        label.Color = colour;
        label.RaycastTarget = false;
        var r = label.Layout;
        r.AnchorMin = r.AnchorMax = new Vector2(0, 1);
        r.Pivot = new Vector2(0, 1);
        return label;
    }

    /// <summary>Stacks the parts from the top down, each as tall as its text wrapped at the screen's width.</summary>
    private void Arrange()
    {
        float width = canvas.Layout.Rect.width;
        if (!(width > 0)) width = GameRuntime.Current.Platform.Window.Width / MathF.Max(canvas.ScaleFactor, 1e-3f);
        arrangedWidth = width;
        float inner = MathF.Max(width - 2 * Margin, 100), y = Top;
        foreach (var label in new[] { heading, message, source, trace, status })
        {
            var r = label.Layout;
            r.SizeDelta = new Vector2(inner, 0);
            float h = label.Text.Length == 0 ? 0 : label.PreferredHeight;
            r.SizeDelta = new Vector2(inner, h);
            r.AnchoredPosition = new Vector2(Margin, -y);
            if (h > 0) y += h + Gap;
        }
    }

    // A window made wider or narrower wraps the text again.
    protected override void OnLateUpdate()
    {
        if (Visible && canvas.Layout.Rect.width is var w && w > 0 && w != arrangedWidth) Arrange();
    }

    private static T Child<T>(Component parent, string name) where T : Component, new()
    {
        var obj = new SceneObject(name);
        obj.UseRectLayout().SetParent(parent.Transform, false);
        return obj.AddComponent<T>();
    }

    /// <summary>
    /// Shows <paramref name="headingText"/>, <paramref name="messageText"/>, the line of code it points at
    /// (<paramref name="sourceLine"/>, when known) and the first <see cref="MaxFrames"/> of <paramref name="frames"/>;
    /// <paramref name="keysText"/> is the line of keys at the bottom.
    /// </summary>
    public void Show(string headingText, string messageText, string? sourceLine, IReadOnlyList<string> frames, string keysText)
    {
        Build();
        heading.Text = headingText;
        message.Text = messageText;
        source.Text = sourceLine ?? "";
        var shown = frames.Take(MaxFrames).Select(f => "   " + f).ToList();
        if (frames.Count > MaxFrames) shown.Add($"   ... {frames.Count - MaxFrames} more (C copies them all)");
        trace.Text = shown.Count == 0 ? "" : "stack traceback:\n" + string.Join("\n", shown);
        status.Text = "";
        keys.Text = keysText;
        Report = ErrorText.Report(headingText, sourceLine is null ? messageText : messageText + "\n" + sourceLine, frames);
        panelObject.SetActive(true);
        Arrange();
    }

    /// <summary>Sets the status line under the traceback.</summary>
    public void SetStatus(string text)
    {
        Build();
        status.Text = text ?? "";
        if (Visible) Arrange();
    }

    public void Hide()
    {
        panelObject?.SetActive(false);
        Report = "";
    }
}
