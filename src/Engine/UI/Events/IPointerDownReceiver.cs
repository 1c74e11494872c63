namespace Vorn.Engine;

/// <summary>A component told when the button went down over the object (the deepest handler first, then up until one uses the event).</summary>
public interface IPointerDownReceiver
{
    void OnPointerDown(PointerEvent e);
}
