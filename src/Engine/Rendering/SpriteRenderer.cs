namespace Vorn.Engine;

/// <summary>
/// Draws a sprite as a quad in its object's plane: the sprite's size in world units (its pixels over its pixels per unit),
/// placed by its pivot, then moved, turned and scaled by the object's transform.
/// Every enabled camera whose culling mask holds the object's layer draws it.
/// </summary>
public sealed class SpriteRenderer : Behaviour
{
    /// <summary>What to draw; absent draws nothing.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Tint multiplied into the sprite's pixels; default white (unchanged).</summary>
    public Color Color { get; set; } = Color.white;

    /// <summary>Draw order within a camera: lower orders first (below). Ties: farther first, then creation order. Default 0.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Mirrors the sprite left to right about its pivot.</summary>
    public bool FlipX { get; set; }

    /// <summary>Mirrors the sprite top to bottom about its pivot.</summary>
    public bool FlipY { get; set; }

    /// <summary>Material the sprite is drawn with; absent (the default) uses the plain textured shader.</summary>
    public Material? Material { get; set; }

    /// <summary>Whether there is something to draw: a live sprite whose texture is live.</summary>
    internal bool HasDrawable => Sprite is { IsDestroyed: false } s && !s.Texture.IsDestroyed;
}
