/// <summary>
/// The player record: 51 fields, saved in this order. Integers are signed; the equip and strengthen-level slots are 64-bit,
/// the rest 32-bit. A new record has <see cref="playerLevel"/> 1, <see cref="challengeId"/> 101, <see cref="taskId"/> 1000,
/// <see cref="guideId"/> 1, every other number 0 and no texts. The meaning of the numbers belongs to the scripts.
/// </summary>
public class GameMember : GameData
{
    public int attr_atk;
    public int attr_def;
    public int attr_hp;
    public int attr_hit;
    public int attr_dodge;
    public int attr_crit;
    public int attr_uncrit;
    public int attr_carom;
    public int attr_stun;
    public int attr_vampirism;
    public int attr_counterattack;
    public int attr_corrosion;
    public int attr_crit_damage;
    public int attr_block;
    public int attr_water_damage;
    public int attr_fire_damage;
    public int attr_air_damage;
    public int attr_earth_damage;
    public int attr_water_def;
    public int attr_fire_def;
    public int attr_air_def;
    public int attr_earth_def;
    public int attr_undead_addition;
    public int attr_human_addition;
    public int attr_beast_addition;
    public int attr_dragon_addition;
    public int playerLevel = 1;
    public int playerExp;
    public long equip1;
    public long equip2;
    public long equip3;
    public long equip4;
    public long equip5;
    public long equip6;
    public long strengthen_level1;
    public long strengthen_level2;
    public long strengthen_level3;
    public long strengthen_level4;
    public long strengthen_level5;
    public long strengthen_level6;
    public int challengeId = 101;
    public int taskId = 1000;
    public int guideId = 1;
    public int coin;
    public int diamond;
    public string? playerName;
    public int equipTicket;
    public int strengthenTicket;
    public int recastTicket;
    public int clearTicket;
    public string? otherData;
}
