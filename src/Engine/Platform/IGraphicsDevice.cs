namespace Vorn.Engine;

/// <summary>Draws a frame's draw list and shows it.</summary>
public interface IGraphicsDevice
{
    /// <summary>
    /// Carries out the commands in order and presents the screen. The loop leaves the list as it is until it starts
    /// drawing the frame after next (it draws the next one into another list), so a device may hold on to it to draw it
    /// again for <see cref="CaptureScreen"/> instead of copying it.
    /// </summary>
    void Present(DrawList frame);

    /// <summary>The last presented screen as pixels, or absent if none was presented.</summary>
    Image? CaptureScreen();

    /// <summary>Frees what the device holds for a texture or render texture (it is made again if drawn later).</summary>
    void Release(Texture texture);

    /// <summary>Compiles every pass of <paramref name="shader"/> now rather than on its first draw.</summary>
    void Prepare(Shader shader);
}
