using Vorn.Engine;

namespace vorn.framework;

// Lookups by name through the name index; a name the index does not hold gives absent, never an error.
public partial class LuaBehaviour
{
    /// <summary>The object of that name in the name index, or absent.</summary>
    public SceneObject? FindGameObject(string name) =>
        name is not null && uiDirObj is { } map && map.TryGetValue(name, out var obj) && IsAlive(obj) ? obj : null;

    /// <summary>The <typeparamref name="T"/> component of the named object; absent when there is no such object or it has none.</summary>
    public T? FindComponent<T>(string name) where T : class => FindGameObject(name)?.GetComponent<T>();

    /// <summary>The component of <paramref name="type"/> (a class table in Lua) on the named object, or absent.</summary>
    public Component? FindComponent(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return FindGameObject(name)?.GetComponent(type);
    }

    /// <summary>The text label (plain or rich) of the named object.</summary>
    public Label? FindText(string name) => FindComponent<Label>(name);

    /// <summary>The rich text label of the named object.</summary>
    public RichLabel? FindRichText(string name) => FindComponent<RichLabel>(name);

    public Slider? FindSlider(string name) => FindComponent<Slider>(name);

    /// <summary>The sprite image of the named object.</summary>
    public SpriteImage? FindImage(string name) => FindComponent<SpriteImage>(name);

    /// <summary>The texture image of the named object.</summary>
    public TextureImage? FindRawImage(string name) => FindComponent<TextureImage>(name);

    public Toggle? FindToggle(string name) => FindComponent<Toggle>(name);

    public ScrollBar? FindScrollbar(string name) => FindComponent<ScrollBar>(name);

    /// <summary>The scroll area of the named object.</summary>
    public ScrollArea? FindScrollRect(string name) => FindComponent<ScrollArea>(name);

    public DropDown? FindDropdown(string name) => FindComponent<DropDown>(name);

    /// <summary>The text input (plain or rich) of the named object.</summary>
    public TextInput? FindInputField(string name) => FindComponent<TextInput>(name);

    public RichTextInput? FindRichTextInput(string name) => FindComponent<RichTextInput>(name);

    /// <summary>The rectangle of the named object; absent when it is not a UI object.</summary>
    public RectLayout? FindRectLayout(string name) => FindGameObject(name)?.Transform as RectLayout;

    /// <summary>
    /// The button of the named object, or absent. With <paramref name="action"/> given and a button found, the button's
    /// click listeners are replaced by <paramref name="action"/> alone; without it they are left as they are.
    /// </summary>
    public Button? FindButton(string name, Action? action)
    {
        var button = FindComponent<Button>(name);
        if (button is not null && action is not null)
        {
            button.Clicked.RemoveAllListeners();
            button.Clicked.AddListener(action);
        }
        return button;
    }
}
