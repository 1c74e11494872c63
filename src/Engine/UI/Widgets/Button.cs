namespace Vorn.Engine;

/// <summary>A widget that raises <see cref="Clicked"/> when clicked while interactable (and uses the click, so it goes no further up).</summary>
public class Button : Widget, IPointerClickReceiver
{
    /// <summary>Raised on each click.</summary>
    public ListenerList Clicked { get; } = new();

    /// <summary>Clicks the button from code: raises <see cref="Clicked"/> when it is interactable and running.</summary>
    public void Click()
    {
        if (Live) Clicked.Invoke();
    }

    public virtual void OnPointerClick(PointerEvent e)
    {
        if (!Live) return;
        e.Use();
        Clicked.Invoke();
    }
}
