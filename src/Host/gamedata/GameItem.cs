/// <summary>
/// One inventory entry: identity and count (<see cref="itemData"/>), an equipment part and a gemstone part, both created
/// with the item and present for every item. Shared by reference between the scripts and the host.
/// </summary>
[Serializable]
public class GameItem
{
    public ItemData itemData;
    public GameEquip equip;
    public GameGemstone stone;

    /// <summary>An item with all-zero data, no name, a new equipment part and a new gemstone part.</summary>
    public GameItem()
    {
        equip = new GameEquip();
        stone = new GameGemstone();
    }

    /// <summary>An item made of parts already built, as a loaded file gives them.</summary>
    internal GameItem(ItemData itemData, GameEquip equip, GameGemstone stone)
    {
        this.itemData = itemData;
        this.equip = equip;
        this.stone = stone;
    }

    /// <summary>Sets these seven fields of <see cref="itemData"/>; <see cref="ItemData.item_equip_id"/> is kept.</summary>
    public void setGameItemData(int item_id, string? item_name, int item_type, int item_quality, long item_count, long item_time, long item_tag)
    {
        itemData.item_id = item_id;
        itemData.item_name = item_name;
        itemData.item_type = item_type;
        itemData.item_quality = item_quality;
        itemData.item_count = item_count;
        itemData.item_time = item_time;
        itemData.item_tag = item_tag;
    }

    /// <summary>Overwrites slot <paramref name="index"/> of the slot attributes when it exists; otherwise (negative or past the end) appends <paramref name="value"/>.</summary>
    public void SetEquipSlotAttribute(int index, float value) => SetOrAppend(equip.equipData.slot_attr, index, value);

    /// <summary>Overwrites entry <paramref name="index"/> of the skill list when it exists; otherwise (negative or past the end) appends <paramref name="value"/>.</summary>
    public void SetEquipSkill(int index, float value) => SetOrAppend(equip.equipData.skill_list, index, value);

    private static void SetOrAppend(List<float> list, int index, float value)
    {
        if (index >= 0 && index < list.Count) list[index] = value;
        else list.Add(value);
    }
}
