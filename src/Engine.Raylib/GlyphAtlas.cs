using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Vorn.Engine.Raylib;

/// <summary>
/// Glyphs of one face at one size, rasterised by the engine's own <see cref="GlyphRasterizer"/> and packed in rows onto
/// texture pages as they are first drawn, so any character the font has can be shown. Pages hold white with the glyph's
/// coverage as alpha; drawing tints them with the text colour.
/// </summary>
internal sealed class GlyphAtlas(FontFace face, int size) : IDisposable
{
    /// <summary>Where a glyph lies on its page and how its bitmap sits against the pen, in pixels at the atlas size.</summary>
    public readonly record struct Entry(uint Page, float U0, float V0, float U1, float V1, int Left, int Top, int Width, int Height);

    private const int Padding = 1;

    private readonly Dictionary<int, Entry> entries = new();
    private readonly List<uint> pages = new();
    private readonly int side = System.Math.Clamp((int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)size * 16), 256, 2048);
    private int x, y, rowHeight;

    public int Size => size;

    /// <summary>The glyph's place, rasterising and uploading it the first time; absent for glyphs without ink.</summary>
    public Entry? Get(int glyph)
    {
        if (entries.TryGetValue(glyph, out var known)) return known.Width == 0 ? null : known;
        var entry = Add(glyph);
        entries[glyph] = entry;
        return entry.Width == 0 ? null : entry;
    }

    private Entry Add(int glyph)
    {
        GlyphBitmap bitmap;
        try { bitmap = face.Rasterize(glyph, size); }
        catch (FormatException) { return default; }
        catch (ArgumentOutOfRangeException) { return default; }
        if (bitmap.Width == 0 || bitmap.Width + Padding > side || bitmap.Height + Padding > side) return default;

        if (pages.Count == 0 || x + bitmap.Width + Padding > side)
        {
            x = Padding;
            y += rowHeight;
            rowHeight = 0;
        }
        if (pages.Count == 0 || y + bitmap.Height + Padding > side)
        {
            pages.Add(NewPage());
            (x, y, rowHeight) = (Padding, Padding, 0);
        }
        var pixels = new byte[bitmap.Width * bitmap.Height * 4];
        for (int i = 0; i < bitmap.Coverage.Length; i++)
        {
            pixels[i * 4] = pixels[i * 4 + 1] = pixels[i * 4 + 2] = 255;
            pixels[i * 4 + 3] = bitmap.Coverage[i];
        }
        uint page = pages[^1];
        unsafe
        {
            fixed (byte* p = pixels) Rlgl.UpdateTexture(page, x, y, bitmap.Width, bitmap.Height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, p);
        }
        var entry = new Entry(page, (float)x / side, (float)y / side, (float)(x + bitmap.Width) / side, (float)(y + bitmap.Height) / side,
            bitmap.Left, bitmap.Top, bitmap.Width, bitmap.Height);
        x += bitmap.Width + Padding;
        rowHeight = System.Math.Max(rowHeight, bitmap.Height + Padding);
        return entry;
    }

    private uint NewPage()
    {
        // White everywhere, so that filtering at a glyph's edge blends towards transparent white, not black.
        var blank = new byte[side * side * 4];
        for (int i = 0; i < blank.Length; i += 4) blank[i] = blank[i + 1] = blank[i + 2] = 255;
        uint id;
        unsafe
        {
            fixed (byte* p = blank) id = Rlgl.LoadTexture(p, side, side, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
        }
        RL.SetTextureFilter(new Raylib_cs.Texture2D { Id = id, Width = side, Height = side, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 },
            Raylib_cs.TextureFilter.Bilinear);
        return id;
    }

    public void Dispose()
    {
        foreach (uint page in pages) Rlgl.UnloadTexture(page);
        pages.Clear();
        entries.Clear();
    }
}
