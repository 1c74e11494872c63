namespace Vorn.Engine;

/// <summary>
/// Glyphs rasterised by the font engine, packed in rows into one texture that UI text samples (white, coverage in alpha).
/// Owned by the UI system. When the texture is full it is made twice as large (up to 4096 pixels a side) and emptied, and
/// every label rebuilds; past that size it is emptied at the same size.
/// </summary>
internal sealed class GlyphAtlas
{
    private const int StartSide = 512, MaxSide = 4096, Gap = 1;
    // Glyphs larger than this are rasterised at this size and scaled up, so one huge label cannot fill the texture.
    internal const int MaxPixelSize = 200;

    private readonly Dictionary<(FontFace Face, int Glyph, int Size), Entry> entries = new();
    private readonly UISystem ui;
    private int side = StartSide;
    private int shelfX, shelfY, shelfHeight;
    private bool changed;
    private Texture? texture;

    public GlyphAtlas(UISystem ui) { this.ui = ui; }

    public readonly record struct Entry(int X, int Y, int Width, int Height, int Left, int Top);

    /// <summary>Bumped when the texture was emptied: meshes made before then point at glyphs that are gone.</summary>
    public int Generation { get; private set; }

    public Texture Texture => texture ??= NewTexture();

    public int Side => side;

    // Readable: glyphs are written into the pixels in place and handed back to the device.
    private Texture NewTexture() => new("UI glyphs", new Image(side, side)) { FilterMode = FilterMode.Bilinear, Readable = true };

    /// <summary>The glyph's place in the texture, rasterising it on first use; false when it cannot be drawn (no outline, bad data).</summary>
    public bool TryGet(FontFace face, int glyph, int pixelSize, out Entry entry)
    {
        if (entries.TryGetValue((face, glyph, pixelSize), out entry)) return entry.Width > 0;
        GlyphBitmap bitmap;
        try { bitmap = face.Rasterize(glyph, pixelSize); }
        catch (FormatException) { bitmap = GlyphBitmap.Empty; }
        if (bitmap.Width == 0 || bitmap.Height == 0 || bitmap.Width + Gap > side || bitmap.Height + Gap > side)
        {
            entries[(face, glyph, pixelSize)] = entry = default;
            return false;
        }
        if (shelfX + bitmap.Width + Gap > side)
        {
            shelfY += shelfHeight + Gap;
            shelfX = 0;
            shelfHeight = 0;
        }
        if (shelfY + bitmap.Height + Gap > side)
        {
            Reset(System.Math.Min(side * 2, MaxSide));
            entry = default;
            return false;
        }
        var pixels = Texture.Pixels!;
        for (int y = 0; y < bitmap.Height; y++)
            for (int x = 0; x < bitmap.Width; x++)
            {
                int i = ((shelfY + y) * side + shelfX + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = bitmap[x, y];
            }
        entry = new Entry(shelfX, shelfY, bitmap.Width, bitmap.Height, bitmap.Left, bitmap.Top);
        entries[(face, glyph, pixelSize)] = entry;
        shelfX += bitmap.Width + Gap;
        shelfHeight = System.Math.Max(shelfHeight, bitmap.Height);
        changed = true;
        return true;
    }

    /// <summary>Hands new glyphs to the graphics device (by bumping the texture's version) once per rebuild.</summary>
    public void Commit()
    {
        if (!changed || texture?.Pixels is not { } p) return;
        changed = false;
        texture.SetPixels(p);
    }

    private void Reset(int newSide)
    {
        entries.Clear();
        shelfX = shelfY = shelfHeight = 0;
        side = newSide;
        if (texture is not null) ui.Runtime.Platform.Graphics.Release(texture);
        texture = NewTexture();
        changed = false;
        Generation++;
        foreach (var c in ui.Runtime.Components.OfKind<Label>())
            if (!c.IsDestroyed) ((Label)c).RequestGeometry();
    }
}
