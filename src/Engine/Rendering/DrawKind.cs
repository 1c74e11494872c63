namespace Vorn.Engine;

public enum DrawKind
{
    /// <summary>Fill the target with <see cref="DrawCommand.Color"/>.</summary>
    Clear,
    /// <summary>Textured coloured triangles: <see cref="DrawCommand.Count"/> vertices from <see cref="DrawCommand.First"/>, three per triangle.</summary>
    Triangles,
    /// <summary>Lines: vertex pairs from <see cref="DrawCommand.First"/>.</summary>
    Lines,
    /// <summary>A run of text at <see cref="DrawCommand.Position"/> (pixels; the top, and across as <see cref="DrawCommand.Alignment"/> says).</summary>
    Text,
    /// <summary>Copy <see cref="DrawCommand.Source"/> into the target through a shader pass (no material: a plain copy).</summary>
    Blit,
    /// <summary>
    /// Textured coloured quads (sprites): <see cref="DrawCommand.Count"/> vertices from <see cref="DrawCommand.First"/>, four
    /// per quad (a, b, c, d) around its edge, drawn as the triangles (a, b, c) and (a, c, d).
    /// </summary>
    Quads,
}
