namespace Vorn.Engine;

/// <summary>A texture that cameras and blits draw into. Its pixels live only on the graphics device.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, string name = "RenderTexture") : this(width, height, RenderTextureFormat.Default, name) { }

    public RenderTexture(int width, int height, RenderTextureFormat format, string name = "RenderTexture") : base(name, width, height)
    {
        Format = format;
    }

    /// <summary>How the device stores the colours (fixed when made).</summary>
    public RenderTextureFormat Format { get; }

    /// <summary>True while the texture is lent out by the temporary pool.</summary>
    internal bool InTemporaryUse { get; set; }

    /// <summary>A render texture of this size from the pool, or a new one; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height) => GameRuntime.Current.RenderTexturePool.Get(width, height);

    /// <summary>A render texture of this size and format from the pool, or a new one; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, RenderTextureFormat format) =>
        GameRuntime.Current.RenderTexturePool.Get(width, height, format);

    /// <summary>Gives a texture from <see cref="GetTemporary(int, int)"/> back to the pool.</summary>
    public static void ReleaseTemporary(RenderTexture texture) => GameRuntime.Current.RenderTexturePool.Return(texture);
}
