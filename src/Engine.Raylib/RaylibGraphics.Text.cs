using RL = Raylib_cs.Raylib;

namespace Vorn.Engine.Raylib;

public sealed partial class RaylibGraphics
{
    /// <summary>Atlas sizes in pixels: text is drawn from the smallest atlas at least as tall, so it is scaled down, never blown up much.</summary>
    private static readonly int[] AtlasSizes = [12, 16, 24, 32, 48, 64, 96, 128];

    /// <summary>Printable ASCII, Latin-1 and common typographic marks.</summary>
    private static readonly int[] Codepoints = Enumerable.Range(32, 95)
        .Concat(Enumerable.Range(160, 96))
        .Concat([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC])
        .ToArray();

    private readonly DeviceCache<Font, FontAtlases> fonts;
    private FontAtlases? systemFont;
    private bool systemFontSearched;

    /// <summary>One TrueType font rasterised at the sizes asked for so far.</summary>
    private sealed class FontAtlases(string name, byte[] data) : IDisposable
    {
        private readonly Dictionary<int, Raylib_cs.Font?> bySize = new();
        private bool reported;

        /// <summary>The atlas for <paramref name="size"/> pixels, or absent when the font data cannot be read (reported once).</summary>
        public Raylib_cs.Font? Get(int size)
        {
            if (bySize.TryGetValue(size, out var known)) return known;
            var font = RL.LoadFontFromMemory(".ttf", data, size, Codepoints, Codepoints.Length);
            Raylib_cs.Font? result = font;
            if (!RL.IsFontValid(font) || font.Texture.Id == RL.GetFontDefault().Texture.Id)
            {
                if (!reported) EngineLog.Warning($"font \"{name}\" could not be read at {size} px; text uses the built-in font");
                reported = true;
                result = null;
            }
            else RL.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Bilinear);
            bySize[size] = result;
            return result;
        }

        public void Dispose()
        {
            foreach (var f in bySize.Values)
                if (f is { } font) RL.UnloadFont(font);
            bySize.Clear();
        }
    }

    /// <summary>
    /// Draws the run line by line, each line placed across by its measured width as the command's alignment says, the lines
    /// <see cref="DrawList.TextLineAdvance"/> line heights apart.
    /// </summary>
    private void DrawText(in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || !(c.FontSize > 0)) return;
        var (font, spacing) = FontFor(c.Font, c.FontSize);
        var (r, g, b, a) = c.Color.ToBytes();
        var colour = new Raylib_cs.Color(r, g, b, a);
        if (c.Alignment == TextAlignment.Left && !c.Text.Contains('\n'))
        {
            RL.DrawTextEx(font, c.Text, new System.Numerics.Vector2(c.Position.x, c.Position.y), c.FontSize, spacing, colour);
            return;
        }
        float y = c.Position.y;
        foreach (var line in c.Text.Split('\n'))
        {
            float x = c.Position.x;
            if (c.Alignment != TextAlignment.Left && line.Length > 0)
            {
                float width = RL.MeasureTextEx(font, line, c.FontSize, spacing).X;
                x -= c.Alignment == TextAlignment.Center ? width * 0.5f : width;
            }
            if (line.Length > 0) RL.DrawTextEx(font, line, new System.Numerics.Vector2(x, y), c.FontSize, spacing, colour);
            y += c.FontSize * DrawList.TextLineAdvance;
        }
    }

    /// <summary>The font's atlas for this size; without font data, a TrueType font of the system; failing that, the built-in bitmap font.</summary>
    private (Raylib_cs.Font Font, float Spacing) FontFor(Font? font, float size)
    {
        FontAtlases? atlases;
        if (font?.Data is { Length: > 0 } data)
        {
            if (!fonts.TryGet(font, out atlases))
            {
                atlases = new FontAtlases(font.Name, data);
                fonts.Add(font, atlases);
            }
        }
        else atlases = SystemFont();

        int band = AtlasSizes.FirstOrDefault(s => s >= size, AtlasSizes[^1]);
        if (atlases?.Get(band) is { } f) return (f, 0f);
        // The built-in font is 10 px tall and spaced one pixel per 10 px of height.
        return (RL.GetFontDefault(), size / 10f);
    }

    private FontAtlases? SystemFont()
    {
        if (systemFontSearched) return systemFont;
        systemFontSearched = true;
        if (FindSystemFont() is { } path)
        {
            try { systemFont = new FontAtlases(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path)); }
            catch (IOException e) { EngineLog.Warning($"could not read font {path}: {e.Message}; text uses the built-in font"); }
            catch (UnauthorizedAccessException e) { EngineLog.Warning($"could not read font {path}: {e.Message}; text uses the built-in font"); }
        }
        return systemFont;
    }

    /// <summary>DejaVu Sans where the system has it, otherwise its first TrueType font by name, otherwise none.</summary>
    internal static string? FindSystemFont()
    {
        var roots = new List<string> { "/usr/share/fonts", "/usr/local/share/fonts", "/Library/Fonts", "/System/Library/Fonts" };
        var windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (windows.Length > 0) roots.Add(windows);
        var found = new List<string>();
        foreach (var root in roots.Where(Directory.Exists))
        {
            try { found.AddRange(Directory.EnumerateFiles(root, "*.ttf", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MatchCasing = MatchCasing.CaseInsensitive })); }
            catch (IOException) { }
        }
        return found.FirstOrDefault(f => Path.GetFileName(f).Equals("DejaVuSans.ttf", StringComparison.OrdinalIgnoreCase))
            ?? found.Order(StringComparer.Ordinal).FirstOrDefault();
    }
}
