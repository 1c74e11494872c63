namespace Vorn.Engine;

/// <summary>
/// A component that knows how big its object would like to be, for layout groups: text by its measured size, images by
/// their sprite, groups by their children. Negative means "no preference" on that axis.
/// </summary>
public interface ILayoutSize
{
    float PreferredWidth { get; }
    float PreferredHeight { get; }
}
