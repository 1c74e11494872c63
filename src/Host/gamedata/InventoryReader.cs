using System.Formats.Nrbf;
using System.Reflection.Metadata;
using static InventoryNames;

/// <summary>
/// Reads an inventory stream with the runtime's safe MS-NRBF decoder and maps the expected graph, and only it, onto our
/// types: a <c>List&lt;GameItem&gt;</c> root, items with their value records, parts and number lists. Classes are matched
/// by name (no namespace; the library name is not checked), members by name and value type. Nothing named in the file is
/// ever instantiated. Every member must be present; members of other names are ignored. Refused: other classes, missing
/// members, values of another type, absent items, parts or lists, a count outside its array, an array that claims more
/// slots than the file has bytes. Objects referenced more than once stay shared. Each method reads a type strictly below
/// its caller's in the graph, so no reference, cyclic or not, can make the mapping loop.
/// </summary>
internal sealed class InventoryReader
{
    private readonly long fileLength;
    // Record -> our object, so that an object referenced twice is mapped once (and stays one object).
    private readonly Dictionary<SerializationRecord, object> mapped = new(ReferenceEqualityComparer.Instance);
    // Class names and member lists are checked once per metadata record: the later objects of a class share its type
    // name object and its members.
    private readonly Dictionary<TypeName, string> names = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<TypeName> membersChecked = new(ReferenceEqualityComparer.Instance);

    private InventoryReader(long fileLength) => this.fileLength = fileLength;

    /// <summary>The item list in <paramref name="file"/>.</summary>
    /// <exception cref="InvalidDataException">The bytes are not an inventory stream, or its graph is not the item graph.</exception>
    public static List<GameItem> Decode(byte[] file)
    {
        try
        {
            var root = NrbfDecoder.Decode(new MemoryStream(file, writable: false));
            var reader = new InventoryReader(file.LongLength);
            if (root is not ClassRecord list || !reader.IsList(list.TypeName, GameItemClass))
                throw new InvalidDataException($"the file holds {Describe(root)}, not a list of {GameItemClass}");
            reader.CheckMembers(list, ListMembers);
            return reader.ReadItems(list);
        }
        catch (Exception e) when (e is not InvalidDataException && NrbfErrors.IsMalformedInput(e))
        {
            // The decoder checks some things, references among them, only when a member is read.
            throw new InvalidDataException($"the file is not an inventory stream: {e.Message}", e);
        }
    }

    private List<GameItem> ReadItems(ClassRecord list)
    {
        var (array, size) = ListParts<SerializationRecord>(list, $"{GameItemClass}[]");
        if (array.TypeName.GetElementType().FullName != GameItemClass)
            throw new InvalidDataException($"the item list's array holds {array.TypeName.FullName} elements, not {GameItemClass}");
        var slots = array.GetArray();
        var items = new List<GameItem>(size);
        for (int i = 0; i < size; i++)
        {
            var slot = slots[i] ?? throw new InvalidDataException($"the item list has an empty entry at position {i}");
            items.Add(ReadItem(AsClass(slot, GameItemClass, GameItemMembers, $"entry {i} of the item list")));
        }
        return items;
    }

    private GameItem ReadItem(ClassRecord r)
    {
        if (mapped.TryGetValue(r, out var known)) return (GameItem)known;
        var item = new GameItem(
            ReadItemData(Class(r, "itemData", ItemDataClass, ItemDataMembers)),
            ReadEquip(Class(r, "equip", GameEquipClass, GameEquipMembers)),
            ReadStone(Class(r, "stone", GameGemstoneClass, GameGemstoneMembers)));
        mapped.Add(r, item);
        return item;
    }

    private GameGemstone ReadStone(ClassRecord r)
    {
        if (mapped.TryGetValue(r, out var known)) return (GameGemstone)known;
        var stone = new GameGemstone { stone_level = Int32(r, "stone_level") };
        mapped.Add(r, stone);
        return stone;
    }

    private ItemData ReadItemData(ClassRecord r) => new()
    {
        item_id = Int32(r, "item_id"),
        item_name = Text(r, "item_name"),
        item_type = Int32(r, "item_type"),
        item_quality = Int32(r, "item_quality"),
        item_count = Int64(r, "item_count"),
        item_time = Int64(r, "item_time"),
        item_tag = Int64(r, "item_tag"),
        item_equip_id = Int32(r, "item_equip_id"),
    };

    private GameEquip ReadEquip(ClassRecord r)
    {
        if (mapped.TryGetValue(r, out var known)) return (GameEquip)known;
        var equip = new GameEquip(
            ReadEquipData(Class(r, "equipData", EquipDataClass, EquipDataMembers)),
            ReadAttr(Class(r, "attr", GameAttrClass, GameAttrMembers)),
            ReadAttr(Class(r, "attrRandom", GameAttrClass, GameAttrMembers)));
        mapped.Add(r, equip);
        return equip;
    }

    private EquipData ReadEquipData(ClassRecord r) => new()
    {
        equip_quality_id = Int32(r, "equip_quality_id"),
        attr_num = Int32(r, "attr_num"),
        addition_attr_id = Int32(r, "addition_attr_id"),
        addition_attr_num = Int32(r, "addition_attr_num"),
        addition_attr_type_list = Int32List(r, "addition_attr_type_list"),
        addition_attr_val_list = SingleList(r, "addition_attr_val_list"),
        strengthen_attr_val_list = SingleList(r, "strengthen_attr_val_list"),
        is_equip = Value<bool>(r, "is_equip", "a flag"),
        equip_level = Int32(r, "equip_level"),
        equip_score = Int32(r, "equip_score"),
        slot_num = Int32(r, "slot_num"),
        slot_attr = SingleList(r, "slot_attr"),
        skill_list = SingleList(r, "skill_list"),
    };

    private GameAttr ReadAttr(ClassRecord r)
    {
        if (mapped.TryGetValue(r, out var known)) return (GameAttr)known;
        var a = Class(r, "attrData", AttrDataClass, AttrDataMembers);
        var attr = new GameAttr
        {
            attrData = new AttrData
            {
                attr_atk = Single(a, "attr_atk"),
                attr_def = Single(a, "attr_def"),
                attr_hp = Single(a, "attr_hp"),
                attr_hit = Single(a, "attr_hit"),
                attr_dodge = Single(a, "attr_dodge"),
                attr_crit = Single(a, "attr_crit"),
                attr_uncrit = Single(a, "attr_uncrit"),
            },
        };
        mapped.Add(r, attr);
        return attr;
    }

    private List<int> Int32List(ClassRecord owner, string member) => NumberList<int>(owner, member, InventoryNames.Int32, "int[]");

    private List<float> SingleList(ClassRecord owner, string member) => NumberList<float>(owner, member, InventoryNames.Single, "float[]");

    private List<T> NumberList<T>(ClassRecord owner, string member, string element, string arrayName) where T : unmanaged
    {
        var r = Class(owner, member, $"List<{element}>", ListMembers, isList: element);
        if (mapped.TryGetValue(r, out var known)) return (List<T>)known;
        var (array, size) = ListParts<T>(r, arrayName);
        var list = new List<T>(size);
        list.AddRange(((T[])array.GetArray()).AsSpan(0, size));
        mapped.Add(r, list);
        return list;
    }

    /// <summary>A list record's element array and count, checked against each other and against the file's size.</summary>
    private (SZArrayRecord<T> Array, int Size) ListParts<T>(ClassRecord list, string arrayName)
    {
        int size = Int32(list, "_size");
        Value<int>(list, "_version", "a 32-bit integer");
        var raw = Member(list, "_items");
        if (raw is not SZArrayRecord<T> array)
            throw new InvalidDataException($"member _items of {Describe(list)} must be an array of type {arrayName}, not {Describe(raw)}");
        // An array of n nulls takes a few bytes in the file and n slots in memory: refuse what no real list could be.
        int slots = array.Length;
        if (slots > fileLength)
            throw new InvalidDataException($"the array of {Describe(list)} claims {slots} slots, more than a file of {fileLength} bytes can hold");
        if (size < 0 || size > slots)
            throw new InvalidDataException($"{Describe(list)} claims {size} elements but its array has {slots} slots");
        return (array, size);
    }

    /// <summary>
    /// The class record in <paramref name="member"/>, which must be present, of class <paramref name="className"/> (or,
    /// with <paramref name="isList"/>, a list of that element type) and have the members <paramref name="members"/>.
    /// </summary>
    private ClassRecord Class(ClassRecord owner, string member, string className, string[] members, string? isList = null)
    {
        var raw = Member(owner, member);
        if (raw is null) throw new InvalidDataException($"member {member} of {Describe(owner)} is absent; it must hold a {className}");
        if (raw is ClassRecord c && (isList is null ? NameOf(c.TypeName) == className : IsList(c.TypeName, isList)))
        {
            CheckMembers(c, members);
            return c;
        }
        throw new InvalidDataException($"member {member} of {Describe(owner)} must hold a {className}, not {Describe(raw)}");
    }

    private ClassRecord AsClass(SerializationRecord r, string className, string[] members, string where)
    {
        if (r is not ClassRecord c || NameOf(c.TypeName) != className) throw new InvalidDataException($"{where} must be a {className}, not {Describe(r)}");
        CheckMembers(c, members);
        return c;
    }

    /// <summary>Every member the mapping reads must be there; after this, members are read without asking.</summary>
    private void CheckMembers(ClassRecord c, string[] members)
    {
        if (membersChecked.Contains(c.TypeName)) return;
        foreach (var m in members)
            if (!c.HasMember(m)) throw new InvalidDataException($"{Describe(c)} has no member {m}");
        membersChecked.Add(c.TypeName);
    }

    private static int Int32(ClassRecord r, string member) => Value<int>(r, member, "a 32-bit integer");
    private static long Int64(ClassRecord r, string member) => Value<long>(r, member, "a 64-bit integer");
    private static float Single(ClassRecord r, string member) => Value<float>(r, member, "a 32-bit float");

    private static string? Text(ClassRecord r, string member) => Member(r, member) switch
    {
        null => null,
        string s => s,
        var other => throw new InvalidDataException($"member {member} of {Describe(r)} must be a string, not {Describe(other)}"),
    };

    private static T Value<T>(ClassRecord r, string member, string what) where T : struct =>
        r.GetRawValue(member) is T v ? v : throw new InvalidDataException($"member {member} of {Describe(r)} must be {what}, not {Describe(r.GetRawValue(member))}");

    private static object? Member(ClassRecord r, string member) => r.GetRawValue(member);

    /// <summary>Whether <paramref name="type"/> is the generic list of <paramref name="element"/> (full name, library not checked).</summary>
    private bool IsList(TypeName type, string element) =>
        NameOf(type) == (element == GameItemClass ? ItemListName : element == InventoryNames.Int32 ? Int32ListName : SingleListName);

    private const string ItemListName = ListDefinition + "[" + GameItemClass + "]";
    private const string Int32ListName = ListDefinition + "[" + InventoryNames.Int32 + "]";
    private const string SingleListName = ListDefinition + "[" + InventoryNames.Single + "]";

    /// <summary>
    /// The type's name without any library: "GameItem", or "System.Collections.Generic.List`1[GameItem]" for a list.
    /// Worked out once per type name object; the later objects of a class share their first object's.
    /// </summary>
    private string NameOf(TypeName type)
    {
        if (names.TryGetValue(type, out var name)) return name;
        name = type.IsConstructedGenericType && type.GetGenericArguments() is [var arg] && !arg.IsConstructedGenericType && !arg.IsArray
            ? type.GetGenericTypeDefinition().FullName + "[" + arg.FullName + "]"
            : type.FullName;
        names.Add(type, name);
        return name;
    }

    private static string Describe(object? value) => value switch
    {
        null => "nothing",
        ClassRecord c => $"an object of class {Shorten(c.TypeName.FullName)}",
        ArrayRecord a => $"an array of type {Shorten(a.TypeName.FullName)}",
        SerializationRecord r => $"a {r.RecordType} record",
        string => "a string",
        _ => $"a value of type {value.GetType().Name}",
    };

    private static string Shorten(string name) => name.Length <= 120 ? name : name[..120] + "...";
}
