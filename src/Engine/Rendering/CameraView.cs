using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// A camera's projection fixed for one target size: world space to camera space (x right, y up, z forward)
/// to screen pixels (origin bottom left) or target pixels (origin top left, y down).
/// </summary>
internal readonly struct CameraView
{
    // Perspective projection divides by depth; closer than this would blow up.
    private const float MinPerspectiveNear = 1e-4f;

    public readonly Matrix4x4 WorldToCamera;
    public readonly Matrix4x4 CameraToWorld;
    public readonly bool Orthographic;
    /// <summary>Ortho: target pixels per world unit. Perspective: focal length in pixels.</summary>
    public readonly float Scale;
    public readonly float Width;
    public readonly float Height;
    public readonly float Near;
    public readonly float Far;

    public CameraView(Vector3 position, Quaternion rotation, bool orthographic, float orthographicSize, float fieldOfView,
        float near, float far, int width, int height)
    {
        CameraToWorld = Matrix4x4.CreateFromQuaternion(rotation.ToNumerics()) * Matrix4x4.CreateTranslation(position.ToNumerics());
        Matrix4x4.Invert(CameraToWorld, out WorldToCamera);
        Orthographic = orthographic;
        Width = width;
        Height = height;
        Scale = orthographic
            ? height / (2f * orthographicSize)
            : height * 0.5f / MathF.Tan(fieldOfView * (MathF.PI / 180f) * 0.5f);
        Near = orthographic ? near : MathF.Max(near, MinPerspectiveNear);
        Far = far;
    }

    public Vector3 CameraForward => Vector3.FromNumerics(System.Numerics.Vector3.TransformNormal(System.Numerics.Vector3.UnitZ, CameraToWorld));

    public System.Numerics.Vector3 ToCamera(Vector3 world) => System.Numerics.Vector3.Transform(world.ToNumerics(), WorldToCamera);

    public Vector3 ToWorld(System.Numerics.Vector3 cam) => Vector3.FromNumerics(System.Numerics.Vector3.Transform(cam, CameraToWorld));

    /// <summary>Camera space to screen pixels (origin bottom left); z stays the depth in world units.</summary>
    public Vector3 CameraToScreen(System.Numerics.Vector3 c)
    {
        float k = Orthographic ? Scale : Scale / c.Z;
        return new Vector3(Width * 0.5f + c.X * k, Height * 0.5f + c.Y * k, c.Z);
    }

    /// <summary>Screen pixels (origin bottom left) with z as depth in world units, to camera space.</summary>
    public System.Numerics.Vector3 ScreenToCamera(Vector3 s)
    {
        float k = Orthographic ? 1f / Scale : s.z / Scale;
        return new System.Numerics.Vector3((s.x - Width * 0.5f) * k, (s.y - Height * 0.5f) * k, s.z);
    }

    /// <summary>Camera space to target pixels (origin top left, y down), as draw lists want.</summary>
    public Vector2 CameraToTarget(System.Numerics.Vector3 c)
    {
        float k = Orthographic ? Scale : Scale / c.Z;
        return new Vector2(Width * 0.5f + c.X * k, Height * 0.5f - c.Y * k);
    }

    public bool InDepthRange(float depth) => depth >= Near && depth <= Far;
}
