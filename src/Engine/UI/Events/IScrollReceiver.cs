namespace Vorn.Engine;

/// <summary>A component told when the wheel turned over the object (the deepest handler first, then up until one uses the event).</summary>
public interface IScrollReceiver
{
    void OnScroll(PointerEvent e);
}
