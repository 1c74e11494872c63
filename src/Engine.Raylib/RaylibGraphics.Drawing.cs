using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Vorn.Engine.Raylib;

public sealed partial class RaylibGraphics
{
    private readonly Dictionary<(int, int), Raylib_cs.RenderTexture2D> scratch = new();

    /// <summary>Sends a triangles command to the batcher, three vertices a triangle.</summary>
    private void DrawTriangles(in DrawCommand c, ReadOnlySpan<Vertex> vertices)
    {
        uint texture = TextureId(c.Texture, out bool flipV);
        int end = c.First + c.Count - c.Count % 3;
        // The batcher keeps the current colour as state, so it is sent only when it changes.
        uint colour = 0;
        bool colourSet = false;
        Begin(Raylib_cs.DrawMode.Triangles, texture);
        for (int i = c.First; i < end; i++) Send(vertices[i], flipV, ref colour, ref colourSet);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Sends a quads command to the batcher as quads, four vertices each: it splits them into the same two triangles.</summary>
    private void DrawQuads(in DrawCommand c, ReadOnlySpan<Vertex> vertices)
    {
        uint texture = TextureId(c.Texture, out bool flipV);
        int end = c.First + c.Count - c.Count % 4;
        uint colour = 0;
        bool colourSet = false;
        Begin(Raylib_cs.DrawMode.Quads, texture);
        for (int i = c.First; i < end; i++) Send(vertices[i], flipV, ref colour, ref colourSet);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Send(in Vertex v, bool flipV, ref uint colour, ref bool colourSet)
    {
        uint packed = (uint)(v.R | v.G << 8 | v.B << 16 | v.A << 24);
        if (!colourSet || packed != colour)
        {
            Rlgl.Color4ub(v.R, v.G, v.B, v.A);
            colour = packed;
            colourSet = true;
        }
        Rlgl.TexCoord2f(v.U, flipV ? 1f - v.V : v.V);
        Rlgl.Vertex2f(v.X, v.Y);
    }

    /// <summary>
    /// Starts a batch of <paramref name="mode"/> with <paramref name="texture"/>. The batcher forgets the texture when the mode
    /// changes and starts new draws in quad mode when the texture changes, so the texture is set on both sides of the mode.
    /// </summary>
    private static void Begin(Raylib_cs.DrawMode mode, uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(mode);
        Rlgl.SetTexture(texture);
    }

    private static void DrawLines(in DrawCommand c, ReadOnlySpan<Vertex> vertices)
    {
        int end = c.First + c.Count - c.Count % 2;
        Rlgl.Begin(Raylib_cs.DrawMode.Lines);
        for (int i = c.First; i < end; i++)
        {
            ref readonly var v = ref vertices[i];
            Rlgl.Color4ub(v.R, v.G, v.B, v.A);
            Rlgl.Vertex2f(v.X, v.Y);
        }
        Rlgl.End();
    }

    /// <summary>
    /// Replaces the whole target with the source, stretched, through the material's pass (none: a plain copy), with the
    /// material's values as they were when the blit was added and <c>texelSize</c> one over the source's size.
    /// </summary>
    private void DrawBlit(in DrawCommand c, ReadOnlySpan<ShaderParameter> parameters)
    {
        if (c.Source is null) return;
        int width = c.Target?.Width ?? RL.GetScreenWidth();
        int height = c.Target?.Height ?? RL.GetScreenHeight();
        uint source = TextureId(c.Source, out bool flipV);
        if (ReferenceEquals(c.Source, c.Target))
        {
            // Reading and writing one texture in one draw is undefined: go through a copy.
            var copy = Scratch(width, height);
            UseMaterial(null, 0);
            RL.EndTextureMode();
            RL.BeginTextureMode(copy);
            DrawQuad(source, flipV, width, height, replace: true);
            RL.EndTextureMode();
            RL.BeginTextureMode(Target(c.Target!)!.Handle);
            Rlgl.DisableBackfaceCulling();
            source = copy.Texture.Id;
            flipV = true;
        }
        UseBlitMaterial(c, parameters);
        DrawQuad(source, flipV, width, height, replace: true);
        UseMaterial(null, 0);
    }

    private static void DrawQuad(uint texture, bool flipV, float width, float height, bool replace)
    {
        if (replace)
        {
            // A blit overwrites: transparent source pixels make the target transparent rather than showing what was there.
            Rlgl.SetBlendFactors(Rlgl.ONE, Rlgl.ZERO, Rlgl.FUNC_ADD);
            RL.BeginBlendMode(Raylib_cs.BlendMode.Custom);
        }
        float top = flipV ? 1f : 0f, bottom = flipV ? 0f : 1f;
        Begin(Raylib_cs.DrawMode.Quads, texture);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, top); Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(0, bottom); Rlgl.Vertex2f(0, height);
        Rlgl.TexCoord2f(1, bottom); Rlgl.Vertex2f(width, height);
        Rlgl.TexCoord2f(1, top); Rlgl.Vertex2f(width, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (replace) RL.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
    }

    private Raylib_cs.RenderTexture2D Scratch(int width, int height)
    {
        if (!scratch.TryGetValue((width, height), out var s))
        {
            s = RL.LoadRenderTexture(width, height);
            scratch[(width, height)] = s;
        }
        return s;
    }
}
