using System.Text.Json;

namespace Vorn.ContentBuilder;

/// <summary>
/// The atlas part of a bundle.json: <c>"atlas": "NAME"</c>, <c>"padding"</c> (empty pixels between packed images, 0 to 64,
/// default <see cref="DefaultPadding"/>) and <c>"pivots"</c> (image file → [x, y], a fraction of the sprite from its bottom left).
/// </summary>
internal sealed record AtlasSettings(string Name, int Padding, IReadOnlyDictionary<string, float[]> Pivots)
{
    /// <summary>Enough to keep filtered sampling of one sprite from reaching its neighbour.</summary>
    public const int DefaultPadding = 2;

    public const int MaxPadding = 64;

    /// <summary>Absent when the settings name no atlas; a <see cref="BuildError"/> naming <paramref name="file"/> when they are malformed.</summary>
    public static AtlasSettings? Read(JsonElement settings, string file)
    {
        if (!settings.TryGetProperty("atlas", out var a)) return null;
        if (a.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(a.GetString()) || a.GetString()!.IndexOfAny(['/', '\\']) >= 0)
            throw new BuildError(file, "\"atlas\" must be a name (text without \"/\")");
        if (settings.TryGetProperty("sheets", out _))
            throw new BuildError(file, "\"sheets\" and \"atlas\" do not mix: an atlas folder packs all its images");

        int padding = DefaultPadding;
        if (settings.TryGetProperty("padding", out var p))
            if (p.ValueKind != JsonValueKind.Number || !p.TryGetInt32(out padding) || padding < 0 || padding > MaxPadding)
                throw new BuildError(file, $"\"padding\" must be a whole number of pixels from 0 to {MaxPadding}");

        var pivots = new Dictionary<string, float[]>(StringComparer.Ordinal);
        if (settings.TryGetProperty("pivots", out var list))
        {
            if (list.ValueKind != JsonValueKind.Object) throw new BuildError(file, "\"pivots\" must map image files to [x, y]");
            foreach (var item in list.EnumerateObject())
            {
                if (item.Value.ValueKind != JsonValueKind.Array || item.Value.GetArrayLength() != 2
                    || item.Value.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
                    throw new BuildError(file, $"the pivot of \"{item.Name}\" must be an array of 2 numbers");
                pivots[item.Name] = item.Value.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            }
        }
        return new AtlasSettings(a.GetString()!, padding, pivots);
    }
}
