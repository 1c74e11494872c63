namespace Vorn.Engine;

/// <summary>One command of a frame's draw list. Which fields count depends on <see cref="Kind"/>.</summary>
public struct DrawCommand
{
    public DrawKind Kind;
    /// <summary>Where to draw: a render texture, or absent for the screen.</summary>
    public RenderTexture? Target;
    /// <summary>Texture of triangles (absent: white).</summary>
    public Texture? Texture;
    /// <summary>Source of a blit.</summary>
    public Texture? Source;
    /// <summary>Material of a blit or of triangles (absent: the default textured shader).</summary>
    public Material? Material;
    /// <summary>Shader pass of <see cref="Material"/>.</summary>
    public int Pass;
    public int First;
    public int Count;
    /// <summary>Clear colour or text colour.</summary>
    public Color Color;
    public string? Text;
    public Font? Font;
    /// <summary>Where text goes, in target pixels: the top of its first line, across as <see cref="Alignment"/> says.</summary>
    public Vector2 Position;
    /// <summary>Text height in pixels.</summary>
    public float FontSize;
    /// <summary>Which point of each line of text <see cref="Position"/> gives across: its left end (the default), middle or right end.</summary>
    public TextAlignment Alignment;
}
