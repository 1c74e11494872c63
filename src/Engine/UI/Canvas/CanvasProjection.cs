namespace Vorn.Engine;

/// <summary>How a canvas's world points become target pixels (origin top left, y down): straight for overlays, through a camera otherwise.</summary>
internal readonly struct CanvasProjection
{
    private readonly CameraView view;

    public readonly Camera? Camera;
    public readonly float Width;
    public readonly float Height;

    public CanvasProjection(int width, int height)
    {
        Width = width;
        Height = height;
        Camera = null;
        view = default;
    }

    public CanvasProjection(Camera camera, int width, int height)
    {
        Width = width;
        Height = height;
        Camera = camera;
        view = camera.View(width, height);
    }

    /// <summary>Target pixels of a world point; false when a camera cannot see it (outside its depth range).</summary>
    public bool ToTarget(System.Numerics.Vector3 world, out float x, out float y)
    {
        if (Camera is null)
        {
            x = world.X;
            y = Height - world.Y;
            return true;
        }
        var c = System.Numerics.Vector3.Transform(world, view.WorldToCamera);
        if (!view.InDepthRange(c.Z)) { x = y = 0; return false; }
        var p = view.CameraToTarget(c);
        x = p.x;
        y = p.y;
        return true;
    }

    /// <summary>A screen point (origin bottom left) in target pixels.</summary>
    public Vector2 ScreenToTarget(Vector2 screen) => new(screen.x, Height - screen.y);
}
