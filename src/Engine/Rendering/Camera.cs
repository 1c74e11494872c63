namespace Vorn.Engine;

/// <summary>
/// Draws the scene from its object's position and rotation, looking along its local +z (larger z is farther),
/// with x to the right and y up. Enabled cameras render every frame in ascending <see cref="Depth"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    private float orthographicSize = 5f;
    private float fieldOfView = 60f;
    private float nearClip = 0.3f;
    private float farClip = 1000f;
    private float depth;

    /// <summary>Orthographic (true, the default) or perspective projection.</summary>
    public bool Orthographic { get; set; } = true;

    /// <summary>Half the visible height in world units, for orthographic projection. Positive and finite; default 5.</summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set => orthographicSize = float.IsFinite(value) && value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "orthographic size must be a positive finite number of world units");
    }

    /// <summary>Vertical field of view in degrees, for perspective projection. Greater than 0 and less than 180; default 60.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = value is > 0 and < 180 ? value : throw new ArgumentOutOfRangeException(nameof(value), "field of view must be more than 0 and less than 180 degrees");
    }

    /// <summary>
    /// Distance in world units of the near plane along the view direction; default 0.3. Finite.
    /// Perspective cameras treat values below 0.0001 as 0.0001. Nothing is drawn when it is not less than <see cref="FarClip"/>.
    /// </summary>
    public float NearClip
    {
        get => nearClip;
        set => nearClip = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "near clip distance must be a finite number of world units");
    }

    /// <summary>Distance in world units of the far plane along the view direction; default 1000. Finite.</summary>
    public float FarClip
    {
        get => farClip;
        set => farClip = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "far clip distance must be a finite number of world units");
    }

    /// <summary>Render order: lower depths render first, so higher ones draw on top. Ties keep creation order. Default 0.</summary>
    public float Depth
    {
        get => depth;
        set => depth = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "camera depth must be a finite number");
    }

    /// <summary>Where the camera draws: a render texture, or absent (the default) for the screen. A destroyed texture stops the camera drawing.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Colour the target is filled with under <see cref="CameraClear.SolidColor"/>. Default a dark slate blue (0.19, 0.30, 0.47, 1).</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 1f);

    /// <summary>Whether the target is cleared before drawing; default <see cref="CameraClear.SolidColor"/>.</summary>
    public CameraClear ClearFlags { get; set; } = CameraClear.SolidColor;

    /// <summary>Layers this camera draws; default every layer.</summary>
    public LayerMask CullingMask { get; set; } = LayerMask.Everything;

    /// <summary>Width in pixels of what the camera draws into: its target texture, or the screen.</summary>
    public int PixelWidth => TargetTexture?.Width ?? GameRuntime.Current.Platform.Window.Width;

    /// <summary>Height in pixels of what the camera draws into: its target texture, or the screen.</summary>
    public int PixelHeight => TargetTexture?.Height ?? GameRuntime.Current.Platform.Window.Height;

    /// <summary>Width over height of the target.</summary>
    public float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>The camera that stands for the player's view: the enabled one with the lowest depth that draws to the screen, or absent.</summary>
    public static Camera? Main
    {
        get
        {
            var runtime = GameRuntime.TryCurrent;
            if (runtime is null) return null;
            Camera? best = null;
            foreach (var c in runtime.Components.OfKind<Camera>())
            {
                var cam = (Camera)c;
                if (!cam.IsActiveAndEnabled || cam.TargetTexture is not null) continue;
                if (best is null || cam.Depth < best.Depth) best = cam;
            }
            return best;
        }
    }

    /// <summary>Enabled cameras on active objects, in render order (ascending depth, then creation order).</summary>
    public static List<Camera> AllCameras
    {
        get
        {
            var list = new List<Camera>();
            if (GameRuntime.TryCurrent is { } runtime) Collect(runtime, list);
            return list;
        }
    }

    /// <summary>
    /// World point to screen pixels (origin bottom left, as <see cref="Input.MousePosition"/>);
    /// z of the result is the depth in front of the camera in world units. Points behind a perspective camera come out mirrored.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = View();
        return view.CameraToScreen(view.ToCamera(world));
    }

    /// <summary>Screen pixels (origin bottom left) with z as the depth in front of the camera in world units, to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var view = View();
        return view.ToWorld(view.ScreenToCamera(screen));
    }

    /// <summary>
    /// The ray from the near plane through a screen point (pixels, origin bottom left).
    /// Orthographic: parallel to the view direction. Perspective: away from the camera's position.
    /// </summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var view = View();
        var origin = view.ToWorld(view.ScreenToCamera(new Vector3(screen.x, screen.y, view.Near)));
        var direction = view.Orthographic ? view.CameraForward : origin - Transform.Position;
        return new Ray(origin, direction);
    }

    internal CameraView View() => View(PixelWidth, PixelHeight);

    internal CameraView View(int width, int height) =>
        new(Transform.Position, Transform.Rotation, Orthographic, orthographicSize, fieldOfView, nearClip, farClip, width, height);

    /// <summary>Fills <paramref name="into"/> with the running cameras in render order.</summary>
    internal static void Collect(GameRuntime runtime, List<Camera> into)
    {
        into.Clear();
        // An index loop: a foreach over the read-only list would box its enumerator every frame.
        var all = runtime.Components.OfKind<Camera>();
        for (int i = 0; i < all.Count; i++)
        {
            var cam = (Camera)all[i];
            if (cam.IsActiveAndEnabled) into.Add(cam);
        }
        // Insertion sort: stable (creation order breaks ties) and there are only a few cameras.
        for (int i = 1; i < into.Count; i++)
        {
            var cam = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].Depth > cam.Depth) { into[j + 1] = into[j]; j--; }
            into[j + 1] = cam;
        }
    }
}
