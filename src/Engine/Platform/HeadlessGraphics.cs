namespace Vorn.Engine;

/// <summary>Records each presented frame so tests can assert on what was drawn.</summary>
public sealed class HeadlessGraphics(IWindow window) : IGraphicsDevice
{
    /// <summary>Commands of the last presented frame.</summary>
    public DrawCommand[] LastCommands { get; private set; } = Array.Empty<DrawCommand>();

    /// <summary>Vertices of the last presented frame.</summary>
    public Vertex[] LastVertices { get; private set; } = Array.Empty<Vertex>();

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
    }

    public Image? CaptureScreen() => FramesPresented == 0 ? null : SoftwareRasterizer.Draw(window.Width, window.Height, LastCommands, LastVertices);

    public void Release(Texture texture) => Released.Add(texture);

    /// <summary>Shaders prepared ahead of use, in order.</summary>
    public List<Shader> Prepared { get; } = new();

    public void Prepare(Shader shader) => Prepared.Add(shader);
}
