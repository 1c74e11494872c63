namespace Vorn.Engine;

/// <summary>
/// An image to draw with. A graphics device makes its own copy of the pixels the first time it draws one; the headless
/// device draws from the pixels themselves and keeps them, a window's device lets them go once it has its copy unless
/// the texture is <see cref="Readable"/>.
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

    /// <summary>
    /// RGBA pixels, rows from the top; absent for render textures, and for a texture that is not <see cref="Readable"/>
    /// once a window's graphics device has uploaded it.
    /// </summary>
    public byte[]? Pixels => pixels;

    /// <summary>
    /// Whether the pixels stay in memory after a window's graphics device has uploaded them: set it on a texture whose
    /// pixels the game reads, or changes in place and hands back with <see cref="SetPixels"/>. Default false, so the
    /// images of a running game are held once, by the device. Headless runs always keep the pixels.
    /// </summary>
    public bool Readable { get; set; }

    /// <summary>Lets the pixels go once a device holds its own copy (see <see cref="Readable"/>); the device calls it.</summary>
    internal void DropPixels()
    {
        if (!Readable) pixels = null;
    }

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
