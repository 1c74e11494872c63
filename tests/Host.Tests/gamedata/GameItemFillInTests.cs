/*
 * Checks the operations that copy values from a Lua table into a GameItem. Most tests start from
 * an item whose targets already hold known values, apply one operation to a table, and compare
 * what was written with what was kept. They fix three rules: each operation reads only its own
 * keys, an absent key stores an empty value, and a wrongly typed value leaves the item unchanged.
 * The last tests go through the exported script class and through an encoded inventory.
 */
using Vorn.LuaBinding;
using vorn.framework;

namespace Vorn.Host.Tests.Gamedata;

public sealed class GameItemFillInTests : IDisposable
{
    /// <summary>
    /// Holds the keys of every equipment fill-in with values that differ from those in Worn. The
    /// last row holds keys that no operation reads, so a stray write of 99 or 8 would show. The
    /// fractions are exact in binary, so they survive the conversion to float.
    /// </summary>
    private const string FullEquip = """
        {
          addition_attr_id = 11, attr_num = 2, is_equip = true, addition_attr_num = 3,
          attr = { attrData = { attr_atk = 1.5, attr_def = 2, attr_hp = 3, attr_hit = 4, attr_dodge = 5, attr_crit = 6, attr_uncrit = 7 } },
          attrRandom = { attrData = { attr_hp = 0.25 } },
          addition_attr_type_list = { 1, 2, 3 }, addition_attr_val_list = { 0.5, 1.5 }, strengthen_attr_val_list = { 9 },
          equip_level = 12, equip_score = 345, slot_num = 4,
          equip_quality_id = 99, slot_attr = { 8 }, skill_list = { 8 }, item_equip_id = 99,
        }
        """;

    /// <summary>
    /// Built with the exported registry because one test creates its item from script as
    /// host.GameItem().
    /// </summary>
    private readonly LuaEnvironment env = new(LuaExports.CreateRegistry());

    public void Dispose() => env.Dispose();

    /// <summary>
    /// Runs the text as a Lua expression and returns its first result, which must be a table; the
    /// caller disposes it.
    /// </summary>
    private LuaTable Table(string lua) => (LuaTable)env.DoString("return " + lua)[0]!;

    /// <summary>An item whose every fill-in target already holds something, so a write or a skipped write shows.</summary>
    private static GameItem Worn()
    {
        var item = new GameItem();
        item.itemData.item_equip_id = 42;
        item.stone.stone_level = 6;
        // A ref local, so the assignments below write straight into the item's own data.
        ref var d = ref item.equip.equipData;
        (d.equip_quality_id, d.attr_num, d.addition_attr_id, d.addition_attr_num) = (5, 50, 51, 52);
        (d.is_equip, d.equip_level, d.equip_score, d.slot_num) = (true, 53, 54, 55);
        d.addition_attr_type_list.Add(60);
        d.addition_attr_val_list.Add(61);
        d.strengthen_attr_val_list.Add(62);
        // Both lists are still empty, so index 0 appends, leaving 0.7 as the one slot and 0.8 as
        // the one skill.
        item.SetEquipSlotAttribute(0, 0.7f);
        item.SetEquipSkill(0, 0.8f);
        // The base and random sets get different values, so mixing them up would show.
        item.equip.attr.attrData.attr_atk = 70;
        item.equip.attrRandom.attrData.attr_atk = 71;
        return item;
    }

    [Fact]
    public void setEquipData_fills_every_key_with_new_parts_and_keeps_quality_slots_skills_and_equip_id()
    {
        var item = Worn();
        // References taken before the call, to tell parts that are replaced from parts that are
        // kept.
        var (oldAttr, oldTypes, slots, skills) = (item.equip.attr, item.equip.equipData.addition_attr_type_list, item.equip.equipData.slot_attr, item.equip.equipData.skill_list);
        using var t = Table(FullEquip);

        item.setEquipData(t);

        var d = item.equip.equipData;
        Assert.Equal((11, 2, true, 3, 12, 345, 4), (d.addition_attr_id, d.attr_num, d.is_equip, d.addition_attr_num, d.equip_level, d.equip_score, d.slot_num));
        Assert.Equal(new AttrData { attr_atk = 1.5f, attr_def = 2, attr_hp = 3, attr_hit = 4, attr_dodge = 5, attr_crit = 6, attr_uncrit = 7 }, item.equip.attr.attrData);
        // The table names just attr_hp here, so the earlier attr_atk of 71 falls back to zero
        // instead of surviving.
        Assert.Equal(new AttrData { attr_hp = 0.25f }, item.equip.attrRandom.attrData);
        // The part is replaced as a whole, so code still holding the old one does not see the new
        // values.
        Assert.NotSame(oldAttr, item.equip.attr);
        Assert.Equal([1, 2, 3], d.addition_attr_type_list);
        Assert.NotSame(oldTypes, d.addition_attr_type_list);
        Assert.Equal([0.5f, 1.5f], d.addition_attr_val_list);
        Assert.Equal([9f], d.strengthen_attr_val_list);
        // Keys the table has but the operation does not read change nothing.
        Assert.Equal(5, d.equip_quality_id);
        Assert.Same(slots, d.slot_attr);
        Assert.Equal([0.7f], d.slot_attr);
        Assert.Same(skills, d.skill_list);
        Assert.Equal(42, item.itemData.item_equip_id);
        Assert.Equal(6, item.stone.stone_level);
    }

    [Fact]
    public void The_partial_fill_ins_write_only_their_own_fields()
    {
        var item = Worn();
        var (attrRandom, strengthen) = (item.equip.attrRandom, item.equip.equipData.strengthen_attr_val_list);
        using var t = Table(FullEquip);

        // The table carries every key, yet just the two ids and numbers of the addition and its
        // two lists may change; 50, 53, 54 and 55 below are still the values from Worn.
        item.setEquipAdditionData(t);
        var d = item.equip.equipData;
        Assert.Equal((11, 3), (d.addition_attr_id, d.addition_attr_num));
        Assert.Equal([1, 2, 3], d.addition_attr_type_list);
        Assert.Equal([0.5f, 1.5f], d.addition_attr_val_list);
        Assert.Equal((50, true, 53, 54, 55), (d.attr_num, d.is_equip, d.equip_level, d.equip_score, d.slot_num));
        Assert.Same(strengthen, d.strengthen_attr_val_list);
        Assert.Equal(70, item.equip.attr.attrData.attr_atk);

        // Brings attr_atk from 70 to 1.5 and must leave the random set as the same object.
        item.setEquipBaseAttrData(t);
        Assert.Equal(1.5f, item.equip.attr.attrData.attr_atk);
        Assert.Same(attrRandom, item.equip.attrRandom);
        Assert.Equal(53, item.equip.equipData.equip_level);

        // The level goes from 53 to 12 while the score stays at 54 until setEquipScore runs.
        item.setEquipLevel(t);
        Assert.Equal((12, 54), (item.equip.equipData.equip_level, item.equip.equipData.equip_score));

        item.setEquipScore(t);
        Assert.Equal((12, 345, 55), (item.equip.equipData.equip_level, item.equip.equipData.equip_score, item.equip.equipData.slot_num));

        // The extra equip_level must be ignored, so the level stays at the 12 set above.
        using var stone = Table("{ stone_level = 3, equip_level = 1 }");
        item.setGemStoneData(stone);
        Assert.Equal((3, 12), (item.stone.stone_level, item.equip.equipData.equip_level));
    }

    [Fact]
    public void Absent_keys_store_zero_false_a_zero_attribute_set_and_empty_lists()
    {
        var item = Worn();
        var oldAttr = item.equip.attr;
        using var empty = Table("{}");

        // An absent key resets its target instead of leaving it alone, so a caller must pass the
        // complete set of keys for an operation. Here attr_num goes from 50 to 0 and is_equip from
        // true to false.
        item.setEquipData(empty);
        item.setGemStoneData(empty);

        var d = item.equip.equipData;
        Assert.Equal((0, 0, false, 0, 0, 0, 0), (d.addition_attr_id, d.attr_num, d.is_equip, d.addition_attr_num, d.equip_level, d.equip_score, d.slot_num));
        Assert.Equal(0, item.stone.stone_level);
        // A missing attr gives a new zeroed part, not null and not the old object.
        Assert.NotSame(oldAttr, item.equip.attr);
        Assert.Equal(default, item.equip.attr.attrData);
        Assert.Equal(default, item.equip.attrRandom.attrData);
        Assert.Empty(d.addition_attr_type_list);
        Assert.Empty(d.addition_attr_val_list);
        Assert.Empty(d.strengthen_attr_val_list);
        item.SetEquipSlotAttribute(3, 1); // the kept lists still work
        // Index 3 lies outside the one-entry list, so 1 is appended; d shows it because it refers
        // to that same list.
        Assert.Equal([0.7f, 1f], d.slot_attr);
    }

    /// <summary>
    /// Most rows put a valid addition_attr_id before the bad value, so an operation that wrote
    /// while still reading would leave 1 behind. The message names a nested value by its path and a
    /// wrongly typed list element by its one-based position, while the fraction 1.5 in an integer
    /// list is reported under the list's key. The last row is a number, but 2^40 does not fit an
    /// int.
    /// </summary>
    [Theory]
    [InlineData("setEquipData", "{ addition_attr_id = 1, equip_level = 'high' }", "'equip_level'")]
    [InlineData("setEquipData", "{ addition_attr_id = 1, attr = { attrData = { attr_hp = 'x' } } }", "'attrData.attr_hp'")]
    [InlineData("setEquipData", "{ addition_attr_id = 1, strengthen_attr_val_list = { 1, false } }", "'[2]'")]
    [InlineData("setEquipData", "{ addition_attr_id = 1, is_equip = 1 }", "'is_equip'")]
    [InlineData("setEquipAdditionData", "{ addition_attr_id = 1, addition_attr_type_list = { 1.5 } }", "'addition_attr_type_list'")]
    [InlineData("setEquipLevel", "{ equip_level = 2^40 }", "'equip_level'")]
    public void A_wrongly_typed_value_is_refused_by_name_and_changes_nothing(string operation, string lua, string named)
    {
        var item = Worn();
        using var t = Table(lua);

        var e = Assert.Throws<InvalidCastException>(() => Fill(item, operation, t));

        Assert.Contains(named, e.Message);
        // These are the values from Worn: everything must be read and converted before the first
        // write.
        Assert.Equal((51, 53, 70f), (item.equip.equipData.addition_attr_id, item.equip.equipData.equip_level, item.equip.attr.attrData.attr_atk));
        Assert.Equal([60], item.equip.equipData.addition_attr_type_list);
    }

    /// <summary>
    /// The expected text fixes the order of reads as well as their set, because a script's __index
    /// function can observe both.
    /// </summary>
    [Theory]
    [InlineData("setEquipData", "addition_attr_id attr_num is_equip addition_attr_num attr attrRandom addition_attr_type_list addition_attr_val_list strengthen_attr_val_list equip_level equip_score slot_num")]
    [InlineData("setEquipAdditionData", "addition_attr_id addition_attr_num addition_attr_type_list addition_attr_val_list")]
    [InlineData("setEquipBaseAttrData", "attr")]
    [InlineData("setEquipLevel", "equip_level")]
    [InlineData("setEquipScore", "equip_score")]
    [InlineData("setGemStoneData", "stone_level")]
    public void Each_operation_reads_its_keys_in_order_through_the_tables_own_lookup(string operation, string keys)
    {
        // The table is empty, so each lookup reaches __index, which appends the key to the global
        // reads and returns nothing. A raw read would bypass it and go unrecorded.
        using var t = Table("""
            setmetatable({}, { __index = function(_, k) reads = (reads and reads .. " " or "") .. k end })
            """);

        // Since attr comes back as nil, its nested keys are not looked up and only top-level names
        // are recorded.
        Fill(new GameItem(), operation, t);

        Assert.Equal(keys, env.GetGlobal<string>("reads"));
    }

    [Fact]
    public void Scripts_fill_an_item_through_the_exported_class_and_catch_a_bad_table()
    {
        // pcall receives the method and the item separately, so the item is passed by hand as
        // self. The host list is indexed from zero, so [1] on { 7, 8 } gives 8.
        var result = env.DoString("""
            local item = host.GameItem()
            item:setEquipData({ equip_level = 3, attr = { attrData = { attr_hp = 2.5 } }, addition_attr_type_list = { 7, 8 } })
            item:setGemStoneData({ stone_level = 4 })
            local ok, err = pcall(item.setEquipScore, item, { equip_score = "lots" })
            return item.equip.equipData.equip_level, item.equip.attr.attrData.attr_hp, item.equip.equipData.addition_attr_type_list[1],
                   item.stone.stone_level, ok, err, item
            """);

        // Lua integers arrive as long and 2.5 as double, so the expected values are typed to
        // match; entry 5 is the error text and entry 6 the item itself.
        Assert.Equal([3L, 2.5, 8L, 4L, false], result[..5]);
        Assert.Contains("'equip_score'", (string)result[5]!);
        Assert.Equal(0, ((GameItem)result[6]!).equip.equipData.equip_score);
    }

    [Fact]
    public void A_filled_item_encodes_and_decodes_with_the_values_it_was_given()
    {
        var item = new GameItem();
        item.setGameItemData(1, "sword", 4, 2, 1, 0, 77);
        // The full table is applied first and the empty one second, so the addition lists end up
        // empty while the strengthen list keeps its 9 and the score its 345.
        using (var t = Table(FullEquip)) item.setEquipData(t);
        using (var t = Table("{}")) item.setEquipAdditionData(t); // absent lists are stored as empty ones, which the file can carry

        var loaded = Assert.Single(InventoryReader.Decode(InventoryWriter.Encode([item])));

        Assert.Equal(item.equip.attr.attrData, loaded.equip.attr.attrData);
        Assert.Equal(item.equip.attrRandom.attrData, loaded.equip.attrRandom.attrData);
        Assert.Empty(loaded.equip.equipData.addition_attr_type_list);
        Assert.Equal([9f], loaded.equip.equipData.strengthen_attr_val_list);
        Assert.Equal((345, true), (loaded.equip.equipData.equip_score, loaded.equip.equipData.is_equip));
    }

    /// <summary>
    /// Turns the operation name from a test row into the call, since attribute arguments must be
    /// constants. An unknown name throws, so a misspelled row fails instead of testing nothing; a
    /// new fill-in needs its own case here.
    /// </summary>
    private static void Fill(GameItem item, string operation, LuaTable t)
    {
        switch (operation)
        {
            case "setGemStoneData": item.setGemStoneData(t); break;
            case "setEquipData": item.setEquipData(t); break;
            case "setEquipAdditionData": item.setEquipAdditionData(t); break;
            case "setEquipBaseAttrData": item.setEquipBaseAttrData(t); break;
            case "setEquipLevel": item.setEquipLevel(t); break;
            case "setEquipScore": item.setEquipScore(t); break;
            default: throw new ArgumentOutOfRangeException(nameof(operation), operation, null);
        }
    }
}
