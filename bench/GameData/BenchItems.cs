/*
 * Builds the inventories that ClassicComparison encodes and decodes through the inventory stream
 * and JSON. Values come only from constants and the item's index, so equal counts give equal data
 * on each run.
 */
namespace Vorn.Bench.GameData;

/// <summary>
/// Inventories of fully filled items, the same as the classic serializer's side of the comparison builds
/// (tests/Host.Tests/gamedata/fixtures/make/Make.cs, "Filled"): every number set, every list filled, a shared name per kind.
/// </summary>
public static class BenchItems
{
    /// <summary>
    /// A count of zero gives an empty list, which ClassicComparison.Best rejects as nothing loaded;
    /// a negative one throws at the list's constructor.
    /// </summary>
    public static List<GameItem> Filled(int count)
    {
        var items = new List<GameItem>(count);
        for (int i = 0; i < count; i++)
        {
            var item = new GameItem();
            // Item 52 gets id 102 and "item kind 2", as item 2 does; item 51 gets a null name,
            // since 51 divides by 3.
            item.setGameItemData(100 + i % 50, i % 3 == 0 ? null : "item kind " + i % 50, i % 6, i % 5, i * 3L, 1_700_000_000L + i, 1_000_000L + i);
            item.itemData.item_equip_id = i;
            // The ref local aliases equipData, so the assignments below reach the item even if it
            // is a struct.
            ref var e = ref item.equip.equipData;
            e.equip_quality_id = i % 7;
            e.attr_num = 3;
            e.addition_attr_id = i;
            e.addition_attr_num = 4;
            // Four entries, matching addition_attr_num; keep them in step.
            e.addition_attr_type_list.AddRange([i, i + 1, -i, 4]);
            e.addition_attr_val_list.AddRange([i * 0.5f, 1.25f, -3f, 7f]);
            e.strengthen_attr_val_list.AddRange([0.1f * i, 2f, 3f]);
            e.is_equip = i % 2 == 0;
            e.equip_level = i % 30;
            e.equip_score = i * 11;
            e.slot_num = 3;
            e.slot_attr.AddRange([0.5f, 0.25f, i]);
            e.skill_list.AddRange([1f, 2f, i * 0.75f]);
            item.equip.attr.attrData = Attr(i, i + 1, i + 2, 0.5f, 0.25f, 0.125f, -i);
            item.equip.attrRandom.attrData = Attr(-i, 1, 2, 3, 4, 5, 6.5f);
            item.stone.stone_level = i % 10;
            items.Add(item);
        }
        return items;
    }

    private static AttrData Attr(float atk, float def, float hp, float hit, float dodge, float crit, float uncrit) => new()
    {
        attr_atk = atk, attr_def = def, attr_hp = hp, attr_hit = hit, attr_dodge = dodge, attr_crit = crit, attr_uncrit = uncrit,
    };
}
