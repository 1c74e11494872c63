using Vorn.Engine;

namespace vorn.ads;

/// <summary>
/// What the SDK's screens are drawn with: an overlay camera of their own above every other, far from the game's world so
/// no game camera sees them, flat-coloured boxes and text labels, and hit tests of the mouse against boxes.
/// </summary>
/// <remarks>A stand-in until the UI widgets exist: each screen keeps its drawing in its own view class, built from these parts.</remarks>
internal sealed class AdScreen
{
    /// <summary>Where the screens' world lies, out of sight of the game's cameras.</summary>
    private static readonly Vector3 Origin = new(0, 100_000, 0);

    /// <summary>Half the height the overlay camera shows, in world units.</summary>
    public const float HalfHeight = 5f;

    private readonly Sprite white;

    public AdScreen(string name)
    {
        Root = new SceneObject(name);
        Root.Transform.Position = Origin;
        SceneObject.KeepAcrossLoads(Root);
        var texture = new Texture("white", new Image(1, 1, [255, 255, 255, 255]));
        white = Sprite.Create(texture, 1f);
        var eye = new SceneObject(name + " Camera");
        eye.Transform.SetParent(Root.Transform, false);
        eye.Transform.LocalPosition = new Vector3(0, 0, -10);
        Camera = eye.AddComponent<Camera>();
        Camera.OrthographicSize = HalfHeight;
        Camera.Depth = 10_000;
        Camera.ClearFlags = CameraClear.Nothing;
    }

    public SceneObject Root { get; }

    public Camera Camera { get; }

    /// <summary>Half the width the overlay camera shows, in world units.</summary>
    public float HalfWidth => HalfHeight * Camera.Aspect;

    /// <summary>A flat box centred at (<paramref name="x"/>, <paramref name="y"/>) of the screen's world, <paramref name="width"/> by <paramref name="height"/> units.</summary>
    public SpriteRenderer Box(string name, float x, float y, float width, float height, Color color, int order)
    {
        var obj = Child(name, x, y);
        obj.Transform.LocalScale = new Vector3(width, height, 1);
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = white;
        r.Color = color;
        r.SortingOrder = order;
        return r;
    }

    public TextLabel Label(string name, float x, float y, string text, float size, Color color, int order)
    {
        var label = Child(name, x, y).AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.SortingOrder = order;
        return label;
    }

    /// <summary>Where the centre of <paramref name="box"/> is on the screen, in pixels from the bottom left.</summary>
    public Vector3 ScreenPoint(SpriteRenderer box) => Camera.WorldToScreenPoint(box.Transform.Position);

    /// <summary>Whether the mouse went down this frame over <paramref name="box"/>.</summary>
    public bool Clicked(SpriteRenderer box)
    {
        if (!Input.GetMouseButtonDown(0)) return false;
        var at = Camera.ScreenToWorldPoint(Input.MousePosition) - box.Transform.Position;
        var size = box.Transform.LocalScale;
        return Math.Abs(at.x) <= size.x / 2 && Math.Abs(at.y) <= size.y / 2;
    }

    public void Close() => EngineObject.Destroy(Root);

    private SceneObject Child(string name, float x, float y)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(Root.Transform, false);
        obj.Transform.LocalPosition = new Vector3(x, y, 0);
        return obj;
    }
}
