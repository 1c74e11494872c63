using System.Runtime.InteropServices;
using static InventoryNames;

/// <summary>
/// Writes an item list as an MS-NRBF object graph that the classic binary serializer reads as a
/// <c>List&lt;GameItem&gt;</c>. Record kinds used: header, library, system class with members and types (the generic
/// lists), class with members and types (first object of each of our classes), class with id (the later ones), string
/// object, binary array (the item array), single-dimension primitive array (the number arrays), member reference, null,
/// null runs, end. Objects are written inline where they are first met, depth first, as the format allows for class
/// records in a member or an array slot; a later meeting of the same object, or of an equal text, is a member
/// reference. Arrays may not stand inline, so the item array follows the list record and the number arrays follow the
/// item array, each referenced from its list. Inline objects save the decoder a reference record and a look-up each.
/// </summary>
internal sealed class InventoryWriter
{
    private const byte ClassWithId = 0x01;
    private const byte SystemClassWithMembersAndTypes = 0x04;
    private const byte ClassWithMembersAndTypes = 0x05;
    private const byte BinaryObjectString = 0x06;
    private const byte BinaryArray = 0x07;
    private const byte MemberReference = 0x09;
    private const byte ObjectNull = 0x0A;
    private const byte MessageEnd = 0x0B;
    private const byte BinaryLibrary = 0x0C;
    private const byte ObjectNullMultiple256 = 0x0D;
    private const byte ObjectNullMultiple = 0x0E;
    private const byte ArraySinglePrimitive = 0x0F;

    // Binary types of members and primitive type codes.
    private const byte Primitive = 0, Text = 1, SystemClass = 3, Class = 4, PrimitiveArray = 7;
    private const byte Boolean = 1, Int32Code = 8, Int64 = 9, SingleCode = 11;

    // Our classes, as indices into the metadata tables.
    private enum Shape { ItemList, GameItem, ItemData, GameEquip, EquipData, GameAttr, AttrData, GameGemstone, Int32List, SingleList }

    /// <summary>Per shape: the class record's bytes after its object id (class info, member types, library id).</summary>
    private static readonly byte[][] metadata = BuildMetadata();

    private readonly NrbfWriter w;
    private readonly Dictionary<object, int> ids = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, int> texts = new(StringComparer.Ordinal);
    private readonly int[] firstOfShape = new int[metadata.Length];
    private readonly Queue<(object List, int ArrayId)> arrays = new();
    private int nextId = LibraryId + 1;

    private InventoryWriter(int itemCount) => w = new NrbfWriter(1024 + itemCount * 520);

    /// <summary>The whole inventory stream for <paramref name="items"/>.</summary>
    /// <exception cref="InvalidOperationException">An entry is absent, or an item lacks one of its parts or lists.</exception>
    public static byte[] Encode(List<GameItem> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        var writer = new InventoryWriter(items.Count);
        writer.WriteStream(items);
        return writer.w.Written.ToArray();
    }

    private void WriteStream(List<GameItem> items)
    {
        const int rootId = 1;
        w.WriteByte(0x00);
        w.WriteInt32(rootId);
        w.WriteInt32(-1);
        w.WriteInt32(1);
        w.WriteInt32(0);
        w.WriteRecord(BinaryLibrary, LibraryId);
        w.WriteString(Library);

        int itemArrayId = nextId++;
        WriteClassStart(Shape.ItemList, rootId);
        w.WriteRecord(MemberReference, itemArrayId);
        w.WriteInt32(items.Count);
        w.WriteInt32(ListVersion<GameItem>.Of(items));

        w.WriteRecord(BinaryArray, itemArrayId);
        w.WriteByte(0); // single-dimension array
        w.WriteInt32(1);
        w.WriteInt32(items.Capacity);
        w.WriteByte(Class);
        w.WriteString(GameItemClass);
        w.WriteInt32(LibraryId);
        var span = CollectionsMarshal.AsSpan(items);
        for (int i = 0; i < span.Length; i++)
        {
            var item = span[i] ?? throw new InvalidOperationException($"the inventory holds an empty entry at position {i}; it can hold only items");
            if (IsNew(item, out int id)) WriteItem(item, id);
        }
        WriteNulls(items.Capacity - items.Count);

        while (arrays.TryDequeue(out var next))
        {
            if (next.List is List<int> ints) WriteArray(ints, next.ArrayId);
            else WriteArray((List<float>)next.List, next.ArrayId);
        }
        w.WriteByte(MessageEnd);
    }

    private void WriteItem(GameItem item, int id)
    {
        var equip = item.equip ?? throw Missing(item, "equip");
        var stone = item.stone ?? throw Missing(item, "stone");
        Check(item, equip.attr, "equip.attr");
        Check(item, equip.attrRandom, "equip.attrRandom");
        ref readonly var e = ref equip.equipData;
        Check(item, e.addition_attr_type_list, "addition_attr_type_list");
        Check(item, e.addition_attr_val_list, "addition_attr_val_list");
        Check(item, e.strengthen_attr_val_list, "strengthen_attr_val_list");
        Check(item, e.slot_attr, "slot_attr");
        Check(item, e.skill_list, "skill_list");

        WriteClassStart(Shape.GameItem, id);
        ref readonly var d = ref item.itemData;
        WriteClassStart(Shape.ItemData, nextId++);
        w.WriteInt32(d.item_id);
        WriteText(d.item_name);
        w.WriteInt32(d.item_type);
        w.WriteInt32(d.item_quality);
        w.WriteInt64(d.item_count);
        w.WriteInt64(d.item_time);
        w.WriteInt64(d.item_tag);
        w.WriteInt32(d.item_equip_id);
        if (IsNew(equip, out int equipId)) WriteEquip(equip, equipId);
        if (IsNew(stone, out int stoneId))
        {
            WriteClassStart(Shape.GameGemstone, stoneId);
            w.WriteInt32(stone.stone_level);
        }
    }

    private void WriteEquip(GameEquip equip, int id)
    {
        WriteClassStart(Shape.GameEquip, id);
        ref readonly var e = ref equip.equipData;
        WriteClassStart(Shape.EquipData, nextId++);
        w.WriteInt32(e.equip_quality_id);
        w.WriteInt32(e.attr_num);
        w.WriteInt32(e.addition_attr_id);
        w.WriteInt32(e.addition_attr_num);
        List(e.addition_attr_type_list);
        List(e.addition_attr_val_list);
        List(e.strengthen_attr_val_list);
        w.WriteBoolean(e.is_equip);
        w.WriteInt32(e.equip_level);
        w.WriteInt32(e.equip_score);
        w.WriteInt32(e.slot_num);
        List(e.slot_attr);
        List(e.skill_list);
        Attr(equip.attr);
        Attr(equip.attrRandom);
    }

    private void Attr(GameAttr attr)
    {
        if (!IsNew(attr, out int id)) return;
        WriteClassStart(Shape.GameAttr, id);
        ref readonly var a = ref attr.attrData;
        WriteClassStart(Shape.AttrData, nextId++);
        w.WriteSingle(a.attr_atk);
        w.WriteSingle(a.attr_def);
        w.WriteSingle(a.attr_hp);
        w.WriteSingle(a.attr_hit);
        w.WriteSingle(a.attr_dodge);
        w.WriteSingle(a.attr_crit);
        w.WriteSingle(a.attr_uncrit);
    }

    /// <summary>A list record; its element array, which the format allows only as a record of its own, follows the item array.</summary>
    private void List(List<int> list)
    {
        if (!IsNew(list, out int id)) return;
        WriteListRecord(Shape.Int32List, id, list, list.Count, ListVersion<int>.Of(list));
    }

    private void List(List<float> list)
    {
        if (!IsNew(list, out int id)) return;
        WriteListRecord(Shape.SingleList, id, list, list.Count, ListVersion<float>.Of(list));
    }

    private void WriteListRecord(Shape shape, int id, object list, int count, int version)
    {
        int arrayId = nextId++;
        WriteClassStart(shape, id);
        w.WriteRecord(MemberReference, arrayId);
        w.WriteInt32(count);
        w.WriteInt32(version);
        arrays.Enqueue((list, arrayId));
    }

    private void WriteArray(List<int> list, int arrayId)
    {
        w.WriteRecord(ArraySinglePrimitive, arrayId);
        w.WriteInt32(list.Capacity);
        w.WriteByte(Int32Code);
        foreach (var v in CollectionsMarshal.AsSpan(list)) w.WriteInt32(v);
        w.WriteZeros((list.Capacity - list.Count) * sizeof(int));
    }

    private void WriteArray(List<float> list, int arrayId)
    {
        w.WriteRecord(ArraySinglePrimitive, arrayId);
        w.WriteInt32(list.Capacity);
        w.WriteByte(SingleCode);
        foreach (var v in CollectionsMarshal.AsSpan(list)) w.WriteSingle(v);
        w.WriteZeros((list.Capacity - list.Count) * sizeof(float));
    }

    /// <summary>The first object of a class carries the class's metadata; later ones point back at it.</summary>
    private void WriteClassStart(Shape shape, int id)
    {
        int first = firstOfShape[(int)shape];
        if (first != 0)
        {
            w.WriteRecord(ClassWithId, id);
            w.WriteInt32(first);
            return;
        }
        firstOfShape[(int)shape] = id;
        w.WriteRecord(shape is Shape.ItemList or Shape.Int32List or Shape.SingleList ? SystemClassWithMembersAndTypes : ClassWithMembersAndTypes, id);
        w.WriteBytes(metadata[(int)shape]);
    }

    /// <summary>
    /// True, with a new id, the first time <paramref name="obj"/> is met: the caller then writes it inline. Otherwise
    /// writes a member reference to the id it was given and returns false.
    /// </summary>
    private bool IsNew(object obj, out int id)
    {
        ref int known = ref CollectionsMarshal.GetValueRefOrAddDefault(ids, obj, out bool seen);
        if (seen)
        {
            id = known;
            w.WriteRecord(MemberReference, id);
            return false;
        }
        id = known = nextId++;
        return true;
    }

    private void WriteText(string? text)
    {
        if (text is null)
        {
            w.WriteByte(ObjectNull);
            return;
        }
        ref int id = ref CollectionsMarshal.GetValueRefOrAddDefault(texts, text, out bool known);
        if (known)
        {
            w.WriteRecord(MemberReference, id);
            return;
        }
        id = nextId++;
        w.WriteRecord(BinaryObjectString, id);
        w.WriteString(text);
    }

    private void WriteNulls(int count)
    {
        if (count == 1) w.WriteByte(ObjectNull);
        else if (count > 1 && count <= 255)
        {
            w.WriteByte(ObjectNullMultiple256);
            w.WriteByte((byte)count);
        }
        else if (count > 255) w.WriteRecord(ObjectNullMultiple, count);
    }

    private static void Check(GameItem item, object? part, string what)
    {
        if (part is null) throw Missing(item, what);
    }

    private static InvalidOperationException Missing(GameItem item, string what) =>
        new($"the item with tag {item.itemData.item_tag} has no {what}; every item keeps its equipment part, gemstone part, attributes and lists");

    private static byte[][] BuildMetadata()
    {
        var all = new byte[Enum.GetValues<Shape>().Length][];
        all[(int)Shape.ItemList] = SystemClassTail(ItemList, ListMembers, [(Class, $"{GameItemClass}[]"), (Primitive, Int32Code), (Primitive, Int32Code)]);
        all[(int)Shape.Int32List] = SystemClassTail(Int32List, ListMembers, [(PrimitiveArray, Int32Code), (Primitive, Int32Code), (Primitive, Int32Code)]);
        all[(int)Shape.SingleList] = SystemClassTail(SingleList, ListMembers, [(PrimitiveArray, SingleCode), (Primitive, Int32Code), (Primitive, Int32Code)]);
        all[(int)Shape.GameItem] = ClassTail(GameItemClass, GameItemMembers, [(Class, ItemDataClass), (Class, GameEquipClass), (Class, GameGemstoneClass)]);
        all[(int)Shape.ItemData] = ClassTail(ItemDataClass, ItemDataMembers,
            [(Primitive, Int32Code), (Text, null), (Primitive, Int32Code), (Primitive, Int32Code), (Primitive, Int64), (Primitive, Int64), (Primitive, Int64), (Primitive, Int32Code)]);
        all[(int)Shape.GameEquip] = ClassTail(GameEquipClass, GameEquipMembers, [(Class, EquipDataClass), (Class, GameAttrClass), (Class, GameAttrClass)]);
        all[(int)Shape.EquipData] = ClassTail(EquipDataClass, EquipDataMembers,
        [
            (Primitive, Int32Code), (Primitive, Int32Code), (Primitive, Int32Code), (Primitive, Int32Code),
            (SystemClass, Int32List), (SystemClass, SingleList), (SystemClass, SingleList), (Primitive, Boolean),
            (Primitive, Int32Code), (Primitive, Int32Code), (Primitive, Int32Code), (SystemClass, SingleList), (SystemClass, SingleList),
        ]);
        all[(int)Shape.GameAttr] = ClassTail(GameAttrClass, GameAttrMembers, [(Class, AttrDataClass)]);
        all[(int)Shape.AttrData] = ClassTail(AttrDataClass, AttrDataMembers, [.. Enumerable.Repeat<(byte, object?)>((Primitive, SingleCode), 7)]);
        all[(int)Shape.GameGemstone] = ClassTail(GameGemstoneClass, GameGemstoneMembers, [(Primitive, Int32Code)]);
        return all;
    }

    private static byte[] SystemClassTail(string name, string[] members, (byte Type, object? Info)[] types) => Tail(name, members, types, withLibrary: false);

    private static byte[] ClassTail(string name, string[] members, (byte Type, object? Info)[] types) => Tail(name, members, types, withLibrary: true);

    /// <summary>Class info without the object id, then member type info (types, then extra info per member), then the library id.</summary>
    private static byte[] Tail(string name, string[] members, (byte Type, object? Info)[] types, bool withLibrary)
    {
        var t = new NrbfWriter(256);
        t.WriteString(name);
        t.WriteInt32(members.Length);
        foreach (var m in members) t.WriteString(m);
        foreach (var (type, _) in types) t.WriteByte(type);
        foreach (var (type, info) in types)
        {
            switch (type)
            {
                case Primitive or PrimitiveArray: t.WriteByte((byte)info!); break;
                case SystemClass: t.WriteString((string)info!); break;
                case Class: t.WriteString((string)info!); t.WriteInt32(LibraryId); break;
            }
        }
        if (withLibrary) t.WriteInt32(LibraryId);
        return t.Written.ToArray();
    }
}
