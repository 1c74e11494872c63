/// <summary>Seven attribute values (32-bit floats, all 0 when new), embedded in their <see cref="GameAttr"/>.</summary>
[Serializable]
public struct AttrData
{
    public float attr_atk;
    public float attr_def;
    public float attr_hp;
    public float attr_hit;
    public float attr_dodge;
    public float attr_crit;
    public float attr_uncrit;
}
