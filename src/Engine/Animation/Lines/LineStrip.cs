namespace Vorn.Engine;

/// <summary>
/// Draws a line through points: a band <see cref="StartWidth"/> wide at the first point and <see cref="EndWidth"/> at the
/// last (world units), coloured along its length by <see cref="Gradient"/> (or from <see cref="StartColor"/> to
/// <see cref="EndColor"/>), closed back to the first point with <see cref="Loop"/>. The band faces the camera; corners are
/// mitred. Drawn in one batch.
/// </summary>
public sealed class LineStrip : GeometryRenderer
{
    private Vector3[] points = [];
    private Vertex[] vertices = [];
    private System.Numerics.Vector2[] screen = [];
    private float[] widths = [];
    private bool[] visible = [];

    /// <summary>The points, world positions or (with <see cref="UseWorldSpace"/> false) local ones; setting copies them.</summary>
    public Vector3[] Positions
    {
        get => (Vector3[])points.Clone();
        set => points = value is null ? [] : (Vector3[])value.Clone();
    }

    /// <summary>How many points there are; growing adds points at the origin.</summary>
    public int PositionCount
    {
        get => points.Length;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "a line has 0 or more points");
            Array.Resize(ref points, value);
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)points.Length) throw new ArgumentOutOfRangeException(nameof(index), $"the line has {points.Length} points");
        points[index] = position;
    }

    public Vector3 GetPosition(int index) =>
        (uint)index < (uint)points.Length ? points[index] : throw new ArgumentOutOfRangeException(nameof(index), $"the line has {points.Length} points");

    /// <summary>Whether the points are world positions (default) or in the object's space.</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Whether the line goes on from the last point back to the first.</summary>
    public bool Loop { get; set; }

    /// <summary>Width in world units at the first point; default 0.1.</summary>
    public float StartWidth { get; set; } = 0.1f;

    /// <summary>Width in world units at the last point; default 0.1.</summary>
    public float EndWidth { get; set; } = 0.1f;

    /// <summary>Colour at the first point when there is no gradient; default white.</summary>
    public Color StartColor { get; set; } = Color.white;

    /// <summary>Colour at the last point when there is no gradient; default white.</summary>
    public Color EndColor { get; set; } = Color.white;

    /// <summary>Colours along the line, from 0 at the first point to 1 at the last (the closing point, with a loop); absent: start to end colour.</summary>
    public ColorGradient? Gradient { get; set; }

    internal override bool HasDrawable => points.Length >= 2;

    private Color ColorAt(float f) => Gradient is { } g ? g.Evaluate(f)
        : new Color(StartColor.r + (EndColor.r - StartColor.r) * f, StartColor.g + (EndColor.g - StartColor.g) * f,
            StartColor.b + (EndColor.b - StartColor.b) * f, StartColor.a + (EndColor.a - StartColor.a) * f);

    internal override void Draw(in CameraView view, RenderTexture? target, DrawList frame)
    {
        int n = points.Length;
        if (n < 2) return;
        bool loop = Loop && n > 2;
        int count = loop ? n + 1 : n;
        if (screen.Length < count)
        {
            screen = new System.Numerics.Vector2[count];
            widths = new float[count];
            visible = new bool[count];
        }
        var world = Transform.LocalToWorld;
        for (int i = 0; i < count; i++)
        {
            var p = points[i % n].ToNumerics();
            if (!UseWorldSpace) p = System.Numerics.Vector3.Transform(p, world);
            var cam = System.Numerics.Vector3.Transform(p, view.WorldToCamera);
            visible[i] = view.InDepthRange(cam.Z);
            var at = view.CameraToTarget(cam);
            screen[i] = new System.Numerics.Vector2(at.x, at.y);
            float f = (float)i / (count - 1);
            widths[i] = (StartWidth + (EndWidth - StartWidth) * f) * (view.Orthographic ? view.Scale : view.Scale / MathF.Max(cam.Z, 1e-4f));
        }
        if (vertices.Length < count * 6) vertices = new Vertex[count * 6];
        int v = 0;
        for (int i = 0; i + 1 < count; i++)
        {
            if (!visible[i] || !visible[i + 1]) continue;
            var (a0, a1) = Edge(i, count, loop);
            var (b0, b1) = Edge(i + 1, count, loop);
            var ca = ColorAt((float)i / (count - 1)).ToBytes();
            var cb = ColorAt((float)(i + 1) / (count - 1)).ToBytes();
            var va = new Vertex(a0.X, a0.Y, 0, 0, ca);
            var vb = new Vertex(a1.X, a1.Y, 0, 1, ca);
            var vc = new Vertex(b1.X, b1.Y, 1, 1, cb);
            var vd = new Vertex(b0.X, b0.Y, 1, 0, cb);
            vertices[v++] = va; vertices[v++] = vb; vertices[v++] = vc;
            vertices[v++] = va; vertices[v++] = vc; vertices[v++] = vd;
        }
        frame.AddTriangles(target, null, Material, vertices.AsSpan(0, v));
    }

    /// <summary>The two corners of the band at point <paramref name="i"/>: half its width to either side, along the mitre of its segments.</summary>
    private (System.Numerics.Vector2, System.Numerics.Vector2) Edge(int i, int count, bool loop)
    {
        var p = screen[i];
        var into = i > 0 ? Direction(screen[i - 1], p) : loop ? Direction(screen[count - 2], p) : default;
        var outOf = i + 1 < count ? Direction(p, screen[i + 1]) : loop ? Direction(p, screen[1]) : default;
        if (into == default) into = outOf;
        if (outOf == default) outOf = into;
        var normalIn = new System.Numerics.Vector2(-into.Y, into.X);
        var normalOut = new System.Numerics.Vector2(-outOf.Y, outOf.X);
        var mitre = normalIn + normalOut;
        float len = mitre.Length();
        if (len < 1e-4f) mitre = normalOut;
        else
        {
            mitre /= len;
            // Sharp corners would push the mitre far out: no more than twice the half width.
            float cos = System.Numerics.Vector2.Dot(mitre, normalOut);
            mitre /= MathF.Max(cos, 0.5f);
        }
        var offset = mitre * (widths[i] * 0.5f);
        return (p + offset, p - offset);
    }

    private static System.Numerics.Vector2 Direction(System.Numerics.Vector2 from, System.Numerics.Vector2 to)
    {
        var d = to - from;
        float len = d.Length();
        return len > 1e-6f ? d / len : default;
    }
}
