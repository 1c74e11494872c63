namespace Vorn.Engine;

/// <summary>A component told when the pointer moved past the drag threshold with the button down, starting on the object; the object keeps the pointer until the drag ends.</summary>
public interface IDragBeginReceiver
{
    void OnBeginDrag(PointerEvent e);
}
