namespace Vorn.Engine;

/// <summary>A component told when the button went up after going down over the object (the same handlers as the press).</summary>
public interface IPointerUpReceiver
{
    void OnPointerUp(PointerEvent e);
}
