/// <summary>An item's gemstone part; present for every item.</summary>
[Serializable]
public class GameGemstone
{
    /// <summary>0 when new.</summary>
    public int stone_level;
}
