using System.Text.Json;

namespace Vorn.Engine;

/// <summary>
/// Reads a list of sprites cut from one texture, as atlases and sprite sheets give it:
/// <c>[{ "name": "hero", "rect": [x, y, width, height], "pivot": [x, y], "pixelsPerUnit": 100 }]</c>.
/// "rect" is in pixels from the texture's top left and must lie inside it; "pivot" is a fraction of the rectangle from its
/// bottom left (default the centre, (0.5, 0.5)); "pixelsPerUnit" is positive (default 100). Names keep their case.
/// </summary>
internal static class SpriteSheet
{
    /// <exception cref="FormatException">The list or one of its sprites is not as described; the message names <paramref name="owner"/>.</exception>
    public static List<Sprite> Read(JsonElement list, Texture texture, string owner)
    {
        if (list.ValueKind != JsonValueKind.Array) throw new FormatException($"{owner}: \"sprites\" must be an array of sprites");
        var sprites = new List<Sprite>(list.GetArrayLength());
        int i = 0;
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object
                || !item.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String || n.GetString() is not { Length: > 0 } name)
                throw new FormatException($"{owner}: sprite {i} must be an object with a \"name\"");
            var where = $"{owner}: sprite \"{name}\"";
            var r = Numbers(item, "rect", 4, where) ?? throw new FormatException($"{where} needs a \"rect\" [x, y, width, height]");
            var p = Numbers(item, "pivot", 2, where);
            float ppu = 100f;
            if (item.TryGetProperty("pixelsPerUnit", out var u))
                ppu = u.ValueKind == JsonValueKind.Number ? u.GetSingle() : throw new FormatException($"{where}: \"pixelsPerUnit\" must be a number");
            if (!(ppu > 0) || !float.IsFinite(ppu)) throw new FormatException($"{where}: \"pixelsPerUnit\" must be a positive number");
            var rect = new Rect(r[0], r[1], r[2], r[3]);
            if (rect.width <= 0 || rect.height <= 0 || rect.x < 0 || rect.y < 0 || rect.xMax > texture.Width || rect.yMax > texture.Height)
                throw new FormatException($"{where}: rectangle {rect} must lie inside the {texture.Width}x{texture.Height} texture");
            sprites.Add(new Sprite(name, texture, rect, p is null ? new Vector2(0.5f, 0.5f) : new Vector2(p[0], p[1]), ppu));
            i++;
        }
        return sprites;
    }

    private static float[]? Numbers(JsonElement item, string property, int count, string where)
    {
        if (!item.TryGetProperty(property, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            throw new FormatException($"{where}: \"{property}\" must be an array of {count} numbers");
        return v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }
}
