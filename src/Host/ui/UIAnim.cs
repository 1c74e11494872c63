using Vorn.Engine;
using Vorn.LuaBinding.Exports;

namespace vorn.framework;

/// <summary>
/// Reports the end of a UI animation to a script: an animation event at the end of the clip calls
/// <see cref="InjectionFunc"/> on the object's components (see <see cref="ClipEvent"/>), which hands
/// <see cref="animObject"/> to the callback the script registered.
/// </summary>
[LuaExport]
public class UIAnim : ScriptComponent
{
    private Action<SceneObject?>? AnimEndCallFun;

    /// <summary>The object reported to the callback; set in the object's settings or by the scripts (not necessarily this component's own object).</summary>
    public SceneObject? animObject;

    /// <summary>Stores <paramref name="AnimEndCallFun"/>, replacing any earlier callback.</summary>
    public void RegistAnimEndCallFun(Action<SceneObject?>? AnimEndCallFun) => this.AnimEndCallFun = AnimEndCallFun;

    /// <summary>Calls the stored callback with <see cref="animObject"/>; does nothing without one.</summary>
    public void InjectionFunc() => AnimEndCallFun?.Invoke(animObject);

    protected override void OnDestroy() => AnimEndCallFun = null;
}
