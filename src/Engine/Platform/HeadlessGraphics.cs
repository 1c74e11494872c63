namespace Vorn.Engine;

/// <summary>
/// Keeps each presented frame so tests can assert on what was drawn and take screenshots. It holds the presented list
/// itself, which the loop leaves as it is while it draws the next frame into another one, so a frame costs no copy:
/// <see cref="LastCommands"/> and <see cref="LastVertices"/> copy it only when they are read. Render textures keep their
/// pixels from frame to frame, as on a GPU: a recorded frame that draws into one is rasterised when it is presented
/// (see <see cref="Targets"/>).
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

    private ShaderParameter[]? parameters;

    /// <summary>Material values of the last presented frame's blits (a copy, made when first read after the frame).</summary>
    public ShaderParameter[] LastParameters => parameters ??= last is null ? [] : last.Parameters.ToArray();

    /// <summary>The render textures' pixels as the recorded frames left them.</summary>
    public SoftwareRasterizer.RetainedTargets Targets { get; } = new();

    private Image? lastScreen;

    /// <summary>
    /// Whether a recorded frame that draws into render textures is rasterised when presented, so their pixels carry over
    /// to later frames as on a GPU (default on). It costs a software drawing of such frames; off, they are only recorded.
    /// </summary>
    public bool RetainTargets { get; set; } = true;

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
        parameters = null;
        lastScreen = null;
        if (last is null || !RetainTargets) return;
        // Drawing into render textures changes what later frames show from them: it is carried out now, once.
        foreach (ref readonly var c in frame.Commands)
            if (c.Target is not null)
            {
                lastScreen = Rasterize();
                break;
            }
    }

    public Image? CaptureScreen()
    {
        if (FramesPresented == 0) return null;
        return last is null ? SoftwareRasterizer.Draw(window.Width, window.Height, [], []) : lastScreen ?? Rasterize();
    }

    private Image Rasterize() => SoftwareRasterizer.Draw(window.Width, window.Height, LastCommands, LastVertices, LastParameters, Targets);

    public void Release(Texture texture)
    {
        Released.Add(texture);
        if (texture is RenderTexture rt) Targets.Forget(rt);
    }

    /// <summary>Shaders prepared ahead of use, in order.</summary>
    public List<Shader> Prepared { get; } = new();

    public void Prepare(Shader shader) => Prepared.Add(shader);
}
