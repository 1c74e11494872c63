namespace Vorn.Engine;

/// <summary>
/// A component that decides, per pointer position, whether the UI graphic on its object or below it takes the pointer.
/// The event system asks every filter from the graphic's object up to the root; one "no" lets the pointer through to
/// what lies beneath. A filter that throws counts as "no" (and is logged once). Disabled behaviours are not asked.
/// </summary>
public interface IRaycastFilter
{
    /// <param name="screenPoint">Pointer position in screen pixels, origin bottom left.</param>
    /// <param name="eventCamera">The camera of the graphic's canvas; absent for overlay canvases, whose world is the screen.</param>
    bool TakesPointer(Vector2 screenPoint, Camera? eventCamera);
}
