namespace Vorn.Engine;

/// <summary>Turns the scene into the frame's draw list.</summary>
public sealed class SceneRenderer
{
    internal void Render(GameRuntime runtime, DrawList frame)
    {
        frame.Clear(null, Color.black);
    }
}
