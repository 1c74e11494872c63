namespace Vorn.Engine;

/// <summary>A component told when the pointer left the object and everything below it.</summary>
public interface IPointerExitReceiver
{
    void OnPointerExit(PointerEvent e);
}
