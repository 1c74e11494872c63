namespace Vorn.Engine;

/// <summary>
/// Base of the interactive widgets: an interactable switch and a state (normal, hover, pressed, disabled) shown by tinting
/// <see cref="TargetGraphic"/> (by default the first graphic on the same object) with the state's colour.
/// </summary>
public abstract class Widget : Behaviour, IPointerEnterReceiver, IPointerExitReceiver, IPointerDownReceiver, IPointerUpReceiver
{
    private bool interactable = true;
    private bool hovering, pressed;
    private UIGraphic? targetGraphic;
    private bool targetSet;
    private Color normalTint = Color.white;
    private Color hoverTint = new(0.96f, 0.96f, 0.96f, 1);
    private Color pressedTint = new(0.78f, 0.78f, 0.78f, 1);
    private Color disabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Whether the widget reacts to the pointer and keys; default true. Off, it shows the disabled tint.</summary>
    public bool Interactable { get => interactable; set { if (interactable == value) return; interactable = value; if (!value) pressed = false; ShowState(); } }

    /// <summary>The graphic tinted to show the state; default the first graphic on this object.</summary>
    public UIGraphic? TargetGraphic
    {
        get => targetSet ? targetGraphic : SceneObject.GetComponent<UIGraphic>();
        set
        {
            if (TargetGraphic is { } old && old != value) old.Tint = Color.white;
            targetGraphic = value;
            targetSet = true;
            ShowState();
        }
    }

    public Color NormalTint { get => normalTint; set { normalTint = value; ShowState(); } }
    public Color HoverTint { get => hoverTint; set { hoverTint = value; ShowState(); } }
    public Color PressedTint { get => pressedTint; set { pressedTint = value; ShowState(); } }
    public Color DisabledTint { get => disabledTint; set { disabledTint = value; ShowState(); } }

    public WidgetState State => !interactable ? WidgetState.Disabled : pressed ? WidgetState.Pressed : hovering ? WidgetState.Hover : WidgetState.Normal;

    /// <summary>Whether the widget takes input now: interactable and running.</summary>
    protected bool Live => interactable && IsActiveAndEnabled;

    private protected override void Attached() => SceneObject.UseRectLayout();

    protected override void OnEnable() => ShowState();

    protected override void OnDisable()
    {
        hovering = pressed = false;
        if (TargetGraphic is { IsDestroyed: false } g) g.Tint = Color.white;
    }

    private protected void ShowState()
    {
        if (!HasOwner || TargetGraphic is not { IsDestroyed: false } g) return;
        g.Tint = State switch
        {
            WidgetState.Disabled => disabledTint,
            WidgetState.Pressed => pressedTint,
            WidgetState.Hover => hoverTint,
            _ => normalTint,
        };
    }

    public virtual void OnPointerEnter(PointerEvent e) { hovering = true; ShowState(); }

    public virtual void OnPointerExit(PointerEvent e) { hovering = false; ShowState(); }

    public virtual void OnPointerDown(PointerEvent e)
    {
        if (!Live) return;
        pressed = true;
        ShowState();
    }

    public virtual void OnPointerUp(PointerEvent e)
    {
        pressed = false;
        ShowState();
    }
}
