using Vorn.Engine;

namespace vorn.framework;

/// <summary>
/// The host's on-screen keyboard: a panel of keys along the bottom of the screen, drawn with the engine's UI on a canvas
/// of its own above every other (sort order <see cref="SortOrder"/>). Each change of its text raises
/// <see cref="KeyboardInput"/>; its OK key raises <see cref="KeyboardConfirm"/> and then closes it; closing (the Close
/// key, <see cref="Hide"/>, or opening it again) raises <see cref="KeyboardComplete"/>. Every event carries the text as
/// it stands. Pressing its keys leaves the keyboard focus where it was, so a focused text input stays focused.
/// </summary>
/// <remarks>
/// Whoever opens it subscribes to its events for that session (see <see cref="KeyboardOpener"/>); a handler that throws
/// is logged and the others still run. Main thread only.
/// </remarks>
public class OnScreenKeyboard : ComponentSingleton<OnScreenKeyboard>, IFocusKeeper
{
    /// <summary>Sort order of the keyboard's canvas among the root canvases.</summary>
    public const int SortOrder = 30000;

    /// <summary>The names of the keys that are not characters.</summary>
    public const string Backspace = "Backspace", Space = "Space", Shift = "Shift", Confirm = "OK", Close = "Close";

    private static readonly string[][] Rows =
    [
        ["1", "2", "3", "4", "5", "6", "7", "8", "9", "0"],
        ["q", "w", "e", "r", "t", "y", "u", "i", "o", "p"],
        ["a", "s", "d", "f", "g", "h", "j", "k", "l", Backspace],
        [Shift, "z", "x", "c", "v", "b", "n", "m", ",", "."],
        [Close, Space, Confirm],
    ];

    private const float KeyWidth = 80, KeyHeight = 40, Gap = 5, Margin = 6;

    /// <summary>Height of the keyboard in canvas units of its 1280 x 720 reference screen: the text bar and five rows of keys.</summary>
    public const float Height = Margin + KeyHeight + 2 * Gap + 5 * (KeyHeight + Gap) - Gap + Margin;

    private readonly Dictionary<string, (RectLayout Rect, Label Label)> keys = new(StringComparer.Ordinal);
    private SceneObject? panel;
    private Label? preview;
    private string text = "";
    private int maxLength;
    private bool shift;

    /// <summary>Raised with the new text after each change by a key.</summary>
    public event Action<KeyboardResult>? KeyboardInput;

    /// <summary>Raised when the OK key is pressed, just before the keyboard closes.</summary>
    public event Action<KeyboardResult>? KeyboardConfirm;

    /// <summary>Raised when the keyboard has closed.</summary>
    public event Action<KeyboardResult>? KeyboardComplete;

    /// <summary>Whether the keyboard is showing.</summary>
    public bool IsOpen => panel is not null && IsAlive(panel);

    /// <summary>The keyboard's text.</summary>
    public string Text => text;

    /// <summary>Most characters the text may hold; 0 means no limit.</summary>
    public int MaxLength => maxLength;

    /// <summary>Shows the keyboard with <paramref name="defaultValue"/> as its text and no length limit.</summary>
    public void Show(string? defaultValue) => Show(defaultValue, 0);

    /// <summary>
    /// Shows the keyboard with <paramref name="defaultValue"/> as its text, holding at most <paramref name="maxLength"/>
    /// characters (0: no limit). When it is showing already, that session is closed first (with its complete event).
    /// </summary>
    public void Show(string? defaultValue, int maxLength)
    {
        if (maxLength < 0) throw new ArgumentOutOfRangeException(nameof(maxLength), "the most characters must be 0 (no limit) or more");
        if (IsOpen) Hide();
        this.maxLength = maxLength;
        text = Limit(defaultValue ?? "");
        shift = false;
        Build();
        ShowText();
    }

    /// <summary>Closes the keyboard and raises <see cref="KeyboardComplete"/>; nothing when it is not showing.</summary>
    public void Hide()
    {
        if (!IsOpen) return;
        var old = panel!;
        panel = null;
        preview = null;
        keys.Clear();
        // Not at once: the key whose click closed it is still being delivered.
        old.SetActive(false);
        Destroy(old);
        Raise(KeyboardComplete);
    }

    /// <summary>Sets the text without raising an event, as when the field it types into was edited another way.</summary>
    public void SetText(string? value)
    {
        text = Limit(value ?? "");
        ShowText();
    }

    /// <summary>
    /// Presses a key by name, as a click on it does: a character types it (Shift makes the next letter a capital),
    /// <see cref="Backspace"/> removes the last character, <see cref="Space"/> types a space, <see cref="Confirm"/> confirms
    /// and closes, <see cref="Close"/> closes. Nothing while the keyboard is not showing.
    /// </summary>
    public void Press(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!IsOpen) return;
        switch (key)
        {
            case Backspace:
                if (text.Length == 0) return;
                int cut = text.Length - 1;
                if (cut > 0 && char.IsLowSurrogate(text[cut]) && char.IsHighSurrogate(text[cut - 1])) cut--;
                Change(text[..cut]);
                return;
            case Space:
                Change(Limit(text + " "));
                return;
            case Shift:
                shift = !shift;
                ShowShift();
                return;
            case Confirm:
                Raise(KeyboardConfirm);
                Hide();
                return;
            case Close:
                Hide();
                return;
        }
        var typed = shift ? key.ToUpperInvariant() : key;
        if (shift)
        {
            shift = false;
            ShowShift();
        }
        Change(Limit(text + typed));
    }

    /// <summary>The rectangle of a key by name (as <see cref="Press"/> takes it), or absent when the keyboard is not showing.</summary>
    public RectLayout? FindKey(string key) => key is not null && keys.TryGetValue(key, out var k) ? k.Rect : null;

    public override void Dispose()
    {
        base.Dispose();
        if (panel is not null && IsAlive(panel)) Destroy(panel);
        panel = null;
        keys.Clear();
        KeyboardInput = KeyboardConfirm = KeyboardComplete = null;
    }

    protected override void OnDestroy()
    {
        KeyboardInput = KeyboardConfirm = KeyboardComplete = null;
        base.OnDestroy();
    }

    private string Limit(string value) => maxLength > 0 && value.Length > maxLength ? value[..maxLength] : value;

    private void Change(string next)
    {
        if (next == text) return;
        text = next;
        ShowText();
        Raise(KeyboardInput);
    }

    private void Raise(Action<KeyboardResult>? handlers)
    {
        if (handlers is null) return;
        var result = new KeyboardResult(text);
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<KeyboardResult>)h)(result); }
            catch (Exception e) { EngineLog.Exception(e, this); }
        }
    }

    private void ShowText()
    {
        if (preview is { IsDestroyed: false } p) p.Text = text + "|";
    }

    private void ShowShift()
    {
        foreach (var (name, key) in keys)
            if (name.Length == 1 && char.IsLetter(name[0])) key.Label.Text = shift ? name.ToUpperInvariant() : name;
        if (keys.TryGetValue(Shift, out var s)) s.Label.Color = shift ? new Color(1, 0.85f, 0.4f, 1) : Color.white;
    }

    private void Build()
    {
        keys.Clear();
        panel = new SceneObject("On-screen keyboard");
        var canvasLayout = panel.UseRectLayout();
        canvasLayout.SetParent(Transform, false);
        var canvas = panel.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        var scaler = panel.AddComponent<ResolutionScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchHeight = 1;

        var back = Part("Keys", canvasLayout, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, Height), Vector2.zero);
        back.SceneObject.AddComponent<SpriteImage>().Color = new Color(0.11f, 0.12f, 0.15f, 0.97f);

        float rowWidth = 10 * KeyWidth + 9 * Gap;
        var bar = Part("Text", back, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(rowWidth, KeyHeight), new Vector2(0, -Margin));
        bar.SceneObject.AddComponent<SpriteImage>().Color = new Color(0.93f, 0.94f, 0.96f, 1);
        var previewLayout = Part("Value", bar, Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), new Vector2(-24, 0), Vector2.zero);
        preview = previewLayout.SceneObject.AddComponent<Label>();
        preview.FontSize = 24;
        preview.Color = new Color(0.1f, 0.1f, 0.12f, 1);
        preview.Alignment = RectAlignment.Left;
        preview.Wrap = false;
        preview.RaycastTarget = false;

        for (int row = 0; row < Rows.Length; row++)
        {
            var names = Rows[row];
            float y = -(Margin + KeyHeight + 2 * Gap + row * (KeyHeight + Gap));
            var widths = names.Select(n => n == Space ? rowWidth - 2 * (KeyWidth * 1.5f + Gap) : n is Close or Confirm ? KeyWidth * 1.5f : KeyWidth).ToArray();
            float x = -(widths.Sum() + Gap * (names.Length - 1)) / 2;
            for (int i = 0; i < names.Length; i++)
            {
                AddKey(back, names[i], x, y, widths[i]);
                x += widths[i] + Gap;
            }
        }
        ShowShift();
    }

    private void AddKey(RectLayout parent, string name, float x, float y, float width)
    {
        var rect = Part("Key " + name, parent, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, 1), new Vector2(width, KeyHeight), new Vector2(x, y));
        var image = rect.SceneObject.AddComponent<SpriteImage>();
        image.Color = name is Confirm ? new Color(0.22f, 0.55f, 0.36f, 1) : name.Length == 1 ? new Color(0.3f, 0.32f, 0.38f, 1) : new Color(0.22f, 0.24f, 0.29f, 1);
        rect.SceneObject.AddComponent<Button>().Clicked.AddListener(() => Press(name));
        var labelRect = Part("Label", rect, Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.zero);
        var label = labelRect.SceneObject.AddComponent<Label>();
        label.Text = name == Backspace ? "Delete" : name == Space ? "space" : name;
        label.FontSize = name.Length == 1 ? 22 : 18;
        label.Alignment = RectAlignment.Center;
        label.Wrap = false;
        label.RaycastTarget = false;
        keys[name] = (rect, label);
    }

    private static RectLayout Part(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 position)
    {
        var r = new SceneObject(name).UseRectLayout();
        r.SetParent(parent, false);
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = pivot;
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return r;
    }
}
