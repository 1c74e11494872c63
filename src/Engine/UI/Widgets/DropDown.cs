namespace Vorn.Engine;

/// <summary>
/// Picks one of <see cref="Options"/>: a click opens a list of them under the widget (on its root canvas, over everything
/// else there), a click on an option picks it and closes the list, a click anywhere else closes it. <see cref="Caption"/>
/// shows the picked option; <see cref="ValueChanged"/> is raised with the new index.
/// </summary>
public class DropDown : Widget, IPointerClickReceiver
{
    private readonly List<string> options = new();
    private int value;
    private SceneObject? list, blocker;

    public ListenerList<int> ValueChanged { get; } = new();

    public IReadOnlyList<string> Options => options;

    // Canvas units between an option's text and the list's sides.
    private const float TextInset = 8;

    /// <summary>The label showing the picked option.</summary>
    public Label? Caption { get; set; }

    /// <summary>Height of one option in the list, in canvas units; default 30.</summary>
    public float ItemHeight { get; set; } = 30;

    public Font? Font { get; set; }
    public float FontSize { get; set; } = 14;
    public Color TextColor { get; set; } = Color.black;
    public Color ListColor { get; set; } = Color.white;
    public Color ItemColor { get; set; } = new(0.95f, 0.95f, 0.95f, 1);

    public bool IsOpen => list is not null && EngineObject.IsAlive(list);

    /// <summary>The picked index, kept within the options (0 with none).</summary>
    public int Value { get => value; set => Set(value, true); }

    public void SetWithoutNotify(int v) => Set(v, false);

    public void AddOptions(IEnumerable<string> names)
    {
        options.AddRange(names);
        Set(value, false);
    }

    /// <summary>Adds one option at the end (scripts, which hand over tables rather than sequences of texts, add them so).</summary>
    public void AddOption(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        options.Add(name);
        Set(value, false);
    }

    public void ClearOptions()
    {
        options.Clear();
        Set(0, false);
    }

    private void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : System.Math.Clamp(v, 0, options.Count - 1);
        bool changed = v != value;
        value = v;
        if (Caption is { IsDestroyed: false } c) c.Text = options.Count == 0 ? "" : options[value];
        if (changed && notify) ValueChanged.Invoke(v);
    }

    public virtual void OnPointerClick(PointerEvent e)
    {
        if (!Live) return;
        e.Use();
        if (IsOpen) Close(); else Open();
    }

    /// <summary>Shows the list of options.</summary>
    public void Open()
    {
        if (IsOpen || !Live) return;
        var canvas = ((RectLayout)Transform).Canvas?.RootCanvas;
        if (canvas is null) return;
        var root = canvas.Layout;

        blocker = new SceneObject("Drop-down blocker");
        var blockerLayout = blocker.UseRectLayout();
        blockerLayout.SetParent(root, false);
        blockerLayout.Fill();
        blocker.AddComponent<SpriteImage>().Color = Color.clear;
        blocker.AddComponent<Button>().Clicked.AddListener(Close);

        list = new SceneObject("Drop-down list");
        var listLayout = list.UseRectLayout();
        listLayout.SetParent(root, false);
        // The list hangs below the widget, as wide as it, placed in the root canvas's space.
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectLayout)Transform).GetWorldCorners(corners);
        var bottomLeft = root.InverseTransformPoint(corners[0]);
        var bottomRight = root.InverseTransformPoint(corners[3]);
        listLayout.Pivot = new Vector2(0, 1);
        listLayout.SizeDelta = new Vector2(bottomRight.x - bottomLeft.x, ItemHeight * options.Count);
        listLayout.AnchoredPosition = new Vector2(bottomLeft.x, bottomLeft.y);
        list.AddComponent<SpriteImage>().Color = ListColor;
        var group = list.AddComponent<VerticalLayout>();
        for (int i = 0; i < options.Count; i++)
        {
            int index = i;
            var item = new SceneObject($"Item {i}: {options[i]}");
            item.UseRectLayout().SetParent(listLayout, false);
            ((RectLayout)item.Transform).SizeDelta = new Vector2(0, ItemHeight);
            item.AddComponent<SpriteImage>().Color = ItemColor;
            item.AddComponent<Button>().Clicked.AddListener(() => Pick(index));
            var text = new SceneObject("Label");
            var textLayout = text.UseRectLayout();
            textLayout.SetParent(item.Transform, false);
            textLayout.Fill();
            // Inset like the caption of a field, so the texts do not touch the list's edges.
            textLayout.OffsetMin = new Vector2(TextInset, 0);
            textLayout.OffsetMax = new Vector2(-TextInset, 0);
            var label = text.AddComponent<Label>();
            label.Text = options[i];
            label.Font = Font;
            label.FontSize = FontSize;
            label.Color = TextColor;
            label.Alignment = RectAlignment.Left;
            label.RaycastTarget = false;
        }
        group.MarkDirty();
    }

    /// <summary>Hides the list of options.</summary>
    public void Close()
    {
        // At once, not at the end of the frame: the list must not take another click.
        if (list is not null) EngineObject.DestroyImmediate(list);
        if (blocker is not null) EngineObject.DestroyImmediate(blocker);
        list = blocker = null;
    }

    private void Pick(int index)
    {
        Close();
        Value = index;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Close();
    }
}
