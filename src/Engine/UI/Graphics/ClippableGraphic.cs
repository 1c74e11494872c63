namespace Vorn.Engine;

/// <summary>
/// A graphic that rectangle clipping (<see cref="RectClip"/> on its object or above, within its canvas) can cut:
/// the parts outside the clip rectangle are not drawn and do not take the pointer.
/// </summary>
public abstract class ClippableGraphic : UIGraphic
{
    private bool clippable = true;

    /// <summary>Whether clipping applies; default true.</summary>
    public bool Clippable
    {
        get => clippable;
        set { if (clippable == value) return; clippable = value; Canvas?.ContentChanged(); }
    }
}
