/// <summary>
/// An equipment part's numbers and lists, embedded in its <see cref="GameEquip"/>. Copying the record copies the list
/// references, not the lists. The meaning of the ids and values belongs to the scripts.
/// </summary>
[Serializable]
public struct EquipData
{
    public int equip_quality_id;
    public int attr_num;
    public int addition_attr_id;
    public int addition_attr_num;
    public List<int> addition_attr_type_list;
    public List<float> addition_attr_val_list;
    public List<float> strengthen_attr_val_list;
    public bool is_equip;
    public int equip_level;
    public int equip_score;
    public int slot_num;
    public List<float> slot_attr;
    public List<float> skill_list;
}
