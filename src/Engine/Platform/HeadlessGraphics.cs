namespace Vorn.Engine;

/// <summary>
/// Records each presented frame so tests can assert on what was drawn. Render textures keep their pixels from frame to
/// frame, as on a GPU: a recorded frame that draws into one is rasterised when it is presented (see <see cref="Targets"/>).
/// </summary>
public sealed class HeadlessGraphics(IWindow window) : IGraphicsDevice
{
    /// <summary>Commands of the last presented frame.</summary>
    public DrawCommand[] LastCommands { get; private set; } = Array.Empty<DrawCommand>();

    /// <summary>Vertices of the last presented frame.</summary>
    public Vertex[] LastVertices { get; private set; } = Array.Empty<Vertex>();

    /// <summary>Material values of the last presented frame's blits.</summary>
    public ShaderParameter[] LastParameters { get; private set; } = Array.Empty<ShaderParameter>();

    /// <summary>The render textures' pixels as the recorded frames left them.</summary>
    public SoftwareRasterizer.RetainedTargets Targets { get; } = new();

    private Image? lastScreen;

    public int FramesPresented { get; private set; }

    /// <summary>Whether to keep a copy of every frame (off: only counts, for benchmarks).</summary>
    public bool Record { get; set; } = true;

    public HashSet<Texture> Released { get; } = new();

    public void Present(DrawList frame)
    {
        FramesPresented++;
        if (!Record) return;
        LastCommands = frame.Commands.ToArray();
        LastVertices = frame.Vertices.ToArray();
        LastParameters = frame.Parameters.ToArray();
        lastScreen = null;
        // Drawing into render textures changes what later frames show from them: it is carried out now, once.
        foreach (ref readonly var c in frame.Commands)
            if (c.Target is not null)
            {
                lastScreen = Rasterize();
                break;
            }
    }

    public Image? CaptureScreen() => FramesPresented == 0 ? null : lastScreen ?? Rasterize();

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
