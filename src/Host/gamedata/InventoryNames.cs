/// <summary>
/// The names that the inventory stream carries: the classes of the item graph (no namespace), their members in
/// declaration order, the generic list types in the classic serializer's spelling, and the library of our classes.
/// </summary>
internal static class InventoryNames
{
    public const string GameItemClass = "GameItem";
    public const string ItemDataClass = "ItemData";
    public const string GameEquipClass = "GameEquip";
    public const string EquipDataClass = "EquipData";
    public const string GameAttrClass = "GameAttr";
    public const string AttrDataClass = "AttrData";
    public const string GameGemstoneClass = "GameGemstone";

    public const string ListDefinition = "System.Collections.Generic.List`1";
    public const string Int32 = "System.Int32";
    public const string Single = "System.Single";

    /// <summary>The library id our classes are written under (the root list takes id 1).</summary>
    public const int LibraryId = 2;

    /// <summary>Where the classic serializer places the generic list and the primitive types.</summary>
    public const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    /// <summary>The library name written for our classes: this assembly's full name, as the classic serializer writes it.</summary>
    public static readonly string Library = typeof(global::GameItem).Assembly.FullName!;

    public static readonly string ItemList = $"{ListDefinition}[[{GameItemClass}, {Library}]]";
    public static readonly string Int32List = $"{ListDefinition}[[{Int32}, {CoreLibrary}]]";
    public static readonly string SingleList = $"{ListDefinition}[[{Single}, {CoreLibrary}]]";

    public static readonly string[] ListMembers = ["_items", "_size", "_version"];
    public static readonly string[] GameItemMembers = ["itemData", "equip", "stone"];
    public static readonly string[] ItemDataMembers = ["item_id", "item_name", "item_type", "item_quality", "item_count", "item_time", "item_tag", "item_equip_id"];
    public static readonly string[] GameEquipMembers = ["equipData", "attr", "attrRandom"];
    public static readonly string[] EquipDataMembers =
    [
        "equip_quality_id", "attr_num", "addition_attr_id", "addition_attr_num", "addition_attr_type_list", "addition_attr_val_list",
        "strengthen_attr_val_list", "is_equip", "equip_level", "equip_score", "slot_num", "slot_attr", "skill_list",
    ];
    public static readonly string[] GameAttrMembers = ["attrData"];
    public static readonly string[] AttrDataMembers = ["attr_atk", "attr_def", "attr_hp", "attr_hit", "attr_dodge", "attr_crit", "attr_uncrit"];
    public static readonly string[] GameGemstoneMembers = ["stone_level"];
}
