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
    /// <summary>
    /// Blits with a material: where the material's float properties, copied when the blit was added, start in the frame's
    /// parameters (<see cref="DrawList.Parameters"/>), and how many there are. A material changed later in the frame (as
    /// blur passes change theirs between blits) does not change what an earlier blit draws with.
    /// </summary>
    public int ParameterFirst;
    public int ParameterCount;
    public int First;
    public int Count;
    /// <summary>Clear colour or text colour.</summary>
    public Color Color;
    public string? Text;
    public Font? Font;
    /// <summary>Text already laid out (wrapped, spaced, aligned); absent: laid out from the text, font, size and alignment.</summary>
    public TextLayout? Layout;
    /// <summary>Where text goes, in target pixels: the origin of its layout, the top of its first line, across as <see cref="Alignment"/> says.</summary>
    public Vector2 Position;
    /// <summary>Text height in pixels.</summary>
    public float FontSize;
    /// <summary>Which point of each line of text <see cref="Position"/> gives across: its left end (the default), middle or right end.</summary>
    public TextAlignment Alignment;

    /// <summary>How a text command's glyphs are placed: its <see cref="Layout"/>, or one made from its fields; absent when there is nothing to draw.</summary>
    public readonly TextLayout? LayOutText()
    {
        if (Layout is not null) return Layout;
        if (string.IsNullOrEmpty(Text) || !(FontSize > 0) || !float.IsFinite(FontSize)) return null;
        return new TextLayout(FontFace.Of(Font), Text, FontSize, Alignment);
    }
}
