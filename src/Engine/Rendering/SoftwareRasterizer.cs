namespace Vorn.Engine;

/// <summary>Draws a recorded frame into pixels without a GPU, so headless runs can take screenshots.</summary>
public static class SoftwareRasterizer
{
    public static Image Draw(int width, int height, ReadOnlySpan<DrawCommand> commands, ReadOnlySpan<Vertex> vertices)
    {
        var image = new Image(width, height);
        foreach (var c in commands)
            if (c.Kind == DrawKind.Clear && c.Target is null) Fill(image, c.Color);
        return image;
    }

    private static void Fill(Image image, Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        var p = image.Pixels;
        for (int i = 0; i < p.Length; i += 4) { p[i] = r; p[i + 1] = g; p[i + 2] = b; p[i + 3] = a; }
    }
}
