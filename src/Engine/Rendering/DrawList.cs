namespace Vorn.Engine;

/// <summary>
/// A frame's drawing, in order: commands over one shared vertex buffer. Consecutive triangles (or quads) with the same
/// target, texture and material merge into one command, so a backend draws them as one batch.
/// Reused from frame to frame: nothing here allocates once the buffers have grown.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] commands = new DrawCommand[64];
    private Vertex[] vertices = new Vertex[4096];
    private ShaderParameter[] parameters = new ShaderParameter[16];

    public int CommandCount { get; private set; }
    public int VertexCount { get; private set; }

    public ReadOnlySpan<DrawCommand> Commands => commands.AsSpan(0, CommandCount);
    public ReadOnlySpan<Vertex> Vertices => vertices.AsSpan(0, VertexCount);

    public int ParameterCount { get; private set; }

    /// <summary>The material values copied for blits (see <see cref="DrawCommand.ParameterFirst"/>).</summary>
    public ReadOnlySpan<ShaderParameter> Parameters => parameters.AsSpan(0, ParameterCount);

    public ref readonly DrawCommand this[int index] => ref commands[index];

    public void Reset()
    {
        // Drop the last frame's textures, materials and fonts, so that what is no longer drawn can be collected.
        Array.Clear(commands, 0, CommandCount);
        CommandCount = 0;
        VertexCount = 0;
        Array.Clear(parameters, 0, ParameterCount);
        ParameterCount = 0;
    }

    public void Clear(RenderTexture? target, Color color)
    {
        // Set in place: slots past the count are empty (see Reset), and copying a whole command costs a barrier per reference.
        if (CommandCount == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        ref var c = ref commands[CommandCount++];
        c.Kind = DrawKind.Clear;
        c.Target = target;
        c.Color = color;
    }

    /// <summary>Adds a quad of four vertices (<see cref="DrawKind.Quads"/>), drawn as the triangles (a, b, c) and (a, c, d).</summary>
    public void AddQuad(RenderTexture? target, Texture? texture, Material? material, in Vertex a, in Vertex b, in Vertex c, in Vertex d)
    {
        int first = Reserve(DrawKind.Quads, target, texture, material, 4);
        vertices[first] = a; vertices[first + 1] = b; vertices[first + 2] = c; vertices[first + 3] = d;
    }

    public void AddTriangle(RenderTexture? target, Texture? texture, Material? material, in Vertex a, in Vertex b, in Vertex c)
    {
        int first = Reserve(DrawKind.Triangles, target, texture, material, 3);
        vertices[first] = a; vertices[first + 1] = b; vertices[first + 2] = c;
    }

    /// <summary>Adds triangles, three vertices each, drawn with one texture and material.</summary>
    public void AddTriangles(RenderTexture? target, Texture? texture, Material? material, ReadOnlySpan<Vertex> triangles)
    {
        if (triangles.Length < 3) return;
        int count = triangles.Length - triangles.Length % 3;
        int first = Reserve(DrawKind.Triangles, target, texture, material, count);
        triangles[..count].CopyTo(vertices.AsSpan(first, count));
    }

    /// <summary>Adds quads, four vertices each (as <see cref="AddQuad"/> takes them), drawn with one texture and material.</summary>
    public void AddQuads(RenderTexture? target, Texture? texture, Material? material, ReadOnlySpan<Vertex> quads)
    {
        if (quads.Length < 4) return;
        int count = quads.Length - quads.Length % 4;
        int first = Reserve(DrawKind.Quads, target, texture, material, count);
        quads[..count].CopyTo(vertices.AsSpan(first, count));
    }

    public void AddLine(RenderTexture? target, Vector2 from, Vector2 to, Color color)
    {
        var c = color.ToBytes();
        int first = Reserve(DrawKind.Lines, target, null, null, 2);
        vertices[first] = new Vertex(from.x, from.y, 0, 0, c);
        vertices[first + 1] = new Vertex(to.x, to.y, 0, 0, c);
    }

    /// <summary>A run of text from its top left corner; <paramref name="size"/> is the pixel size (see <see cref="FontMetrics"/>).</summary>
    public void AddText(RenderTexture? target, Font? font, string text, Vector2 position, float size, Color color) =>
        AddText(target, font, text, position, size, color, TextAlignment.Left);

    /// <summary>
    /// A run of text whose lines start at, are centred on, or end at <paramref name="position"/>.x as
    /// <paramref name="alignment"/> says, the first line's top at <paramref name="position"/>.y; the backend lays it out with
    /// <see cref="TextLayout"/>, lines a font line height apart.
    /// </summary>
    public void AddText(RenderTexture? target, Font? font, string text, Vector2 position, float size, Color color, TextAlignment alignment) =>
        Add(new DrawCommand { Kind = DrawKind.Text, Target = target, Font = font, Text = text, Position = position, FontSize = size, Color = color, Alignment = alignment });

    /// <summary>
    /// Text laid out already (for wrapping or line spacing, or kept from frame to frame), its layout's origin at
    /// <paramref name="position"/>; <paramref name="font"/> is the font the layout's face came from, if any, so the device
    /// can report one that could not be read.
    /// </summary>
    public void AddText(RenderTexture? target, TextLayout layout, Vector2 position, Color color, Font? font = null) =>
        Add(new DrawCommand
        {
            Kind = DrawKind.Text, Target = target, Layout = layout, Text = layout.Text, Font = font, Position = position,
            FontSize = layout.PixelSize, Color = color, Alignment = layout.Alignment,
        });

    /// <summary>A blit of <paramref name="source"/> over the whole target through <paramref name="material"/>'s pass, with the material's float values as they are now.</summary>
    public void AddBlit(Texture source, RenderTexture? target, Material? material, int pass)
    {
        int first = ParameterCount;
        if (material is not null)
            foreach (var (name, value) in material.FloatTable)
            {
                if (ParameterCount == parameters.Length) Array.Resize(ref parameters, parameters.Length * 2);
                parameters[ParameterCount++] = new ShaderParameter(name, value);
            }
        Add(new DrawCommand
        {
            Kind = DrawKind.Blit, Source = source, Target = target, Material = material, Pass = pass,
            ParameterFirst = first, ParameterCount = ParameterCount - first,
        });
    }

    private int Reserve(DrawKind kind, RenderTexture? target, Texture? texture, Material? material, int count)
    {
        if (VertexCount + count > vertices.Length) Array.Resize(ref vertices, System.Math.Max(vertices.Length * 2, VertexCount + count));
        int first = VertexCount;
        VertexCount += count;
        if (CommandCount > 0)
        {
            ref var last = ref commands[CommandCount - 1];
            if (last.Kind == kind && last.Target == target && last.Texture == texture && last.Material == material && last.First + last.Count == first)
            {
                last.Count += count;
                return first;
            }
        }
        Add(new DrawCommand { Kind = kind, Target = target, Texture = texture, Material = material, First = first, Count = count });
        return first;
    }

    private void Add(in DrawCommand command)
    {
        if (CommandCount == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        commands[CommandCount++] = command;
    }
}
