using System.Runtime.CompilerServices;
using Rlgl = Raylib_cs.Rlgl;

namespace Vorn.Engine.Raylib;

public sealed partial class RaylibGraphics
{
    /// <summary>Atlas sizes above <see cref="ExactSizes"/> pixels: text is drawn from the smallest at least as big, scaled down.</summary>
    private static readonly int[] LargeSizes = [80, 96, 128, 160, 192, 256];

    /// <summary>Up to this size glyphs are rasterised at the text's own whole-pixel size, exactly as the software rasteriser draws them.</summary>
    private const int ExactSizes = 64;

    private readonly DeviceCache<FontFace, FaceAtlases> fonts;
    private readonly ConditionalWeakTable<Font, object> reportedFonts = new();

    /// <summary>A face's atlases, one per size drawn so far.</summary>
    private sealed class FaceAtlases(FontFace face) : IDisposable
    {
        private readonly Dictionary<int, GlyphAtlas> bySize = new();

        public GlyphAtlas Get(int size)
        {
            if (!bySize.TryGetValue(size, out var atlas)) bySize[size] = atlas = new GlyphAtlas(face, size);
            return atlas;
        }

        public void Dispose()
        {
            foreach (var a in bySize.Values) a.Dispose();
            bySize.Clear();
        }
    }

    /// <summary>
    /// Draws the run from its <see cref="TextLayout"/>, as the software rasteriser does: each glyph's pen on a whole pixel,
    /// its bitmap from the face's atlas of the nearest size, scaled to the run's size.
    /// </summary>
    private void DrawText(in DrawCommand c)
    {
        if (c.LayOutText() is not { } layout) return;
        if (c.Font is { ReadError: { } error } font && !reportedFonts.TryGetValue(font, out _))
        {
            reportedFonts.Add(font, font);
            EngineLog.Warning($"font \"{font.Name}\" could not be read ({error}); its text uses the default font");
        }
        var (r, g, b, a) = c.Color.ToBytes();
        if (a == 0 || !float.IsFinite(c.Position.x) || !float.IsFinite(c.Position.y)) return;
        var atlas = AtlasFor(layout.Face, layout.PixelSize);
        float k = layout.PixelSize / atlas.Size;
        uint page = 0;
        bool open = false;
        foreach (var glyph in layout.Glyphs)
        {
            if (atlas.Get(glyph.Glyph) is not { } e) continue;
            if (!open || e.Page != page)
            {
                if (open) Rlgl.End();
                Begin(Raylib_cs.DrawMode.Quads, e.Page);
                Rlgl.Color4ub(r, g, b, a);
                (page, open) = (e.Page, true);
            }
            float penX = MathF.Round(c.Position.x + glyph.X), penY = MathF.Round(c.Position.y + glyph.Y);
            float x0 = penX + e.Left * k, y0 = penY + e.Top * k, x1 = x0 + e.Width * k, y1 = y0 + e.Height * k;
            Rlgl.TexCoord2f(e.U0, e.V0); Rlgl.Vertex2f(x0, y0);
            Rlgl.TexCoord2f(e.U0, e.V1); Rlgl.Vertex2f(x0, y1);
            Rlgl.TexCoord2f(e.U1, e.V1); Rlgl.Vertex2f(x1, y1);
            Rlgl.TexCoord2f(e.U1, e.V0); Rlgl.Vertex2f(x1, y0);
        }
        if (open) Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private GlyphAtlas AtlasFor(FontFace face, float size)
    {
        if (!fonts.TryGet(face, out var atlases))
        {
            atlases = new FaceAtlases(face);
            fonts.Add(face, atlases);
        }
        return atlases.Get(AtlasSize(size));
    }

    /// <summary>The atlas size for text of <paramref name="size"/> pixels: its own size rounded up (within a hair), or a larger band.</summary>
    internal static int AtlasSize(float size)
    {
        int whole = System.Math.Max(1, (int)MathF.Ceiling(size - 1e-3f));
        if (whole <= ExactSizes) return whole;
        foreach (int s in LargeSizes)
            if (s >= whole) return s;
        return LargeSizes[^1];
    }
}
