/*
 * Builds the textures, sprites and cameras that rendering tests share, and reads back what a frame
 * produced. A test creates a headless runtime, adds objects with the builders, calls `Step`, and
 * then inspects the commands, vertices or pixels through the readers here. Images are RGBA, four
 * bytes per pixel, with the top row first.
 */
namespace Vorn.Engine.Tests.Rendering;

/// <summary>Small builders for rendering tests: solid textures, sprites and cameras in the running loop.</summary>
internal static class RenderKit
{
    /// <summary>
    /// The default 100 x 100 texture at the default 100 pixels per unit of `AddSprite` gives a
    /// sprite of 1 x 1 unit.
    /// </summary>
    public static Texture Solid(string name, Color color, int width = 100, int height = 100)
    {
        var (r, g, b, a) = color.ToBytes();
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i += 4) { pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = a; }
        return new Texture(name, new Image(width, height, pixels));
    }

    /// <summary>A texture from rows of colours, top row first.</summary>
    public static Texture FromRows(string name, params Color[][] rows)
    {
        // The first row sets the width: a shorter later row throws and a longer one is cut off. At
        // least one row is required.
        int h = rows.Length, w = rows[0].Length;
        var pixels = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, a) = rows[y][x].ToBytes();
                // In a texture 2 wide, texel (1, 1) starts at byte (1 * 2 + 1) * 4 = 12.
                int i = (y * w + x) * 4;
                pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = a;
            }
        return new Texture(name, new Image(w, h, pixels));
    }

    public static SpriteRenderer AddSprite(string name, Texture texture, Vector3 position, float pixelsPerUnit = 100f,
        Vector2? pivot = null, int order = 0, Color? tint = null, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        var r = obj.AddComponent<SpriteRenderer>();
        // The sprite covers the whole texture and pivots at its centre unless told otherwise, so
        // `position` is normally the middle of the picture.
        r.Sprite = new Sprite(name, texture, new Rect(0, 0, texture.Width, texture.Height), pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit);
        r.SortingOrder = order;
        // With no tint given, the renderer keeps its own default colour.
        if (tint is { } t) r.Color = t;
        return r;
    }

    /// <summary>An orthographic camera of size 5 at (0, 0, -10), looking along +z.</summary>
    public static Camera AddCamera(string name = "Main Camera", Vector3? position = null, float depth = 0, Color? background = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position ?? new Vector3(0, 0, -10);
        var cam = obj.AddComponent<Camera>();
        cam.Depth = depth;
        if (background is { } b) cam.BackgroundColor = b;
        return cam;
    }

    /// <summary>
    /// The cast throws for a runtime that was not created headless.
    /// </summary>
    public static HeadlessGraphics Graphics(GameRuntime rt) => ((HeadlessPlatform)rt.Platform).Graphics;

    /// <summary>
    /// Keeps the order in which the frame issued the commands, which the sorting tests rely on.
    /// </summary>
    public static DrawCommand[] Commands(GameRuntime rt, DrawKind kind) => Graphics(rt).LastCommands.Where(c => c.Kind == kind).ToArray();

    /// <summary>Smallest and largest x and y over the vertices of one command.</summary>
    public static (float MinX, float MinY, float MaxX, float MaxY) Bounds(GameRuntime rt, in DrawCommand c)
    {
        // `First` and `Count` index the vertices of the latest frame, so the command must come
        // from that frame too.
        var v = Graphics(rt).LastVertices.AsSpan(c.First, c.Count);
        // Starting from the opposite extremes lets the first vertex set all four; a command with
        // no vertices returns them unchanged.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in v) { minX = MathF.Min(minX, p.X); minY = MathF.Min(minY, p.Y); maxX = MathF.Max(maxX, p.X); maxY = MathF.Max(maxY, p.Y); }
        return (minX, minY, maxX, maxY);
    }

    /// <summary>
    /// A NaN on either side fails, since the comparison is then false.
    /// </summary>
    public static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Measures the distance between the points, not each axis: being 0.001 off in both x and y is
    /// 0.0014 and fails by default.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Asserts a pixel's channels within one step of rounding.</summary>
    public static void Pixel(Image image, int x, int y, byte r, byte g, byte b, byte a = 255)
    {
        int i = (y * image.Width + x) * 4;
        var p = image.Pixels;
        // Bytes are widened to int before subtracting, so the difference can go negative. An
        // expected 127 accepts 126 to 128.
        bool ok = Math.Abs(p[i] - r) <= 1 && Math.Abs(p[i + 1] - g) <= 1 && Math.Abs(p[i + 2] - b) <= 1 && Math.Abs(p[i + 3] - a) <= 1;
        Assert.True(ok, $"pixel ({x}, {y}): expected ({r}, {g}, {b}, {a}), got ({p[i]}, {p[i + 1]}, {p[i + 2]}, {p[i + 3]})");
    }
}
