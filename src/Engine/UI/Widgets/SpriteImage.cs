/*
 * Builds the mesh of a UI image from its rectangle, an optional sprite and the chosen kind. The
 * property setters request only the rebuilds their value affects, and return early when nothing
 * changed. OnBuildMesh then clears the mesh, works out corner positions and texture coordinates,
 * and hands them to Sliced or Filled, or adds a single rectangle itself. Y grows upwards while v
 * grows downwards, so the bottom edge pairs with the larger v throughout.
 */
namespace Vorn.Engine;

/// <summary>
/// Draws a sprite in its rectangle: stretched (<see cref="ImageKind.Simple"/>), nine-sliced by <see cref="Border"/>
/// (<see cref="ImageKind.Sliced"/>) or partly (<see cref="ImageKind.Filled"/>). Without a sprite it is a plain rectangle
/// in its colour. Its preferred size, for layout groups, is the sprite's size in canvas units.
/// </summary>
public class SpriteImage : ClippableGraphic, ILayoutSize
{
    private Sprite? sprite;
    private ImageKind kind;
    private RectPadding border;
    private float pixelsPerUnit = 1;
    private FillDirection fillDirection;
    private float fillAmount = 1;
    private bool preserveAspect;

    /// <summary>
    /// Geometry, material and layout all depend on the sprite: its rectangle sets the texture
    /// coordinates, its texture is MainTexture, and its size gives the preferred size.
    /// </summary>
    public Sprite? Sprite { get => sprite; set { if (sprite == value) return; sprite = value; RequestGeometry(); RequestMaterial(); RequestLayout(); } }

    public ImageKind Kind { get => kind; set { if (kind == value) return; kind = value; RequestGeometry(); } }

    /// <summary>The nine-slice borders in sprite pixels (left, right, top, bottom): corners keep their size, edges stretch along.</summary>
    public RectPadding Border
    {
        get => border;
        set
        {
            if (value.Left < 0 || value.Right < 0 || value.Top < 0 || value.Bottom < 0) throw new ArgumentOutOfRangeException(nameof(value), "borders must be 0 or more pixels");
            if (border == value) return;
            border = value;
            RequestGeometry();
        }
    }

    /// <summary>Sprite pixels per canvas unit for borders and the preferred size; positive, default 1.</summary>
    public float PixelsPerUnit
    {
        get => pixelsPerUnit;
        set
        {
            // Written as a negated comparison so that NaN, for which every comparison is false, is
            // rejected too.
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "pixels per unit must be a positive finite number");
            if (pixelsPerUnit == value) return;
            pixelsPerUnit = value;
            RequestGeometry();
            RequestLayout();
        }
    }

    public FillDirection FillDirection { get => fillDirection; set { if (fillDirection == value) return; fillDirection = value; RequestGeometry(); } }

    /// <summary>How much of a filled image shows, from 0 (nothing) to 1 (all, the default); clamped.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set
        {
            // Clamp would pass NaN through, and NaN never equals the stored value, so it is turned
            // into 0 first.
            float v = float.IsNaN(value) ? 0 : System.Math.Clamp(value, 0f, 1f);
            if (fillAmount == v) return;
            fillAmount = v;
            RequestGeometry();
        }
    }

    /// <summary>A simple or filled image keeps the sprite's shape, as large as fits, centred.</summary>
    public bool PreserveAspect { get => preserveAspect; set { if (preserveAspect == value) return; preserveAspect = value; RequestGeometry(); } }

    public override Texture? MainTexture => sprite is { IsDestroyed: false } s ? s.Texture : null;

    /// <summary>
    /// A sprite 64 pixels wide at 2 pixels per unit prefers 32 canvas units; without a sprite the
    /// result is -1.
    /// </summary>
    public float PreferredWidth => sprite is { } s ? s.Rect.width / pixelsPerUnit : -1;
    public float PreferredHeight => sprite is { } s ? s.Rect.height / pixelsPerUnit : -1;

    /// <summary>Sizes the rectangle to the sprite's size in canvas units.</summary>
    public void SetNativeSize()
    {
        // Without this return, the -1 of the preferred sizes would be set as the rectangle's size.
        if (sprite is null) return;
        Layout.SetSize(0, PreferredWidth);
        Layout.SetSize(1, PreferredHeight);
    }

    protected override void OnBuildMesh(MeshBuilder mesh)
    {
        mesh.Clear();
        var r = Layout.Rect;
        // The mesh is already cleared, so a rejected rectangle draws nothing. The negated test
        // catches NaN sizes, and the sum is not finite as soon as one of its terms is infinite or
        // NaN.
        if (!(r.width > 0 && r.height > 0) || !float.IsFinite(r.width + r.height + r.x + r.y)) return;
        float x0 = r.x, y0 = r.y, x1 = r.xMax, y1 = r.yMax;
        float u0 = 0, u1 = 1, vBottom = 1, vTop = 0, texW = 1, texH = 1;
        if (sprite is { IsDestroyed: false } s)
        {
            var tex = s.Texture;
            texW = tex.Width;
            texH = tex.Height;
            u0 = s.Rect.x / texW; u1 = s.Rect.xMax / texW;
            vTop = s.Rect.y / texH; vBottom = s.Rect.yMax / texH;
            // A sliced image is left out because its stretching edges and middle are meant to
            // cover the whole rectangle.
            if (preserveAspect && kind != ImageKind.Sliced) Fit(s.Rect.width / s.Rect.height, ref x0, ref y0, ref x1, ref y1);
        }
        switch (kind)
        {
            // Sliced without a sprite falls through to the default case and becomes one plain
            // rectangle.
            case ImageKind.Sliced when sprite is not null:
                Sliced(mesh, x0, y0, x1, y1, u0, u1, vBottom, vTop, texW, texH);
                break;
            case ImageKind.Filled:
                Filled(mesh, x0, y0, x1, y1, u0, u1, vBottom, vTop);
                break;
            default:
                mesh.AddRect(x0, y0, x1, y1, Color, new Vector2(u0, vBottom), new Vector2(u1, vTop));
                break;
        }
    }

    /// <summary>
    /// Shrinks one axis around its centre. With aspect 1, a 200 by 100 rectangle starting at x 0
    /// has ratio 2, so the width becomes 100 and x runs from 50 to 150 at full height.
    /// </summary>
    private static void Fit(float aspect, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        float w = x1 - x0, h = y1 - y0;
        if (w / h > aspect)
        {
            float nw = h * aspect, cx = (x0 + x1) * 0.5f;
            x0 = cx - nw * 0.5f; x1 = cx + nw * 0.5f;
        }
        else
        {
            float nh = w / aspect, cy = (y0 + y1) * 0.5f;
            y0 = cy - nh * 0.5f; y1 = cy + nh * 0.5f;
        }
    }

    private void Sliced(MeshBuilder mesh, float x0, float y0, float x1, float y1, float u0, float u1, float vBottom, float vTop, float texW, float texH)
    {
        float l = border.Left / pixelsPerUnit, rt = border.Right / pixelsPerUnit, t = border.Top / pixelsPerUnit, b = border.Bottom / pixelsPerUnit;
        // Borders wider than the rectangle shrink together, so the corners meet instead of overlapping.
        float w = x1 - x0, h = y1 - y0;
        // Borders of 30 and 10 in a width of 20 give k = 0.5, hence 15 and 5.
        if (l + rt > w) { float k = w / (l + rt); l *= k; rt *= k; }
        if (t + b > h) { float k = h / (t + b); t *= k; b *= k; }
        Span<float> xs = [x0, x0 + l, x1 - rt, x1];
        Span<float> ys = [y0, y0 + b, y1 - t, y1];
        // The texture cuts use the unshrunk pixel borders, so a shrunken corner shows its whole
        // artwork smaller instead of cropping it.
        Span<float> us = [u0, u0 + border.Left / texW, u1 - border.Right / texW, u1];
        Span<float> vs = [vBottom, vBottom - border.Bottom / texH, vTop + border.Top / texH, vTop];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                // Skips cells without area; with all borders 0 only the middle cell remains.
                if (!(xs[i + 1] > xs[i]) || !(ys[j + 1] > ys[j])) continue;
                mesh.AddRect(xs[i], ys[j], xs[i + 1], ys[j + 1], Color, new Vector2(us[i], vs[j]), new Vector2(us[i + 1], vs[j + 1]));
            }
    }

    private void Filled(MeshBuilder mesh, float x0, float y0, float x1, float y1, float u0, float u1, float vBottom, float vTop)
    {
        float a = fillAmount;
        if (a <= 0) return;
        switch (fillDirection)
        {
            case FillDirection.LeftToRight:
                // Position and texture coordinate are cut by the same fraction, so the image is
                // uncovered, not squeezed: at 0.25 a width of 200 draws 50 units showing the
                // sprite's left quarter.
                mesh.AddRect(x0, y0, x0 + (x1 - x0) * a, y1, Color, new Vector2(u0, vBottom), new Vector2(u0 + (u1 - u0) * a, vTop));
                return;
            case FillDirection.RightToLeft:
                mesh.AddRect(x1 - (x1 - x0) * a, y0, x1, y1, Color, new Vector2(u1 - (u1 - u0) * a, vBottom), new Vector2(u1, vTop));
                return;
            case FillDirection.BottomToTop:
                mesh.AddRect(x0, y0, x1, y0 + (y1 - y0) * a, Color, new Vector2(u0, vBottom), new Vector2(u1, vBottom + (vTop - vBottom) * a));
                return;
            case FillDirection.TopToBottom:
                mesh.AddRect(x0, y1 - (y1 - y0) * a, x1, y1, Color, new Vector2(u0, vTop - (vTop - vBottom) * a), new Vector2(u1, vTop));
                return;
        }
        // Radial: a fan from the middle, clockwise from straight up, one step per eighth of a turn at most.
        float cx = (x0 + x1) * 0.5f, cy = (y0 + y1) * 0.5f, hw = (x1 - x0) * 0.5f, hh = (y1 - y0) * 0.5f;
        // Each step spans at most 1/32 of a turn: a full fill takes 32 steps, a quarter 8, and a
        // tiny amount still gets 1.
        int steps = System.Math.Max(1, (int)MathF.Ceiling(a * 32));
        var center = Vertex(cx, cy);
        // The centre must be the first vertex of the cleared mesh: the triangles refer to it as 0,
        // and to rim point k as k + 1.
        mesh.AddVertex(center);
        for (int k = 0; k <= steps; k++)
        {
            float angle = a * MathF.Tau * k / steps;
            float dx = MathF.Sin(angle), dy = MathF.Cos(angle);
            // Stretches the direction until it meets the square from -1 to 1, which hw and hh then
            // scale to the rectangle. At 45 degrees both parts are about 0.707, so reach is about
            // 1.414 and the point lands on the corner. A part near zero gives infinity, leaving
            // the other side to decide.
            float reach = MathF.Min(MathF.Abs(dx) > 1e-6f ? 1 / MathF.Abs(dx) : float.PositiveInfinity, MathF.Abs(dy) > 1e-6f ? 1 / MathF.Abs(dy) : float.PositiveInfinity);
            mesh.AddVertex(Vertex(cx + dx * reach * hw, cy + dy * reach * hh));
            // The first pass has only one rim point, so triangles start with the second.
            if (k > 0) mesh.AddTriangle(0, k, k + 1);
        }

        MeshVertex Vertex(float x, float y)
        {
            float fx = (x - x0) / (x1 - x0), fy = (y - y0) / (y1 - y0);
            return new MeshVertex(new Vector3(x, y), Color, new Vector2(u0 + (u1 - u0) * fx, vBottom + (vTop - vBottom) * fy));
        }
    }
}
