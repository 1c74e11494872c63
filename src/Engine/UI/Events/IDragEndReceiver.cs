namespace Vorn.Engine;

/// <summary>A component told when the button went up, ending a drag this object held.</summary>
public interface IDragEndReceiver
{
    void OnEndDrag(PointerEvent e);
}
