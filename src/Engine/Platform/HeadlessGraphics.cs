namespace Vorn.Engine;

/// <summary>
/// Keeps each presented frame so tests can assert on what was drawn and take screenshots. It holds the presented list
/// itself, which the loop leaves as it is while it draws the next frame into another one, so a frame costs no copy:
/// <see cref="LastCommands"/> and <see cref="LastVertices"/> copy it only when they are read.
/// </summary>
public sealed class HeadlessGraphics(IWindow window) : IGraphicsDevice
{
    private DrawList? last;
    private DrawCommand[]? commands;
    private Vertex[]? vertices;

    /// <summary>Commands of the last presented frame (a copy, made when first read after the frame).</summary>
    public DrawCommand[] LastCommands => commands ??= last is null ? [] : last.Commands.ToArray();

    /// <summary>Vertices of the last presented frame (a copy, made when first read after the frame).</summary>
    public Vertex[] LastVertices => vertices ??= last is null ? [] : last.Vertices.ToArray();

    public int FramesPresented { get; private set; }

    /// <summary>Whether to keep the last frame for <see cref="LastCommands"/>, <see cref="LastVertices"/> and <see cref="CaptureScreen"/> (off: frames are only counted). Keeping it costs nothing per frame.</summary>
    public bool Record { get; set; } = true;

    public HashSet<Texture> Released { get; } = new();

    public void Present(DrawList frame)
    {
        FramesPresented++;
        last = Record ? frame : null;
        commands = null;
        vertices = null;
    }

    public Image? CaptureScreen()
    {
        if (FramesPresented == 0) return null;
        return last is null
            ? SoftwareRasterizer.Draw(window.Width, window.Height, [], [])
            : SoftwareRasterizer.Draw(window.Width, window.Height, last.Commands, last.Vertices);
    }

    public void Release(Texture texture) => Released.Add(texture);

    /// <summary>Shaders prepared ahead of use, in order.</summary>
    public List<Shader> Prepared { get; } = new();

    public void Prepare(Shader shader) => Prepared.Add(shader);
}
