/// <summary>
/// An item's equipment part: its numbers and lists, base attributes <see cref="attr"/> and random attributes
/// <see cref="attrRandom"/>. A new part has two zero attribute sets, five empty lists, every number 0 and is not worn.
/// </summary>
[Serializable]
public class GameEquip
{
    public EquipData equipData;
    public GameAttr attr;
    public GameAttr attrRandom;

    public GameEquip()
    {
        attr = new GameAttr();
        attrRandom = new GameAttr();
        equipData.addition_attr_type_list = new List<int>();
        equipData.addition_attr_val_list = new List<float>();
        equipData.strengthen_attr_val_list = new List<float>();
        equipData.slot_attr = new List<float>();
        equipData.skill_list = new List<float>();
    }

    /// <summary>A part made of parts already built, as a loaded file gives them.</summary>
    internal GameEquip(EquipData equipData, GameAttr attr, GameAttr attrRandom)
    {
        this.equipData = equipData;
        this.attr = attr;
        this.attrRandom = attrRandom;
    }

    /// <summary>Marks the equipment as worn (true) or not.</summary>
    public void setIsEquip(bool flag) => equipData.is_equip = flag;

    /// <summary>Whether the equipment is worn; <paramref name="flag"/> is ignored.</summary>
    public bool getIsEquip(bool flag) => equipData.is_equip;
}
