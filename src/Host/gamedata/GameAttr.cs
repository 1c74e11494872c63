/// <summary>One set of equipment attributes (base or random), shared by reference between the scripts and the host.</summary>
[Serializable]
public class GameAttr
{
    public AttrData attrData;
}
