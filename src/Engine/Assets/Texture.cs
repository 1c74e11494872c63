namespace Vorn.Engine;

/// <summary>
/// An image to draw with. Textures made from pixels keep them in memory (headless runs draw and measure from them);
/// a graphics device makes its own copy the first time it draws one.
/// </summary>
public class Texture : Asset
{
    private byte[]? pixels;

    protected Texture(string name, int width, int height) : base(name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width;
        Height = height;
    }

    public Texture(string name, Image image) : this(name, image.Width, image.Height) { pixels = image.Pixels; }

    public int Width { get; }
    public int Height { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Bumped whenever the pixels change, so devices know to upload them again.</summary>
    public int Version { get; private set; }

    /// <summary>RGBA pixels, rows from the top; absent for render textures.</summary>
    public byte[]? Pixels => pixels;

    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length != Width * Height * 4) throw new ArgumentException($"expected {Width * Height * 4} bytes of RGBA pixels", nameof(rgba));
        pixels = rgba;
        Version++;
    }

    /// <summary>Decodes an image file into a texture named after the file.</summary>
    public static Texture FromFile(string path) => new(Path.GetFileNameWithoutExtension(path), Image.Decode(File.ReadAllBytes(path)));

    protected override void Release()
    {
        GameRuntime.TryCurrent?.Platform.Graphics.Release(this);
        pixels = null;
    }
}
