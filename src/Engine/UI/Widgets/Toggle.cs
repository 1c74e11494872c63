namespace Vorn.Engine;

/// <summary>
/// A widget switched on and off by clicks; <see cref="Checkmark"/> (a graphic, usually a child) is shown only while on.
/// <see cref="ValueChanged"/> is raised with the new value whenever it changes, by click or by code.
/// </summary>
public class Toggle : Widget, IPointerClickReceiver
{
    private bool isOn;
    private UIGraphic? checkmark;

    public ListenerList<bool> ValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set { if (isOn == value) return; isOn = value; ShowCheck(); ValueChanged.Invoke(value); }
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetWithoutNotify(bool value)
    {
        isOn = value;
        ShowCheck();
    }

    public UIGraphic? Checkmark { get => checkmark; set { checkmark = value; ShowCheck(); } }

    private void ShowCheck()
    {
        if (checkmark is { IsDestroyed: false } c) c.Enabled = isOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowCheck();
    }

    public virtual void OnPointerClick(PointerEvent e)
    {
        if (!Live) return;
        e.Use();
        IsOn = !isOn;
    }
}
