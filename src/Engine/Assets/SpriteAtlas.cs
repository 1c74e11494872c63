namespace Vorn.Engine;

/// <summary>Sprites packed into one texture, found by name.</summary>
public sealed class SpriteAtlas : Asset
{
    private readonly Sprite[] sprites;
    private readonly Dictionary<string, Sprite> byName = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, IEnumerable<Sprite> sprites) : base(name)
    {
        this.sprites = sprites.ToArray();
        // The first of two same-named sprites wins, as a lookup by name can only give one.
        foreach (var s in this.sprites) byName.TryAdd(s.Name, s);
    }

    public int SpriteCount => sprites.Length;

    /// <summary>The packed sprites in packing order.</summary>
    public IReadOnlyList<Sprite> Sprites => sprites;

    /// <summary>The sprite named <paramref name="name"/> (exact, case-sensitive), or absent.</summary>
    public Sprite? GetSprite(string name) => byName.TryGetValue(name, out var s) && !s.IsDestroyed ? s : null;

    public Sprite[] GetSprites() => sprites.ToArray();
}
