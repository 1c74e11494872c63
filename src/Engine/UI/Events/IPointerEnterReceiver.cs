namespace Vorn.Engine;

/// <summary>A component told when the pointer came over the object or one below it.</summary>
public interface IPointerEnterReceiver
{
    void OnPointerEnter(PointerEvent e);
}
