namespace Vorn.Engine;

/// <summary>Pixels in memory: RGBA, 8 bits a channel, rows from the top.</summary>
public sealed class Image
{
    public Image(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "image size must be positive");
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException($"expected {width * height * 4} bytes of RGBA pixels, got {Pixels.Length}", nameof(pixels));
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    /// <summary>This image as the bytes of a PNG file (8-bit RGBA).</summary>
    public byte[] EncodePng() => PngWriter.Encode(this);

    /// <summary>Writes this image to a PNG file; see <see cref="PngWriter.Write"/>.</summary>
    public void SavePng(string path) => PngWriter.Write(this, path);

    /// <summary>Decodes PNG, JPEG, BMP, TGA and other common image files.</summary>
    public static Image Decode(byte[] data)
    {
        var result = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return new Image(result.Width, result.Height, result.Data);
    }
}
