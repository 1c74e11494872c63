namespace Vorn.Engine;

/// <summary>
/// Draws a recorded frame into pixels without a GPU, so headless runs can take screenshots. What it does with each command:
/// <list type="bullet">
/// <item>Clear fills the target.</item>
/// <item>Triangles, and quads as their two triangles, are filled with nearest sampling of the texture (white without one, whatever its filter mode),
/// multiplied by the interpolated vertex colour and blended "source over" (alpha); shared edges are drawn once.</item>
/// <item>Lines are one pixel wide (Bresenham), blended like triangles, in the first vertex's colour.</item>
/// <item>Blit copies the source scaled to the target with nearest sampling, replacing what was there. GLSL runs only on
/// the GPU: a blit through a material pass that names a CPU twin (see <see cref="SoftwareFilter"/>) runs that filter
/// instead, with the material's values of the blit; through any other pass it is a plain copy.</item>
/// <item>Text is laid out with <see cref="TextLayout"/> and each glyph's anti-aliased coverage (<see cref="GlyphRasterizer"/>)
/// is blended in the text colour, pens on whole pixels, as the window draws it.</item>
/// </list>
/// Render textures are 8-bit pixel buffers (a <see cref="RenderTextureFormat.PackedFloat"/> one stays opaque) that start transparent black and live for one <see cref="Draw(int, int, DrawList)"/> call, unless a
/// <see cref="RetainedTargets"/> keeps them from call to call, as a GPU keeps its render textures from frame to frame.
/// </summary>
public static class SoftwareRasterizer
{
    /// <summary>The screen after carrying out <paramref name="commands"/> over <paramref name="vertices"/>, starting transparent black.</summary>
    public static Image Draw(int width, int height, ReadOnlySpan<DrawCommand> commands, ReadOnlySpan<Vertex> vertices) =>
        Draw(width, height, commands, vertices, [], null);

    /// <summary>
    /// The screen after carrying out <paramref name="commands"/>, with the blits' material values in
    /// <paramref name="parameters"/>; render textures come from and stay in <paramref name="retained"/> (absent: fresh ones).
    /// </summary>
    public static Image Draw(int width, int height, ReadOnlySpan<DrawCommand> commands, ReadOnlySpan<Vertex> vertices,
        ReadOnlySpan<ShaderParameter> parameters, RetainedTargets? retained)
    {
        var screen = new Surface(width, height);
        var targets = retained ?? new RetainedTargets();
        var glyphs = new Dictionary<(FontFace, int, float), GlyphBitmap>();
        foreach (ref readonly var c in commands)
        {
            var surface = c.Target is null ? screen : SurfaceOf(c.Target, targets);
            switch (c.Kind)
            {
                case DrawKind.Clear:
                    Fill(surface, c.Color);
                    break;
                case DrawKind.Triangles:
                {
                    var texture = Sample(c.Texture, targets);
                    int end = System.Math.Min(c.First + c.Count, vertices.Length);
                    for (int i = c.First; i + 2 < end; i += 3)
                        Triangle(surface, texture, vertices[i], vertices[i + 1], vertices[i + 2]);
                    break;
                }
                case DrawKind.Quads:
                {
                    var texture = Sample(c.Texture, targets);
                    int end = System.Math.Min(c.First + c.Count, vertices.Length);
                    for (int i = c.First; i + 3 < end; i += 4)
                    {
                        Triangle(surface, texture, vertices[i], vertices[i + 1], vertices[i + 2]);
                        Triangle(surface, texture, vertices[i], vertices[i + 2], vertices[i + 3]);
                    }
                    break;
                }
                case DrawKind.Lines:
                {
                    int end = System.Math.Min(c.First + c.Count, vertices.Length);
                    for (int i = c.First; i + 1 < end; i += 2) Line(surface, vertices[i], vertices[i + 1]);
                    break;
                }
                case DrawKind.Blit:
                {
                    if (c.Source is null) break;
                    var source = Sample(c.Source, targets);
                    var filter = c.Material is { } m ? SoftwareFilter.For(m.Shader, c.Pass) : null;
                    if (filter is null || source is null) Blit(surface, source);
                    else Filter(surface, source, filter.Kind, Parameter(parameters, c, filter.OffsetProperty));
                    break;
                }
                case DrawKind.Text:
                    if (c.LayOutText() is { } layout) Text(surface, layout, c.Position, c.Color, glyphs);
                    break;
            }
            if (c.Target is { Format: RenderTextureFormat.PackedFloat }) Opaque(surface);
        }
        return new Image(width, height, screen.Pixels);
    }

    /// <summary>The frame's draw list drawn as <see cref="Draw(int, int, ReadOnlySpan{DrawCommand}, ReadOnlySpan{Vertex})"/> does.</summary>
    public static Image Draw(int width, int height, DrawList frame) => Draw(width, height, frame.Commands, frame.Vertices, frame.Parameters, null);

    internal sealed class Surface(int width, int height, byte[]? pixels = null)
    {
        public readonly int Width = width;
        public readonly int Height = height;
        public readonly byte[] Pixels = pixels ?? new byte[width * height * 4];
    }

    /// <summary>Render textures' pixels kept from one <see cref="Draw(int, int, ReadOnlySpan{DrawCommand}, ReadOnlySpan{Vertex}, ReadOnlySpan{ShaderParameter}, RetainedTargets?)"/> to the next; held only as long as their textures live.</summary>
    public sealed class RetainedTargets
    {
        private readonly System.Runtime.CompilerServices.ConditionalWeakTable<RenderTexture, Surface> table = new();

        internal Surface Of(RenderTexture texture) => table.GetValue(texture, static t => new Surface(t.Width, t.Height));

        /// <summary>Forgets a texture's pixels (it reads as transparent black again).</summary>
        public void Forget(RenderTexture texture) => table.Remove(texture);

        /// <summary>The pixels of <paramref name="texture"/> as last drawn, rows from the top, or absent when nothing was drawn into it.</summary>
        public Image? Read(RenderTexture texture) =>
            table.TryGetValue(texture, out var s) ? new Image(s.Width, s.Height, (byte[])s.Pixels.Clone()) : null;
    }

    private static Surface SurfaceOf(RenderTexture texture, RetainedTargets targets) => targets.Of(texture);

    /// <summary>Pixels to sample from; absent means white.</summary>
    private static Surface? Sample(Texture? texture, RetainedTargets targets) => texture switch
    {
        null => null,
        RenderTexture rt => SurfaceOf(rt, targets),
        { Pixels: { } p } when p.Length == texture.Width * texture.Height * 4 => new Surface(texture.Width, texture.Height, p),
        _ => null,
    };

    /// <summary>A format without alpha reads as opaque, whatever was drawn into it.</summary>
    private static void Opaque(Surface s)
    {
        var p = s.Pixels;
        for (int i = 3; i < p.Length; i += 4) p[i] = 255;
    }

    private static void Fill(Surface s, Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        var p = s.Pixels;
        for (int i = 0; i < p.Length; i += 4) { p[i] = r; p[i + 1] = g; p[i + 2] = b; p[i + 3] = a; }
    }

    /// <summary>Source-over blend of a colour with 0 to 255 channels into one pixel.</summary>
    private static void Blend(byte[] p, int i, float r, float g, float b, float a)
    {
        if (a <= 0) return;
        if (a >= 255)
        {
            p[i] = ToByte(r); p[i + 1] = ToByte(g); p[i + 2] = ToByte(b); p[i + 3] = 255;
            return;
        }
        float sa = a / 255f, keep = 1f - sa;
        p[i] = ToByte(r * sa + p[i] * keep);
        p[i + 1] = ToByte(g * sa + p[i + 1] * keep);
        p[i + 2] = ToByte(b * sa + p[i + 2] * keep);
        p[i + 3] = ToByte(a + p[i + 3] * keep);
    }

    private static byte ToByte(float v) => v <= 0 ? (byte)0 : v >= 255 ? (byte)255 : (byte)(v + 0.5f);

    private static float Edge(in Vertex a, in Vertex b, float x, float y) => (b.X - a.X) * (y - a.Y) - (b.Y - a.Y) * (x - a.X);

    /// <summary>Whether an edge is a top or left one for clockwise-on-screen triangles (y down); pixel centres exactly on it belong to the triangle.</summary>
    private static bool TopLeft(in Vertex a, in Vertex b) => b.Y < a.Y || (b.Y == a.Y && b.X > a.X);

    private static void Triangle(Surface s, Surface? texture, Vertex v0, Vertex v1, Vertex v2)
    {
        if (!float.IsFinite(v0.X + v0.Y + v1.X + v1.Y + v2.X + v2.Y)) return;
        float area = Edge(v0, v1, v2.X, v2.Y);
        if (!(MathF.Abs(area) > 0)) return;
        if (area < 0) { (v1, v2) = (v2, v1); area = -area; }

        int minX = System.Math.Max(0, (int)MathF.Floor(MathF.Min(v0.X, MathF.Min(v1.X, v2.X))));
        int maxX = System.Math.Min(s.Width - 1, (int)MathF.Ceiling(MathF.Max(v0.X, MathF.Max(v1.X, v2.X))));
        int minY = System.Math.Max(0, (int)MathF.Floor(MathF.Min(v0.Y, MathF.Min(v1.Y, v2.Y))));
        int maxY = System.Math.Min(s.Height - 1, (int)MathF.Ceiling(MathF.Max(v0.Y, MathF.Max(v1.Y, v2.Y))));
        if (minX > maxX || minY > maxY) return;

        bool tl0 = TopLeft(v1, v2), tl1 = TopLeft(v2, v0), tl2 = TopLeft(v0, v1);
        float inv = 1f / area;
        var p = s.Pixels;
        for (int y = minY; y <= maxY; y++)
        {
            float py = y + 0.5f;
            for (int x = minX; x <= maxX; x++)
            {
                float px = x + 0.5f;
                float w0 = Edge(v1, v2, px, py), w1 = Edge(v2, v0, px, py), w2 = Edge(v0, v1, px, py);
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                if ((w0 == 0 && !tl0) || (w1 == 0 && !tl1) || (w2 == 0 && !tl2)) continue;
                float b0 = w0 * inv, b1 = w1 * inv, b2 = w2 * inv;
                float r = b0 * v0.R + b1 * v1.R + b2 * v2.R;
                float g = b0 * v0.G + b1 * v1.G + b2 * v2.G;
                float b = b0 * v0.B + b1 * v1.B + b2 * v2.B;
                float a = b0 * v0.A + b1 * v1.A + b2 * v2.A;
                if (texture is not null)
                {
                    float u = b0 * v0.U + b1 * v1.U + b2 * v2.U;
                    float v = b0 * v0.V + b1 * v1.V + b2 * v2.V;
                    int tx = System.Math.Clamp((int)MathF.Floor(u * texture.Width), 0, texture.Width - 1);
                    int ty = System.Math.Clamp((int)MathF.Floor(v * texture.Height), 0, texture.Height - 1);
                    int t = (ty * texture.Width + tx) * 4;
                    var tp = texture.Pixels;
                    const float k = 1f / 255f;
                    r *= tp[t] * k; g *= tp[t + 1] * k; b *= tp[t + 2] * k; a *= tp[t + 3] * k;
                }
                Blend(p, (y * s.Width + x) * 4, r, g, b, a);
            }
        }
    }

    private static void Line(Surface s, in Vertex from, in Vertex to)
    {
        float x0 = from.X, y0 = from.Y, x1 = to.X, y1 = to.Y;
        if (!ClipSegment(ref x0, ref y0, ref x1, ref y1, s.Width, s.Height)) return;
        int ax = System.Math.Clamp((int)MathF.Floor(x0), 0, s.Width - 1), ay = System.Math.Clamp((int)MathF.Floor(y0), 0, s.Height - 1);
        int bx = System.Math.Clamp((int)MathF.Floor(x1), 0, s.Width - 1), by = System.Math.Clamp((int)MathF.Floor(y1), 0, s.Height - 1);
        int dx = System.Math.Abs(bx - ax), sx = ax < bx ? 1 : -1;
        int dy = -System.Math.Abs(by - ay), sy = ay < by ? 1 : -1;
        int err = dx + dy;
        var p = s.Pixels;
        while (true)
        {
            Blend(p, (ay * s.Width + ax) * 4, from.R, from.G, from.B, from.A);
            if (ax == bx && ay == by) break;
            int e2 = 2 * err;
            if (e2 >= dy) { err += dy; ax += sx; }
            if (e2 <= dx) { err += dx; ay += sy; }
        }
    }

    /// <summary>Cuts a segment to the surface (Liang-Barsky), so far-off endpoints cost nothing; false when none of it is on the surface.</summary>
    private static bool ClipSegment(ref float x0, ref float y0, ref float x1, ref float y1, int width, int height)
    {
        if (!float.IsFinite(x0 + y0 + x1 + y1)) return false;
        // Doubles: with far-off ends, float parameters would round the visible part away.
        double t0 = 0, t1 = 1, dx = (double)x1 - x0, dy = (double)y1 - y0;
        double maxX = width - 1e-3, maxY = height - 1e-3;
        if (!Clip(-dx, x0, ref t0, ref t1) || !Clip(dx, maxX - x0, ref t0, ref t1) ||
            !Clip(-dy, y0, ref t0, ref t1) || !Clip(dy, maxY - y0, ref t0, ref t1)) return false;
        double sx = x0, sy = y0;
        x0 = (float)(sx + t0 * dx); y0 = (float)(sy + t0 * dy);
        x1 = (float)(sx + t1 * dx); y1 = (float)(sy + t1 * dy);
        return true;
    }

    private static bool Clip(double p, double q, ref double t0, ref double t1)
    {
        if (p == 0) return q >= 0;
        double r = q / p;
        if (p < 0) { if (r > t1) return false; if (r > t0) t0 = r; }
        else { if (r < t0) return false; if (r < t1) t1 = r; }
        return true;
    }

    /// <summary>The value of the blit's copy of <paramref name="property"/>, or 0 when it has none.</summary>
    private static float Parameter(ReadOnlySpan<ShaderParameter> parameters, in DrawCommand c, string? property)
    {
        if (property is null) return 0;
        int end = System.Math.Min(c.ParameterFirst + c.ParameterCount, parameters.Length);
        for (int i = c.ParameterFirst; i < end; i++)
            if (parameters[i].Name == property) return parameters[i].Value;
        return 0;
    }

    /// <summary>
    /// A filter pass over the whole target, as <see cref="BlurShader"/>'s GLSL does it: each target pixel's centre mapped
    /// into the source, taps sampled bilinearly from texel centres clamped to the edge, spaced <paramref name="offset"/> texels.
    /// </summary>
    private static void Filter(Surface s, Surface source, SoftwareFilterKind kind, float offset)
    {
        var src = ReferenceEquals(source, s) ? (byte[])source.Pixels.Clone() : source.Pixels;
        float tx = 1f / source.Width, ty = 1f / source.Height;
        var p = s.Pixels;
        var weights = BlurShader.Weights;
        for (int y = 0; y < s.Height; y++)
        {
            float v = (y + 0.5f) / s.Height;
            for (int x = 0; x < s.Width; x++)
            {
                float u = (x + 0.5f) / s.Width;
                float r = 0, g = 0, b = 0, a = 0;
                switch (kind)
                {
                    case SoftwareFilterKind.DownSample:
                    {
                        float dx = offset * tx, dy = offset * ty;
                        Tap(src, source.Width, source.Height, u + dx, v + dy, 0.25f, ref r, ref g, ref b, ref a);
                        Tap(src, source.Width, source.Height, u - dx, v + dy, 0.25f, ref r, ref g, ref b, ref a);
                        Tap(src, source.Width, source.Height, u + dx, v - dy, 0.25f, ref r, ref g, ref b, ref a);
                        Tap(src, source.Width, source.Height, u - dx, v - dy, 0.25f, ref r, ref g, ref b, ref a);
                        break;
                    }
                    case SoftwareFilterKind.BlurX:
                    case SoftwareFilterKind.BlurY:
                    {
                        float sx = kind == SoftwareFilterKind.BlurX ? offset * tx : 0, sy = kind == SoftwareFilterKind.BlurY ? offset * ty : 0;
                        for (int k = 0; k < weights.Length; k++)
                            Tap(src, source.Width, source.Height, u + (k - 3) * sx, v + (k - 3) * sy, weights[k], ref r, ref g, ref b, ref a);
                        break;
                    }
                    default:
                        Tap(src, source.Width, source.Height, u, v, 1, ref r, ref g, ref b, ref a);
                        break;
                }
                int i = (y * s.Width + x) * 4;
                p[i] = ToByte(r); p[i + 1] = ToByte(g); p[i + 2] = ToByte(b); p[i + 3] = ToByte(a);
            }
        }
    }

    /// <summary>Adds <paramref name="weight"/> times the bilinear sample at (<paramref name="u"/>, <paramref name="v"/>), clamped to the edge texels.</summary>
    private static void Tap(byte[] p, int width, int height, float u, float v, float weight, ref float r, ref float g, ref float b, ref float a)
    {
        float fx = System.Math.Clamp(u * width - 0.5f, 0, width - 1);
        float fy = System.Math.Clamp(v * height - 0.5f, 0, height - 1);
        int x0 = (int)fx, y0 = (int)fy;
        int x1 = System.Math.Min(x0 + 1, width - 1), y1 = System.Math.Min(y0 + 1, height - 1);
        float ax = fx - x0, ay = fy - y0;
        float w00 = (1 - ax) * (1 - ay) * weight, w10 = ax * (1 - ay) * weight, w01 = (1 - ax) * ay * weight, w11 = ax * ay * weight;
        int i00 = (y0 * width + x0) * 4, i10 = (y0 * width + x1) * 4, i01 = (y1 * width + x0) * 4, i11 = (y1 * width + x1) * 4;
        r += p[i00] * w00 + p[i10] * w10 + p[i01] * w01 + p[i11] * w11;
        g += p[i00 + 1] * w00 + p[i10 + 1] * w10 + p[i01 + 1] * w01 + p[i11 + 1] * w11;
        b += p[i00 + 2] * w00 + p[i10 + 2] * w10 + p[i01 + 2] * w01 + p[i11 + 2] * w11;
        a += p[i00 + 3] * w00 + p[i10 + 3] * w10 + p[i01 + 3] * w01 + p[i11 + 3] * w11;
    }

    private static void Blit(Surface s, Surface? source)
    {
        var p = s.Pixels;
        if (source is null)
        {
            // No pixels to read (a texture whose pixels were released): white, as triangles without a texture are.
            Array.Fill(p, (byte)255);
            return;
        }
        // Copying a texture onto itself must read the pixels from before the copy.
        var src = ReferenceEquals(source, s) ? (byte[])source.Pixels.Clone() : source.Pixels;
        for (int y = 0; y < s.Height; y++)
        {
            int sy = System.Math.Min(source.Height - 1, (int)((y + 0.5f) * source.Height / s.Height));
            for (int x = 0; x < s.Width; x++)
            {
                int sx = System.Math.Min(source.Width - 1, (int)((x + 0.5f) * source.Width / s.Width));
                Buffer.BlockCopy(src, (sy * source.Width + sx) * 4, p, (y * s.Width + x) * 4, 4);
            }
        }
    }

    /// <summary>
    /// Blends each glyph's coverage times the colour's alpha into the surface. Pens are rounded to whole pixels, so each
    /// glyph's bitmap is made once per face, glyph and size for the whole frame; glyphs wholly off the surface are skipped.
    /// </summary>
    private static void Text(Surface s, TextLayout layout, Vector2 origin, Color color, Dictionary<(FontFace, int, float), GlyphBitmap> cache)
    {
        if (!float.IsFinite(origin.x) || !float.IsFinite(origin.y)) return;
        var (r, g, b, a) = color.ToBytes();
        if (a == 0) return;
        float size = layout.PixelSize, reach = 2 * size;
        foreach (var glyph in layout.Glyphs)
        {
            float penX = MathF.Round(origin.x + glyph.X), penY = MathF.Round(origin.y + glyph.Y);
            if (penX - reach > s.Width || penX + reach < 0 || penY - reach > s.Height || penY + reach < 0) continue;
            var key = (layout.Face, glyph.Glyph, size);
            if (!cache.TryGetValue(key, out var bitmap)) cache[key] = bitmap = GlyphOf(layout.Face, glyph.Glyph, size);
            int left = (int)penX + bitmap.Left, top = (int)penY + bitmap.Top;
            int x0 = System.Math.Max(0, left), x1 = System.Math.Min(s.Width, left + bitmap.Width);
            int y0 = System.Math.Max(0, top), y1 = System.Math.Min(s.Height, top + bitmap.Height);
            for (int y = y0; y < y1; y++)
            {
                int row = (y - top) * bitmap.Width - left;
                for (int x = x0; x < x1; x++)
                {
                    byte coverage = bitmap.Coverage[row + x];
                    if (coverage != 0) Blend(s.Pixels, (y * s.Width + x) * 4, r, g, b, coverage * a / 255f);
                }
            }
        }
    }

    /// <summary>The glyph's bitmap, or none when its outline is damaged or it would be larger than a bitmap may be.</summary>
    private static GlyphBitmap GlyphOf(FontFace face, int glyph, float size)
    {
        try { return face.Rasterize(glyph, size); }
        catch (FormatException) { return GlyphBitmap.Empty; }
        catch (ArgumentOutOfRangeException) { return GlyphBitmap.Empty; }
    }
}
