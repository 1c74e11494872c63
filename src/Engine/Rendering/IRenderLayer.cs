namespace Vorn.Engine;

/// <summary>
/// Drawing that comes after the cameras and before the debug lines, such as UI canvases.
/// Add one with <see cref="SceneRenderer.AddLayer"/>; layers draw in ascending <see cref="Order"/>, ties in the order added.
/// </summary>
public interface IRenderLayer
{
    /// <summary>Position among the layers; lower draws first (below).</summary>
    int Order { get; }

    /// <summary>Adds this layer's drawing to the frame. Called once per frame during the render phase.</summary>
    void Render(GameRuntime runtime, DrawList frame);
}
