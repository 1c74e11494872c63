namespace Vorn.Engine;

/// <summary>
/// Base of the renderers that build their own triangles for each camera (particles, lines, skeletons). Cameras sort them
/// with the sprites by <see cref="SortingOrder"/>, then by the depth of the object's origin, and each draws in one batch
/// when its triangles share a texture and material.
/// </summary>
public abstract class GeometryRenderer : Behaviour
{
    /// <summary>Draw order within a camera: lower orders first (below). Ties: farther first, then creation order. Default 0.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Material the triangles are drawn with; absent (the default) uses the plain textured shader.</summary>
    public Material? Material { get; set; }

    /// <summary>Whether there is anything to draw this frame.</summary>
    internal virtual bool HasDrawable => true;

    /// <summary>Adds this renderer's triangles, in <paramref name="view"/>'s target pixels, to the frame.</summary>
    internal abstract void Draw(in CameraView view, RenderTexture? target, DrawList frame);
}
