namespace Vorn.Engine;

/// <summary>How a <see cref="SpriteImage"/> covers its rectangle.</summary>
public enum ImageKind
{
    /// <summary>The sprite stretched over the whole rectangle.</summary>
    Simple,
    /// <summary>Nine slices: corners at their size, edges stretched along, the middle stretched both ways.</summary>
    Sliced,
    /// <summary>Only part of the sprite, by <see cref="SpriteImage.FillAmount"/> along <see cref="SpriteImage.FillDirection"/>.</summary>
    Filled,
}
