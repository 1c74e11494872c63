/*
 * Lends out render textures: Get takes a match off the free list or makes one, Return puts it back
 * stamped with the current frame, and ReleaseIdle destroys those left unused.
 */
namespace Vorn.Engine;

/// <summary>
/// Temporary render textures, reused by size and format. Textures not taken for <see cref="IdleFramesBeforeRelease"/> frames are released.
/// </summary>
public sealed class RenderTexturePool
{
    public const int IdleFramesBeforeRelease = 15;

    private readonly List<(RenderTexture Texture, int ReturnedFrame)> free = new();

    public int FreeCount => free.Count;

    public RenderTexture Get(int width, int height) => Get(width, height, RenderTextureFormat.Default);

    public RenderTexture Get(int width, int height, RenderTextureFormat format)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "render texture size must be positive");
        for (int i = 0; i < free.Count; i++)
        {
            var t = free[i].Texture;
            // Size and format must match exactly; a destroyed entry is passed over and stays
            // listed until ReleaseIdle.
            if (t.Width == width && t.Height == height && t.Format == format && !t.IsDestroyed)
            {
                free.RemoveAt(i);
                t.InTemporaryUse = true;
                return t;
            }
        }
        return new RenderTexture(width, height, format, "TempBuffer") { InTemporaryUse = true };
    }

    public void Return(RenderTexture texture)
    {
        // Stops a second return from listing one texture twice, which would lend it to two
        // callers.
        if (!texture.InTemporaryUse) throw new InvalidOperationException("this render texture was not taken from the temporary pool, or was already given back");
        texture.InTemporaryUse = false;
        free.Add((texture, GameRuntime.Current.Clock.FrameCount));
    }

    internal void ReleaseIdle(int frame)
    {
        // Runs backwards so that RemoveAt shifts only entries already checked.
        for (int i = free.Count - 1; i >= 0; i--)
        {
            // A texture returned at frame 100 survives frame 114 and goes at 115.
            if (frame - free[i].ReturnedFrame < IdleFramesBeforeRelease) continue;
            EngineObject.DestroyImmediate(free[i].Texture);
            free.RemoveAt(i);
        }
    }
}
