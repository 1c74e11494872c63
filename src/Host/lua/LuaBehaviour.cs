using Vorn.Engine;
using Vorn.LuaBinding.Exports;

namespace vorn.framework;

/// <summary>
/// The component through which a script drives one piece of UI by child name: it finds named descendants and their
/// widgets, wires every button under its object to one click function of the script, sets sprites and text colours,
/// and answers small questions (an animation clip's length, whether the pointer is over an object). It keeps no Lua
/// state of its own: the functions it calls are the delegates the binding made from the script's functions.
/// Added by scripts and object templates, never by the host. Main thread only.
/// </summary>
[LuaExport]
public partial class LuaBehaviour : ScriptComponent
{
    private OrderedDictionary<string, SceneObject>? index;
    private Action<SceneObject?, string, int>? onButtonClick;
    private bool injectionFlag;

    /// <summary>
    /// Name index of this object and every descendant (inactive ones too): depth first, the object itself, then each
    /// child followed by all of its descendants, siblings in order; of equal names the object met last wins, at the place
    /// where the name was first met. Built on the first read while absent and not refreshed when the hierarchy changes:
    /// assign absent to have the next read build it again, or assign a map of your own.
    /// </summary>
    public OrderedDictionary<string, SceneObject>? uiDirObj
    {
        get => index ??= Build();
        // A copy of this component (made from a template, say) is given the original's index with the rest of its state:
        // that one names the original's objects, so the copy builds its own instead.
        set => index = value is NameIndex { Owner: var owner } && owner != this ? null : value;
    }

    /// <summary>Tag passed as the third argument of every click call, so one script function can serve several components. Default 0.</summary>
    public int itag { get; set; }

    /// <summary>Stores the click function, replacing an earlier one; absent clears it. Called with (object, its name, <see cref="itag"/>).</summary>
    public void RegistButtonClick(Action<SceneObject?, string, int>? onButtonClick) => this.onButtonClick = onButtonClick;

    /// <summary>
    /// Once in the component's life (later calls do nothing): for each entry of <see cref="uiDirObj"/>, in index order,
    /// calls <paramref name="onInjectionFunc"/> (when present) with the object and its name, then, when the object has a
    /// button, replaces the button's click listeners with one that calls the click function stored at the time of the
    /// click (if any) with (object, its name, <see cref="itag"/>). So <see cref="RegistButtonClick"/> may come before or
    /// after. An error of the function stops the walk there and reaches the caller; the call still counts as made.
    /// </summary>
    public void InjectionFunc(Action<SceneObject, string>? onInjectionFunc)
    {
        if (injectionFlag) return;
        injectionFlag = true;
        var entries = uiDirObj is { } map ? map.ToArray() : [];
        foreach (var (name, obj) in entries)
        {
            onInjectionFunc?.Invoke(obj, name);
            if (!IsAlive(obj) || obj.GetComponent<Button>() is not { } button) continue;
            button.Clicked.RemoveAllListeners();
            button.Clicked.AddListener(() => onButtonClick?.Invoke(obj, obj.Name, itag));
        }
    }

    /// <summary>For click handlers set up in object templates: calls the click function (when stored) with (<paramref name="obj"/>, its name, <see cref="itag"/>).</summary>
    public void CommonButtonClick(SceneObject? obj)
    {
        if (obj is null)
        {
            EngineLog.Error("CommonButtonClick param obj is null !");
            return;
        }
        onButtonClick?.Invoke(obj, obj.Name, itag);
    }

    /// <summary>A named event without an object: calls the click function (when stored) with (absent, <paramref name="callBackName"/>, <see cref="itag"/>).</summary>
    public void CommonCallBack(string callBackName) => onButtonClick?.Invoke(null, callBackName, itag);

    protected override void OnDestroy()
    {
        onButtonClick = null;
        uiDirObj?.Clear();
        index = null;
    }

    private NameIndex Build()
    {
        var map = new NameIndex(this);
        Add(Transform, map);
        return map;
    }

    private static void Add(Transform t, NameIndex map)
    {
        map[t.SceneObject.Name] = t.SceneObject;
        for (int i = 0; i < t.ChildCount; i++) Add(t.GetChild(i), map);
    }

    /// <summary>An index a component built, marked with that component.</summary>
    private sealed class NameIndex : OrderedDictionary<string, SceneObject>
    {
        public NameIndex(LuaBehaviour owner) : base(StringComparer.Ordinal) => Owner = owner;

        public LuaBehaviour Owner { get; }
    }
}
