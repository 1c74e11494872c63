namespace Vorn.Engine;

/// <summary>A component told when the pointer moved during a drag this object holds.</summary>
public interface IDragReceiver
{
    void OnDrag(PointerEvent e);
}
