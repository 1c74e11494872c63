using Vorn.Engine;
using Vorn.LuaBinding.Exports;

namespace vorn.framework;

/// <summary>
/// Cuts a click-through hole into the UI element on its object: pointer events inside <see cref="_targetRect"/> (as the
/// event camera sees it) pass to what lies beneath; elsewhere the element takes them as usual.
/// </summary>
[LuaExport]
public class RaycasValid : ScriptComponent, IRaycastFilter
{
    /// <summary>The hole; absent (the default) means none, and the element takes the pointer everywhere.</summary>
    public RectLayout? _targetRect;

    /// <summary>True (the element takes the pointer) without a hole, or when the point lies outside it.</summary>
    public bool TakesPointer(Vector2 screenPoint, Camera? eventCamera) =>
        _targetRect is not { IsDestroyed: false } hole || !hole.ContainsScreenPoint(screenPoint, eventCamera);
}
