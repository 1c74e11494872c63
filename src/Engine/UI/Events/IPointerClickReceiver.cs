namespace Vorn.Engine;

/// <summary>A component told when the button went down and up over the object without a drag (the deepest handler first, then up until one uses the event).</summary>
public interface IPointerClickReceiver
{
    void OnPointerClick(PointerEvent e);
}
