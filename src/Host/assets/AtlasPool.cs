using Vorn.Engine;

namespace vorn.framework;

/// <summary>The sprite atlas registry's tables, owned by a host context (see <see cref="SpriteAtlasHelper"/>). Main thread only.</summary>
internal sealed class AtlasPool
{
    /// <summary>Loaded atlases by the name exactly as passed; an entry may hold absent. Kept in the order they entered.</summary>
    public readonly OrderedDictionary<string, SpriteAtlas?> Atlases = new();

    /// <summary>Names registered to be loaded always, in registration order, duplicates kept.</summary>
    public readonly List<string> Always = new();

    /// <summary>Loose sprites of sprite sheets, by sprite name.</summary>
    public readonly Dictionary<string, Sprite> MultipleSprites = new();

    public void Clear()
    {
        Atlases.Clear();
        Always.Clear();
        MultipleSprites.Clear();
    }
}
