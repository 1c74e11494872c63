/*
 * Checks the plain data classes behind a save: starting values, list updates and the separate
 * parts of an item. The tests work on the objects directly, without files or an engine, and pin
 * down the index, overflow and merge rules that callers of these classes see.
 */
using System.Reflection;

namespace Vorn.Host.Tests.Gamedata;

public sealed class GameDataModelTests
{
    [Fact]
    public void A_new_member_starts_at_level_1_guide_1_challenge_101_task_1000_and_zero_elsewhere()
    {
        var member = new GameMember();
        // Public fields not named here must start at zero or null, so a new field with another
        // starting value has to be added to this table.
        var startValues = new Dictionary<string, object?> { ["playerLevel"] = 1, ["guideId"] = 1, ["challengeId"] = 101, ["taskId"] = 1000 };

        foreach (var f in typeof(GameMember).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // The zero is converted to the field's own type because Equals on a boxed int 0 and a
            // boxed long 0 is false.
            object? expected = startValues.TryGetValue(f.Name, out var v) ? v
                : f.FieldType == typeof(string) ? null
                : Convert.ChangeType(0, f.FieldType);
            Assert.True(Equals(expected, f.GetValue(member)), $"{f.Name} starts at {f.GetValue(member) ?? "null"}, expected {expected ?? "null"}");
        }
    }

    /// <summary>
    /// The calls array holds type and count pairs: 7, 2, 7, 3 adds 2 and then 3 to type 7, giving
    /// 5. In the last row int.MaxValue + 1 wraps to int.MinValue, so the sum is unchecked.
    /// </summary>
    [Theory]
    [InlineData(new[] { 7, 2, 7, 3 }, new[] { 7 }, new[] { 5 })]
    [InlineData(new[] { 7, 2, 7, 3, 8, 1 }, new[] { 7, 8 }, new[] { 5, 1 })]
    [InlineData(new[] { 7, 2, 7, -5 }, new[] { 7 }, new[] { -3 })]
    [InlineData(new[] { 7, int.MaxValue, 7, 1 }, new[] { 7 }, new[] { int.MinValue })]
    public void addOneTask_adds_to_the_first_entry_of_a_type_or_appends_one(int[] calls, int[] types, int[] counts)
    {
        var task = new GameTask();
        for (int i = 0; i < calls.Length; i += 2) task.addOneTask(calls[i], calls[i + 1]);

        Assert.Equal(types, task.taskId);
        Assert.Equal(counts, task.taskCount);
    }

    [Fact]
    public void Challenge_rewards_append_without_merging_and_clear_resets_the_totals()
    {
        var challenge = new GameChallenge { coin = 10, playerExp = 20, time = 30 };
        // The same id goes in twice, which addOneTask would merge; here each call adds one entry
        // to both lists, so they stay aligned by index.
        challenge.addOneItemId(3, 1);
        challenge.addOneItemId(3, 1);
        Assert.Equal([3, 3], challenge.itemIdList);
        Assert.Equal([1, 1], challenge.itemCountList);

        challenge.clearItemIdList();

        Assert.Empty(challenge.itemIdList);
        Assert.Empty(challenge.itemCountList);
        Assert.Equal((0L, 0L, 0L), (challenge.coin, challenge.playerExp, challenge.time));
    }

    [Fact]
    public void A_slot_or_skill_index_outside_the_list_appends_whatever_its_value()
    {
        var item = new GameItem();

        // Index 5 on an empty list stores the value at position 0, with no padding before it.
        item.SetEquipSlotAttribute(5, 0.5f);
        Assert.Equal([0.5f], item.equip.equipData.slot_attr);
        // Position 0 exists by now, so this call overwrites; the -1 below lies outside the list
        // and appends again.
        item.SetEquipSlotAttribute(0, 0.7f);
        Assert.Equal([0.7f], item.equip.equipData.slot_attr);
        item.SetEquipSlotAttribute(-1, 0.2f);
        Assert.Equal([0.7f, 0.2f], item.equip.equipData.slot_attr);

        // Index 1 on the empty list puts 4 at position 0, the next call overwrites it with 2, and
        // index 1 then appends 3.
        item.SetEquipSkill(1, 4f);
        item.SetEquipSkill(0, 2f);
        item.SetEquipSkill(1, 3f);
        Assert.Equal([2f, 3f], item.equip.equipData.skill_list);
        Assert.Equal([0.7f, 0.2f], item.equip.equipData.slot_attr);
    }

    [Fact]
    public void setGameItemData_sets_seven_fields_and_keeps_the_equip_id()
    {
        var item = new GameItem();
        item.itemData.item_equip_id = 42;

        // A count of 1L << 40 does not fit in 32 bits, so it shows that the count is kept as a
        // long.
        item.setGameItemData(9, "axe", 4, 2, 1L << 40, -5, 77);

        var d = item.itemData;
        Assert.Equal((9, "axe", 4, 2, 1L << 40, -5L, 77L, 42), (d.item_id, d.item_name, d.item_type, d.item_quality, d.item_count, d.item_time, d.item_tag, d.item_equip_id));
    }

    [Fact]
    public void New_items_own_separate_parts_with_empty_lists()
    {
        var a = new GameItem();
        var b = new GameItem();

        Assert.NotSame(a.equip, b.equip);
        Assert.NotSame(a.stone, b.stone);
        Assert.NotSame(a.equip.attr, a.equip.attrRandom);
        Assert.NotSame(a.equip.equipData.slot_attr, b.equip.equipData.slot_attr);
        var e = a.equip.equipData;
        Assert.All(new System.Collections.ICollection[] { e.addition_attr_type_list, e.addition_attr_val_list, e.strengthen_attr_val_list, e.slot_attr, e.skill_list }, Assert.Empty);
        Assert.Null(a.itemData.item_name);
        Assert.False(e.is_equip);
    }

    [Fact]
    public void getIsEquip_reports_the_worn_flag_whatever_its_argument()
    {
        var equip = new GameEquip();
        equip.setIsEquip(true);
        // Each call passes the opposite of the stored flag, so an argument that had any effect
        // would show.
        Assert.True(equip.getIsEquip(false));
        equip.setIsEquip(false);
        Assert.False(equip.getIsEquip(true));
    }
}
