namespace Vorn.Engine;

/// <summary>
/// An editable line (or, with <see cref="MultiLine"/>, lines) of text shown by <see cref="TextLabel"/>. A press gives it the
/// keyboard focus and puts the caret under the pointer (dragging selects); typing inserts at the caret, replacing the
/// selection; Backspace and Delete remove, Left, Right, Home and End move the caret (with Shift they select), Ctrl+A
/// selects all; Enter ends editing (or breaks the line with <see cref="MultiLine"/>), as do Escape and a press elsewhere.
/// <see cref="ValueChanged"/> is raised after each edit, <see cref="EditEnded"/> when the focus goes.
/// <see cref="Placeholder"/> shows while the text is empty.
/// </summary>
public class TextInput : Widget, IFocusReceiver, IPointerClickReceiver, IDragBeginReceiver, IDragReceiver
{
    private string text = "";
    private int caret, anchor;
    private Label? label;
    private UIGraphic? placeholder;
    private CaretGraphic? caretGraphic;
    private int characterLimit;

    public ListenerList<string> ValueChanged { get; } = new();
    public ListenerList<string> EditEnded { get; } = new();

    /// <summary>The text; setting it raises <see cref="ValueChanged"/> when it changes and moves the caret to the end.</summary>
    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
            if (text == value) return;
            text = value;
            caret = anchor = text.Length;
            Show();
            ValueChanged.Invoke(text);
        }
    }

    public void SetWithoutNotify(string value)
    {
        text = value ?? "";
        caret = anchor = text.Length;
        Show();
    }

    /// <summary>The label that shows the text.</summary>
    public Label? TextLabel { get => label; set { label = value; caretGraphic = null; Show(); } }

    /// <summary>A graphic shown while the text is empty, hidden otherwise.</summary>
    public UIGraphic? Placeholder { get => placeholder; set { placeholder = value; Show(); } }

    /// <summary>Most characters the text may hold; 0 (the default) means no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set { characterLimit = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "character limit must be 0 (none) or more"); }
    }

    /// <summary>Whether Enter breaks the line instead of ending the edit; default false.</summary>
    public bool MultiLine { get; set; }

    public bool IsFocused { get; private set; }

    /// <summary>Index of the caret in <see cref="Text"/> (before that character).</summary>
    public int CaretPosition { get => caret; set { caret = anchor = System.Math.Clamp(value, 0, text.Length); ShowCaret(); } }

    /// <summary>Start of the selection (the lower of caret and anchor).</summary>
    public int SelectionStart => System.Math.Min(caret, anchor);

    /// <summary>End of the selection, exclusive.</summary>
    public int SelectionEnd => System.Math.Max(caret, anchor);

    public string SelectedText => text.Substring(SelectionStart, SelectionEnd - SelectionStart);

    /// <summary>Selects from <paramref name="start"/> to <paramref name="end"/>, the caret at the end.</summary>
    public void Select(int start, int end)
    {
        anchor = System.Math.Clamp(start, 0, text.Length);
        caret = System.Math.Clamp(end, 0, text.Length);
        ShowCaret();
    }

    /// <summary>Takes the keyboard focus.</summary>
    public void Focus() => GameRuntime.Current.UI.Events.Focus(SceneObject);

    protected override void OnEnable()
    {
        base.OnEnable();
        Show();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (IsFocused) GameRuntime.TryCurrent?.UI.Events.Focus(null);
    }

    public void OnFocus()
    {
        if (!Live) return;
        IsFocused = true;
        ShowCaret();
    }

    public void OnBlur()
    {
        if (!IsFocused) return;
        IsFocused = false;
        anchor = caret;
        ShowCaret();
        EditEnded.Invoke(text);
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (!Live) return;
        int at = IndexUnder(e);
        if (at < 0) return;
        caret = at;
        if (!(GameRuntime.Current.Input.Key(KeyCode.LeftShift) || GameRuntime.Current.Input.Key(KeyCode.RightShift))) anchor = at;
        ShowCaret();
    }

    public void OnPointerClick(PointerEvent e) { if (Live) e.Use(); }

    public void OnBeginDrag(PointerEvent e) { }

    public void OnDrag(PointerEvent e)
    {
        if (!Live) return;
        int at = IndexUnder(e);
        if (at < 0) return;
        caret = at;
        ShowCaret();
    }

    private int IndexUnder(PointerEvent e)
    {
        if (label is not { IsDestroyed: false } l) return text.Length;
        if (!l.Layout.ScreenToLocal(e.Position, e.EventCamera, out var p)) return -1;
        return ToTextIndex(l.IndexAt(p));
    }

    public void OnKeyboard(InputState input)
    {
        if (!IsFocused || !Live) return;
        bool shift = input.Key(KeyCode.LeftShift) || input.Key(KeyCode.RightShift);
        bool control = input.Key(KeyCode.LeftControl) || input.Key(KeyCode.RightControl);
        string before = text;
        bool moved = false;
        if (control && input.KeyDown(KeyCode.A)) { anchor = 0; caret = text.Length; moved = true; }
        else if (input.HasTypedText && !control) Insert(input.TypedText);
        if (input.KeyDown(KeyCode.Backspace))
        {
            if (caret != anchor) DeleteSelection();
            else if (caret > 0) { int from = Step(caret, -1); text = text.Remove(from, caret - from); caret = anchor = from; }
        }
        if (input.KeyDown(KeyCode.Delete))
        {
            if (caret != anchor) DeleteSelection();
            else if (caret < text.Length) { int to = Step(caret, 1); text = text.Remove(caret, to - caret); }
        }
        if (input.KeyDown(KeyCode.Left)) { caret = caret != anchor && !shift ? SelectionStart : Step(caret, -1); if (!shift) anchor = caret; moved = true; }
        if (input.KeyDown(KeyCode.Right)) { caret = caret != anchor && !shift ? SelectionEnd : Step(caret, 1); if (!shift) anchor = caret; moved = true; }
        if (input.KeyDown(KeyCode.Home)) { caret = 0; if (!shift) anchor = caret; moved = true; }
        if (input.KeyDown(KeyCode.End)) { caret = text.Length; if (!shift) anchor = caret; moved = true; }
        if (input.KeyDown(KeyCode.Enter))
        {
            if (MultiLine) Insert("\n");
            else { Blur(before); return; }
        }
        if (input.KeyDown(KeyCode.Escape)) { Blur(before); return; }
        if (text != before)
        {
            Show();
            ValueChanged.Invoke(text);
        }
        else if (moved) ShowCaret();
    }

    private void Blur(string before)
    {
        if (text != before) { Show(); ValueChanged.Invoke(text); }
        GameRuntime.Current.UI.Events.Focus(null);
    }

    private void Insert(string typed)
    {
        if (!MultiLine) typed = typed.Replace("\n", "");
        if (typed.Length == 0) return;
        DeleteSelection();
        if (characterLimit > 0) typed = typed[..System.Math.Min(typed.Length, System.Math.Max(0, characterLimit - text.Length))];
        text = text.Insert(caret, typed);
        caret = anchor = caret + typed.Length;
    }

    private void DeleteSelection()
    {
        if (caret == anchor) return;
        int start = SelectionStart;
        text = text.Remove(start, SelectionEnd - start);
        caret = anchor = start;
    }

    /// <summary>The caret stop one character before (-1) or after (1) <paramref name="index"/>; surrogate pairs count as one.</summary>
    private protected virtual int Step(int index, int direction)
    {
        int next = System.Math.Clamp(index + direction, 0, text.Length);
        if (next > 0 && next < text.Length && char.IsLowSurrogate(text[next]) && char.IsHighSurrogate(text[next - 1])) next += direction;
        return System.Math.Clamp(next, 0, text.Length);
    }

    /// <summary>The label's source index for a caret stop; the same for plain text.</summary>
    private protected virtual int ToTextIndex(int labelIndex) => labelIndex;

    /// <summary>What the label shows for the text; the text itself here.</summary>
    private protected virtual string Display(string value) => value;

    private void Show()
    {
        if (!HasOwner) return;
        if (label is { IsDestroyed: false } l) l.Text = Display(text);
        if (placeholder is { IsDestroyed: false } p) p.Enabled = text.Length == 0;
        ShowCaret();
    }

    private void ShowCaret()
    {
        if (!HasOwner || label is not { IsDestroyed: false } l) return;
        if (caretGraphic is null || caretGraphic.IsDestroyed)
        {
            if (!IsFocused) return;
            var obj = new SceneObject("Caret");
            var layout = obj.UseRectLayout();
            layout.SetParent(l.Transform, false);
            layout.Fill();
            caretGraphic = obj.AddComponent<CaretGraphic>();
            caretGraphic.RaycastTarget = false;
        }
        caretGraphic.Show(l, IsFocused, caret, anchor);
    }
}
