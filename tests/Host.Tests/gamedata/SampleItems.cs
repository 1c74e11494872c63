namespace Vorn.Host.Tests.Gamedata;

/// <summary>Items with every field filled, and the text form in which the mono fixture program prints items.</summary>
public static class SampleItems
{
    /// <summary>
    /// The inventory that fixtures/make/Make.cs writes into classic-inventory.txt, built here through the host's own
    /// operations: a worn sword, a stack of potions with a non-ASCII name, and a gemstone with no name whose two
    /// attribute sets are one object; one more item added and removed, so count 3, capacity 4, change counter 5.
    /// </summary>
    public static List<GameItem> ClassicInventory()
    {
        var items = new List<GameItem>();
        var sword = Item(1001, "Iron Sword", 4, 3, 1, 1700000000, 90001);
        sword.itemData.item_equip_id = 7;
        ref var e = ref sword.equip.equipData;
        e.equip_quality_id = 2;
        e.attr_num = 3;
        e.addition_attr_id = 11;
        e.addition_attr_num = 2;
        e.addition_attr_type_list.AddRange([1, -4]);
        e.addition_attr_val_list.AddRange([0.5f, 12.25f]);
        e.strengthen_attr_val_list.Add(1.5f);
        e.is_equip = true;
        e.equip_level = 5;
        e.equip_score = 880;
        e.slot_num = 2;
        sword.SetEquipSlotAttribute(-1, 0.7f);
        sword.SetEquipSlotAttribute(-1, 0.2f);
        sword.SetEquipSkill(0, 3f);
        sword.equip.attr.attrData = Attr(10.5f, 3f, 100f, 0.25f, 0.125f, 0.05f, 0.01f);
        sword.equip.attrRandom.attrData = Attr(1.5f, 0f, -2f, 0f, 0f, 0f, 0f);
        items.Add(sword);

        items.Add(Item(2001, "回复药水", 1, 1, 25, 1700000100, 90002));

        var ruby = Item(3001, null, 5, 4, 1, 1700000200, 90003);
        ruby.stone.stone_level = 3;
        ruby.equip.attr.attrData = Attr(0f, 0f, 0f, 0f, 0f, 0.5f, 0f);
        ruby.equip.attrRandom = ruby.equip.attr;
        items.Add(ruby);

        items.Add(Item(4001, "gone", 1, 1, 1, 0, 90004));
        items.RemoveAt(3);
        return items;
    }

    /// <summary><paramref name="count"/> items with every field and list filled, all values different, texts shared by kind.</summary>
    public static List<GameItem> Filled(int count)
    {
        var items = new List<GameItem>(count);
        for (int i = 0; i < count; i++)
        {
            var item = Item(100 + i % 50, i % 3 == 0 ? null : "item kind " + i % 50, i % 6, i % 5, i * 3L, 1_700_000_000L + i, 1_000_000L + i);
            item.itemData.item_equip_id = i;
            ref var e = ref item.equip.equipData;
            e.equip_quality_id = i % 7;
            e.attr_num = 3;
            e.addition_attr_id = i;
            e.addition_attr_num = 4;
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

    public static GameItem Item(int id, string? name, int type, int quality, long count, long time, long tag)
    {
        var item = new GameItem();
        item.setGameItemData(id, name, type, quality, count, time, tag);
        return item;
    }

    public static AttrData Attr(float atk, float def, float hp, float hit, float dodge, float crit, float uncrit) => new()
    {
        attr_atk = atk, attr_def = def, attr_hp = hp, attr_hit = hit, attr_dodge = dodge, attr_crit = crit, attr_uncrit = uncrit,
    };

    /// <summary>The items as Make.cs's "dump" command prints them: a count line, then one line per item, floats as bits.</summary>
    public static string Dump(IReadOnlyList<GameItem> items)
    {
        var lines = new List<string> { "count " + items.Count };
        foreach (var item in items)
        {
            var d = item.itemData;
            var e = item.equip;
            var q = e.equipData;
            lines.Add(string.Join(" ",
                "item", d.item_id, Text(d.item_name), d.item_type, d.item_quality, d.item_count, d.item_time, d.item_tag, d.item_equip_id,
                "equip", q.equip_quality_id, q.attr_num, q.addition_attr_id, q.addition_attr_num,
                "[" + string.Join(",", q.addition_attr_type_list) + "]", Floats(q.addition_attr_val_list), Floats(q.strengthen_attr_val_list),
                q.is_equip ? "true" : "false", q.equip_level, q.equip_score, q.slot_num, Floats(q.slot_attr), Floats(q.skill_list),
                Attr(e.attr), Attr(e.attrRandom), ReferenceEquals(e.attr, e.attrRandom) ? "shared" : "apart",
                "stone", item.stone.stone_level));
        }
        return string.Join("\n", lines) + "\n";
    }

    /// <summary>A text as Make.cs prints it: UTF-16 code units in hex, quoted, or null.</summary>
    public static string Text(string? s) => s is null ? "null" : "\"" + string.Concat(s.Select(c => ((int)c).ToString("x4"))) + "\"";

    private static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8");

    private static string Floats(List<float> list) => "[" + string.Join(",", list.Select(Bits)) + "]";

    private static string Attr(GameAttr a)
    {
        var d = a.attrData;
        return "(" + string.Join(",", new[] { d.attr_atk, d.attr_def, d.attr_hp, d.attr_hit, d.attr_dodge, d.attr_crit, d.attr_uncrit }.Select(Bits)) + ")";
    }
}
