using Vorn.LuaBinding;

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

    // The fill-in operations below read every key first, in the documented order, and write only when all reads
    // succeeded, so a wrongly typed value (an InvalidCastException naming the key) leaves the item as it was.
    // An absent key stores what the typed read of nil gives: 0 for numbers, false for flags. For the attribute sets and
    // lists, whose typed read of nil would be null, it stores a new zero attribute set or a new empty list instead: an
    // item keeps its parts present at all times, which the save file and SetEquipSlotAttribute rely on.

    /// <summary>Sets <see cref="GameGemstone.stone_level"/> from key "stone_level" (absent: 0).</summary>
    /// <exception cref="ArgumentNullException"><paramref name="table"/> is nil.</exception>
    /// <exception cref="InvalidCastException">A key holds a value of the wrong type.</exception>
    public void setGemStoneData(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        stone.stone_level = table.Get<int>("stone_level");
    }

    /// <summary>
    /// Fills the whole equipment part: the numbers, the flag "is_equip", new base and random attribute sets ("attr",
    /// "attrRandom": tables holding an "attrData" table of the seven attribute keys) and the three addition and
    /// strengthen lists (Lua arrays, replaced by new lists). <see cref="EquipData.equip_quality_id"/>,
    /// <see cref="EquipData.slot_attr"/>, <see cref="EquipData.skill_list"/> and <see cref="ItemData.item_equip_id"/> are kept.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="table"/> is nil.</exception>
    /// <exception cref="InvalidCastException">A key holds a value of the wrong type; nothing is changed.</exception>
    public void setEquipData(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        int additionAttrId = table.Get<int>("addition_attr_id");
        int attrNum = table.Get<int>("attr_num");
        bool isEquip = table.Get<bool>("is_equip");
        int additionAttrNum = table.Get<int>("addition_attr_num");
        var attr = table.Get<GameAttr>("attr") ?? new GameAttr();
        var attrRandom = table.Get<GameAttr>("attrRandom") ?? new GameAttr();
        var additionTypes = table.Get<List<int>>("addition_attr_type_list") ?? new List<int>();
        var additionValues = table.Get<List<float>>("addition_attr_val_list") ?? new List<float>();
        var strengthenValues = table.Get<List<float>>("strengthen_attr_val_list") ?? new List<float>();
        int equipLevel = table.Get<int>("equip_level");
        int equipScore = table.Get<int>("equip_score");
        int slotNum = table.Get<int>("slot_num");

        ref var data = ref equip.equipData;
        data.addition_attr_id = additionAttrId;
        data.attr_num = attrNum;
        data.is_equip = isEquip;
        data.addition_attr_num = additionAttrNum;
        equip.attr = attr;
        equip.attrRandom = attrRandom;
        data.addition_attr_type_list = additionTypes;
        data.addition_attr_val_list = additionValues;
        data.strengthen_attr_val_list = strengthenValues;
        data.equip_level = equipLevel;
        data.equip_score = equipScore;
        data.slot_num = slotNum;
    }

    /// <summary>
    /// Fills the additional-attribute fields only: "addition_attr_id", "addition_attr_num" and the two addition lists
    /// (replaced by new lists).
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="table"/> is nil.</exception>
    /// <exception cref="InvalidCastException">A key holds a value of the wrong type; nothing is changed.</exception>
    public void setEquipAdditionData(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        int additionAttrId = table.Get<int>("addition_attr_id");
        int additionAttrNum = table.Get<int>("addition_attr_num");
        var additionTypes = table.Get<List<int>>("addition_attr_type_list") ?? new List<int>();
        var additionValues = table.Get<List<float>>("addition_attr_val_list") ?? new List<float>();

        ref var data = ref equip.equipData;
        data.addition_attr_id = additionAttrId;
        data.addition_attr_num = additionAttrNum;
        data.addition_attr_type_list = additionTypes;
        data.addition_attr_val_list = additionValues;
    }

    /// <summary>Replaces the base attribute set <see cref="GameEquip.attr"/> with a new one from key "attr".</summary>
    /// <exception cref="ArgumentNullException"><paramref name="table"/> is nil.</exception>
    /// <exception cref="InvalidCastException">"attr" holds a value of the wrong type; nothing is changed.</exception>
    public void setEquipBaseAttrData(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        equip.attr = table.Get<GameAttr>("attr") ?? new GameAttr();
    }

    /// <summary>Sets <see cref="EquipData.equip_level"/> from key "equip_level" (absent: 0).</summary>
    /// <exception cref="ArgumentNullException"><paramref name="table"/> is nil.</exception>
    /// <exception cref="InvalidCastException">The key holds a value of the wrong type.</exception>
    public void setEquipLevel(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        equip.equipData.equip_level = table.Get<int>("equip_level");
    }

    /// <summary>Sets <see cref="EquipData.equip_score"/> from key "equip_score" (absent: 0).</summary>
    /// <exception cref="ArgumentNullException"><paramref name="table"/> is nil.</exception>
    /// <exception cref="InvalidCastException">The key holds a value of the wrong type.</exception>
    public void setEquipScore(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        equip.equipData.equip_score = table.Get<int>("equip_score");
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
