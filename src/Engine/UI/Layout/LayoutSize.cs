namespace Vorn.Engine;

/// <summary>Overrides the size layout groups give its object, or takes the object out of their layout.</summary>
public sealed class LayoutSize : Behaviour, ILayoutSize
{
    private float preferredWidth = -1, preferredHeight = -1;
    private bool ignoreLayout;

    /// <summary>Width groups should give the object; negative (the default) leaves it to the object's other components.</summary>
    public float PreferredWidth { get => preferredWidth; set { preferredWidth = value; Changed(); } }

    /// <summary>Height groups should give the object; negative (the default) leaves it to the object's other components.</summary>
    public float PreferredHeight { get => preferredHeight; set { preferredHeight = value; Changed(); } }

    /// <summary>Groups leave the object alone, placing their other children as if it were not there.</summary>
    public bool IgnoreLayout { get => ignoreLayout; set { ignoreLayout = value; Changed(); } }

    private protected override void Attached() => SceneObject.UseRectLayout();

    protected override void OnEnable() => Changed();

    protected override void OnDisable() => Changed();

    private void Changed() => GameRuntime.TryCurrent?.UI.Layouts.MarkAround(Transform);
}
