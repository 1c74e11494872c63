/// <summary>
/// An item's identity, kind and count, embedded in its <see cref="GameItem"/> (copied, not shared). All zero with no name
/// when new. <see cref="item_type"/> 4 is equipment and 5 is gemstone; other values are the scripts'.
/// </summary>
[Serializable]
public struct ItemData
{
    /// <summary>The kind of item; stackable items of one kind share it.</summary>
    public int item_id;
    public string? item_name;
    /// <summary>4 equipment, 5 gemstone, anything else stackable.</summary>
    public int item_type;
    public int item_quality;
    public long item_count;
    public long item_time;
    /// <summary>The individual item's identifying tag.</summary>
    public long item_tag;
    /// <summary>Kept for the scripts; no host operation sets it.</summary>
    public int item_equip_id;
}
