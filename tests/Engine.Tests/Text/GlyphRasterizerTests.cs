namespace Vorn.Engine.Tests.Text;

/// <summary>Coverage of hand-made outlines whose areas are known, at one pixel per font unit unless said otherwise.</summary>
public sealed class GlyphRasterizerTests
{
    /// <summary>A closed polygon of on-curve points (font units, y up), one contour per array.</summary>
    private static GlyphOutline Polygons(params (float X, float Y)[][] contours)
    {
        var points = new List<GlyphPoint>();
        var ends = new List<int>();
        foreach (var c in contours)
        {
            points.AddRange(c.Select(p => new GlyphPoint(p.X, p.Y, true)));
            ends.Add(points.Count - 1);
        }
        return new GlyphOutline(points.ToArray(), ends.ToArray());
    }

    private static (float X, float Y)[] Box(float x0, float y0, float x1, float y1, bool clockwise = true) =>
        clockwise ? [(x0, y0), (x0, y1), (x1, y1), (x1, y0)] : [(x0, y0), (x1, y0), (x1, y1), (x0, y1)];

    private static double Ink(GlyphBitmap b) => b.Coverage.Sum(c => (double)c) / 255;

    [Fact]
    public void A_box_between_pixel_centres_covers_whole_pixels_inside_and_fractions_at_its_edges()
    {
        // x 0.5..4.5, y 0.5..2.5 (y up): from the pen at (0, 3), rows 0.5..2.5 down.
        var b = GlyphRasterizer.Rasterize(Polygons(Box(0.5f, 0.5f, 4.5f, 2.5f)), 1, 0, 3);
        Assert.Equal((5, 3, 0, 0), (b.Width, b.Height, b.Left, b.Top));
        // Half a pixel in from every side: edges half covered, corners a quarter.
        int[,] expected =
        {
            { 64, 128, 128, 128, 64 },
            { 128, 255, 255, 255, 128 },
            { 64, 128, 128, 128, 64 },
        };
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 5; x++)
                Assert.InRange(b[x, y], expected[y, x] - 1, expected[y, x] + 1);
        Assert.Equal(8, Ink(b), 1);
    }

    public static TheoryData<string, GlyphOutline, double> Shapes => new()
    {
        // name, outline, area in pixels
        { "triangle", Polygons([(0, 0), (7.3f, 9.1f), (13.7f, 0.4f)]), 0.5 * Math.Abs(7.3 * 0.4 - 9.1 * 13.7) },
        { "slanted quad", Polygons([(1.2f, 0.3f), (3.1f, 11.8f), (17.6f, 10.9f), (12.2f, 2.7f)]), ShoelaceArea([(1.2, 0.3), (3.1, 11.8), (17.6, 10.9), (12.2, 2.7)]) },
        // Quadratic curves: a circle of radius 10 from eight off-curve points (implied on-curve points between them).
        { "circle", Circle(10, 10, 10), Math.PI * 100 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Covered_area_equals_the_shapes_area(string name, GlyphOutline outline, double area)
    {
        var b = GlyphRasterizer.Rasterize(outline, 1, 0.3f, 20.6f);
        Assert.True(Math.Abs(Ink(b) - area) < area * 0.01 + 0.5, $"{name}: ink {Ink(b):F2}, area {area:F2}");
    }

    [Fact]
    public void Non_zero_winding_fills_overlaps_once_and_leaves_holes_wound_the_other_way_empty()
    {
        // On whole pixels, so that no pixel holds a part of two edges.
        var overlap = GlyphRasterizer.Rasterize(Polygons(Box(0, 0, 10, 10), Box(5, 0, 15, 10)), 1, 0, 10);
        Assert.Equal(255, overlap[7, 5]); // an even-odd fill would leave this empty
        Assert.Equal(150, Ink(overlap), 1);
        var hole = GlyphRasterizer.Rasterize(Polygons(Box(0, 0, 10, 10), Box(3, 3, 7, 7, clockwise: false)), 1, 0, 10);
        Assert.Equal((255, 0), (hole[1, 5], hole[5, 5]));
        Assert.Equal(84, Ink(hole), 1);
    }

    [Fact]
    public void Scale_and_pen_place_the_bitmap()
    {
        var outline = Polygons(Box(2, 1, 6, 5));
        // Three pixels a unit: x 6..18, y from the pen at 10 going up 3..15 pixels, so rows -5..7 relative to the pen.
        var b = GlyphRasterizer.Rasterize(outline, 3, 0, 0);
        Assert.Equal((6, -15, 12, 12), (b.Left, b.Top, b.Width, b.Height));
        Assert.Equal(144, Ink(b), 1);
        var shifted = GlyphRasterizer.Rasterize(outline, 3, 0.5f, 0);
        Assert.Equal((6, 13), (shifted.Left, shifted.Width));
        Assert.InRange(shifted[0, 5], 126, 129);
        Assert.True(GlyphRasterizer.Rasterize(GlyphOutline.Empty, 3).Width == 0);
    }

    [Fact]
    public void Glyphs_larger_than_a_bitmap_may_be_are_refused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => GlyphRasterizer.Rasterize(Polygons(Box(0, 0, 10, 10)), 1000));

    private static double ShoelaceArea((double X, double Y)[] p)
    {
        double sum = 0;
        for (int i = 0; i < p.Length; i++)
        {
            var (a, b) = (p[i], p[(i + 1) % p.Length]);
            sum += a.X * b.Y - b.X * a.Y;
        }
        return Math.Abs(sum) / 2;
    }

    /// <summary>
    /// Eight off-curve points on the octagon around a circle, at radius r / cos(22.5°): the quadratics through the implied
    /// midpoints hug the circle well within the 1% the area check allows.
    /// </summary>
    private static GlyphOutline Circle(float cx, float cy, float r)
    {
        var points = new GlyphPoint[8];
        double R = r / Math.Cos(Math.PI / 8);
        for (int i = 0; i < 8; i++)
        {
            double a = Math.PI / 8 + i * Math.PI / 4;
            points[i] = new GlyphPoint(cx + (float)(R * Math.Cos(a)), cy + (float)(R * Math.Sin(a)), false);
        }
        return new GlyphOutline(points, [7]);
    }
}
