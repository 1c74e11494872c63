using Vorn.Engine;
using Vorn.LuaBinding.Exports;

namespace vorn.framework;

/// <summary>Reports clicks on its object to a script callback, with the object, its name and 0.</summary>
[LuaExport]
public class UIPointerClick : ScriptComponent, IPointerClickReceiver
{
    private Action<SceneObject, string, int>? onPointerClick;

    /// <summary>Stores the callback, replacing an earlier one; absent clears it.</summary>
    public void RegistPointerClick(Action<SceneObject, string, int>? onPointerClick) => this.onPointerClick = onPointerClick;

    /// <summary>
    /// Called by the event system on a click of the object (scripts may call it too, with any event or absent): calls the
    /// callback, when one is stored, with this object, its name and 0. The click goes on up the hierarchy.
    /// </summary>
    public void OnPointerClick(PointerEvent? eventData) => onPointerClick?.Invoke(SceneObject, SceneObject.Name, 0);

    protected override void OnDestroy() => onPointerClick = null;
}
