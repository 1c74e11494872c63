using Vorn.Engine;

namespace Vorn.ContentBuilder;

/// <summary>
/// Packs images into one texture on shelves: tallest images first, left to right, a new shelf when a row is full. Several
/// row widths are tried and the one giving the smallest texture wins, so the result stays close to square and small.
/// </summary>
internal static class AtlasPacker
{
    /// <summary>The largest packed texture, in pixels a side.</summary>
    public const int MaxSize = 4096;

    /// <summary>Where one image went: pixels from the packed texture's top left.</summary>
    public readonly record struct Placement(int X, int Y, int Width, int Height);

    /// <summary>
    /// Packs <paramref name="images"/> with <paramref name="padding"/> empty pixels between neighbours (none at the edges).
    /// Placements come back in the order of <paramref name="images"/>.
    /// </summary>
    /// <exception cref="BuildError">An image is larger than <see cref="MaxSize"/> on a side (names its file), or all of them
    /// do not fit in one texture of that size (names <paramref name="settingsFile"/>).</exception>
    public static (Image Texture, Placement[] Placements) Pack(IReadOnlyList<(string File, Image Image)> images, int padding, string settingsFile)
    {
        foreach (var (file, image) in images)
            if (image.Width > MaxSize || image.Height > MaxSize)
                throw new BuildError(file, $"the image is {image.Width}x{image.Height} pixels; an atlas texture is at most {MaxSize}x{MaxSize}");

        // Tallest first, then widest, then by input order, so equal inputs always pack the same way.
        var order = Enumerable.Range(0, images.Count)
            .OrderByDescending(i => images[i].Image.Height).ThenByDescending(i => images[i].Image.Width).ThenBy(i => i).ToArray();
        int widest = images.Max(i => i.Image.Width);
        double area = images.Sum(i => (double)(i.Image.Width + padding) * (i.Image.Height + padding));
        var widths = new[] { 0.8, 1.0, 1.25, 1.5, 2.0 }
            .Select(k => (int)Math.Ceiling(Math.Sqrt(area) * k))
            .Append(widest)
            .Select(w => Math.Clamp(w, widest, MaxSize))
            .Distinct();

        Placement[]? best = null;
        (int W, int H) bestSize = (0, 0);
        foreach (var rowWidth in widths)
        {
            var placements = Shelves(images, order, padding, rowWidth, out var size);
            if (size.H > MaxSize) continue;
            long a = (long)size.W * size.H, b = (long)bestSize.W * bestSize.H;
            if (best is null || a < b || (a == b && Math.Abs(size.W - size.H) < Math.Abs(bestSize.W - bestSize.H)))
                (best, bestSize) = (placements, size);
        }
        if (best is null)
            throw new BuildError(settingsFile, $"the {images.Count} images of the atlas do not fit in one {MaxSize}x{MaxSize} texture; split them into more atlases");

        var texture = new Image(bestSize.W, bestSize.H);
        for (int i = 0; i < images.Count; i++) Blit(images[i].Image, texture, best[i].X, best[i].Y);
        return (texture, best);
    }

    private static Placement[] Shelves(IReadOnlyList<(string File, Image Image)> images, int[] order, int padding, int rowWidth, out (int W, int H) size)
    {
        var placements = new Placement[images.Count];
        int x = 0, y = 0, shelf = 0, width = 0, height = 0;
        foreach (var i in order)
        {
            var image = images[i].Image;
            if (x > 0 && x + image.Width > rowWidth)
            {
                y += shelf + padding;
                x = 0;
                shelf = 0;
            }
            placements[i] = new Placement(x, y, image.Width, image.Height);
            width = Math.Max(width, x + image.Width);
            height = Math.Max(height, y + image.Height);
            shelf = Math.Max(shelf, image.Height);
            x += image.Width + padding;
        }
        size = (width, height);
        return placements;
    }

    private static void Blit(Image source, Image target, int left, int top)
    {
        int rowBytes = source.Width * 4;
        for (int row = 0; row < source.Height; row++)
            Buffer.BlockCopy(source.Pixels, row * rowBytes, target.Pixels, ((top + row) * target.Width + left) * 4, rowBytes);
    }
}
