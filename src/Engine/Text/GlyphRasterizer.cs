namespace Vorn.Engine;

/// <summary>
/// Turns glyph outlines into 8-bit coverage. Curves are cut into straight pieces within a tenth of a pixel; each piece adds
/// its signed area to the cells it crosses, and a running sum along each row gives the winding-weighted area of every pixel.
/// Coverage is that sum's magnitude, capped at one: inside any contour (winding not zero) a pixel is full whatever the
/// contours' directions, and a hole wound the other way cancels, as the non-zero rule says. Edge pixels get their exact
/// covered fraction, which is the anti-aliasing. Where two contours wound alike both cover part of one pixel, their parts
/// add before the cap, so such a pixel can come out a little darker than its true coverage.
/// </summary>
public static class GlyphRasterizer
{
    /// <summary>Longest side of a bitmap this makes, in pixels.</summary>
    public const int MaxSide = 4096;

    private const float Tolerance = 0.1f;

    /// <summary>
    /// Coverage of <paramref name="outline"/> at <paramref name="scale"/> pixels per font unit with the pen (the outline's
    /// origin) at (<paramref name="penX"/>, <paramref name="penY"/>) in pixels, y down; the bitmap's corner is relative to that pen.
    /// </summary>
    public static GlyphBitmap Rasterize(GlyphOutline outline, float scale, float penX = 0, float penY = 0)
    {
        if (outline.IsEmpty || !(scale > 0) || !float.IsFinite(scale) || !float.IsFinite(penX) || !float.IsFinite(penY)) return GlyphBitmap.Empty;
        int left = (int)MathF.Floor(penX + outline.MinX * scale), right = (int)MathF.Ceiling(penX + outline.MaxX * scale);
        int top = (int)MathF.Floor(penY - outline.MaxY * scale), bottom = (int)MathF.Ceiling(penY - outline.MinY * scale);
        int width = right - left, height = bottom - top;
        if (width <= 0 || height <= 0) return GlyphBitmap.Empty;
        if (width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(scale), $"a {width}x{height} glyph is larger than {MaxSide} pixels a side");

        var cells = new Accumulator(width, height);
        float ox = penX - left, oy = penY - top;
        var points = outline.Points;
        int start = 0;
        foreach (int end in outline.ContourEnds)
        {
            if (end >= start) Contour(cells, points, start, end, scale, ox, oy);
            start = end + 1;
        }
        return new GlyphBitmap(width, height, left, top, cells.Coverage());
    }

    private static void Contour(Accumulator cells, IReadOnlyList<GlyphPoint> points, int s, int e, float scale, float ox, float oy)
    {
        (float X, float Y) At(int i) => (ox + points[i].X * scale, oy - points[i].Y * scale);
        (float X, float Y) start;
        int from = s, to = e;
        if (points[s].OnCurve) { start = At(s); from = s + 1; }
        else if (points[e].OnCurve) { start = At(e); to = e - 1; }
        else
        {
            var (a, b) = (At(s), At(e));
            start = ((a.X + b.X) * 0.5f, (a.Y + b.Y) * 0.5f);
        }
        var current = start;
        (float X, float Y)? control = null;
        for (int i = from; i <= to; i++)
        {
            var p = At(i);
            if (points[i].OnCurve)
            {
                if (control is { } c) Quad(cells, current, c, p);
                else cells.Line(current.X, current.Y, p.X, p.Y);
                current = p;
                control = null;
            }
            else
            {
                if (control is { } c)
                {
                    var mid = ((c.X + p.X) * 0.5f, (c.Y + p.Y) * 0.5f);
                    Quad(cells, current, c, mid);
                    current = mid;
                }
                control = p;
            }
        }
        if (control is { } last) Quad(cells, current, last, start);
        else cells.Line(current.X, current.Y, start.X, start.Y);
    }

    private static void Quad(Accumulator cells, (float X, float Y) p0, (float X, float Y) p1, (float X, float Y) p2)
    {
        float ddx = p0.X - 2 * p1.X + p2.X, ddy = p0.Y - 2 * p1.Y + p2.Y;
        // A quadratic strays from its chord by a quarter of this over one step: enough steps keep that under the tolerance.
        int n = System.Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(MathF.Sqrt(ddx * ddx + ddy * ddy) / (4 * Tolerance))), 1, 64);
        float x = p0.X, y = p0.Y;
        for (int i = 1; i <= n; i++)
        {
            float t = (float)i / n, u = 1 - t;
            float nx = u * u * p0.X + 2 * u * t * p1.X + t * t * p2.X;
            float ny = u * u * p0.Y + 2 * u * t * p1.Y + t * t * p2.Y;
            cells.Line(x, y, nx, ny);
            (x, y) = (nx, ny);
        }
    }

    /// <summary>Signed area per cell; a row's running sum is the coverage of each pixel.</summary>
    private sealed class Accumulator(int width, int height)
    {
        private readonly int stride = width + 2;
        private readonly float[] area = new float[(width + 2) * height];

        public void Line(float x0, float y0, float x1, float y1)
        {
            if (!(y0 != y1) || !float.IsFinite(x0 + y0 + x1 + y1)) return;
            float dir = 1;
            if (y0 > y1) { (x0, y0, x1, y1) = (x1, y1, x0, y0); dir = -1; }
            float dxdy = (x1 - x0) / (y1 - y0);
            int firstRow = System.Math.Max(0, (int)MathF.Floor(y0)), endRow = System.Math.Min(height, (int)MathF.Ceiling(y1));
            for (int row = firstRow; row < endRow; row++)
            {
                float ya = MathF.Max(row, y0), yb = MathF.Min(row + 1, y1);
                float dy = yb - ya;
                if (dy <= 0) continue;
                float xa = System.Math.Clamp(x0 + (ya - y0) * dxdy, 0, width), xb = System.Math.Clamp(x0 + (yb - y0) * dxdy, 0, width);
                float d = dy * dir;
                int line = row * stride;
                float lo = MathF.Min(xa, xb), hi = MathF.Max(xa, xb);
                float loFloor = MathF.Floor(lo), hiCeil = MathF.Ceiling(hi);
                int loCell = (int)loFloor, hiCell = (int)hiCeil;
                if (hiCell <= loCell + 1)
                {
                    // Within one column: the part of the cell right of the piece's middle is covered.
                    float mid = 0.5f * (xa + xb) - loFloor;
                    area[line + loCell] += d - d * mid;
                    area[line + loCell + 1] += d * mid;
                }
                else
                {
                    // Across columns: the covered area grows as a ramp from the first column to the last.
                    float s = 1 / (hi - lo);
                    float loFrac = lo - loFloor;
                    float a0 = 0.5f * s * (1 - loFrac) * (1 - loFrac);
                    float hiFrac = hi - hiCeil + 1;
                    float am = 0.5f * s * hiFrac * hiFrac;
                    area[line + loCell] += d * a0;
                    if (hiCell == loCell + 2) area[line + loCell + 1] += d * (1 - a0 - am);
                    else
                    {
                        float a1 = s * (1.5f - loFrac);
                        area[line + loCell + 1] += d * (a1 - a0);
                        for (int x = loCell + 2; x < hiCell - 1; x++) area[line + x] += d * s;
                        float a2 = a1 + (hiCell - loCell - 3) * s;
                        area[line + hiCell - 1] += d * (1 - a2 - am);
                    }
                    area[line + hiCell] += d * am;
                }
            }
        }

        public byte[] Coverage()
        {
            var result = new byte[width * height];
            for (int y = 0; y < height; y++)
            {
                float sum = 0;
                int line = y * stride;
                for (int x = 0; x < width; x++)
                {
                    sum += area[line + x];
                    float c = MathF.Min(1, MathF.Abs(sum));
                    result[y * width + x] = (byte)(c * 255 + 0.5f);
                }
            }
            return result;
        }
    }
}
