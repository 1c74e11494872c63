using Vorn.Engine;
using Vorn.LuaBinding.Exports;

namespace vorn.framework;

/// <summary>
/// Reports the end of a UI animation to a script: an animation event at the clip's end (or the script itself) calls
/// <see cref="InjectionFunc"/>, which hands <see cref="animObject"/> to the registered callback.
/// </summary>
[LuaExport]
public class UIAnim : ScriptComponent
{
    private Action<SceneObject?>? AnimEndCallFun;

    /// <summary>The object reported to the callback: one of its own, not necessarily the object this component is on.</summary>
    public SceneObject? animObject;

    /// <summary>Stores the callback, replacing an earlier one; absent clears it.</summary>
    public void RegistAnimEndCallFun(Action<SceneObject?>? AnimEndCallFun) => this.AnimEndCallFun = AnimEndCallFun;

    /// <summary>Calls the callback, when one is stored, with <see cref="animObject"/>.</summary>
    public void InjectionFunc() => AnimEndCallFun?.Invoke(animObject);

    protected override void OnDestroy() => AnimEndCallFun = null;
}
