/*
 * Feeds damaged inventory files to the loader and checks that they are refused without harm to the
 * items in memory. A valid one-item file from InventoryWriter is altered at known byte patterns,
 * or a fixture is read, and the result goes through LoadInventoryData, which must log one error
 * and keep the current list. The sweeps over truncations, changed bytes and random data call
 * InventoryReader.Decode directly, because there the type of the exception matters. The byte
 * patterns depend on the object ids the writer hands out, so a change in its write order means
 * updating them together with the notes on ids below.
 */
using static Vorn.Host.Tests.Gamedata.SampleItems;

namespace Vorn.Host.Tests.Gamedata;

public sealed class InventoryBadInputTests : IDisposable
{
    /// <summary>
    /// The directory is made up front because the tests write bag.txt into it themselves.
    /// </summary>
    private readonly SaveFolder folder = new SaveFolder().WithDirectory();

    public void Dispose() => folder.Dispose();

    // One item (no name), written depth first with these object ids: list 1, library 2, item array 3 (the record after
    // the list), then inside it item 4, its ItemData 5, equip 6, EquipData 7, the five number lists 8, 10, 12, 14, 16,
    // attr 18 with AttrData 19, attrRandom 20 with AttrData 21, stone 22; the lists' arrays 9 to 17 follow the item array.
    private static byte[] OneItem() => InventoryWriter.Encode(Filled(1));

    /// <summary>
    /// A reference record: its type byte, then the object id in four bytes, lowest first, so Ref(3)
    /// is 09 03 00 00 00. The cast keeps only the low byte, which limits ids to 255.
    /// </summary>
    private static byte[] Ref(int id) => [0x09, (byte)id, 0, 0, 0];

    /// <summary>
    /// The last four bytes are the slot count, starting at offset 10 of these 14; HugeArray
    /// overwrites just those.
    /// </summary>
    private static readonly byte[] ItemArrayHeader = [0x07, 3, 0, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0];
    /// <summary>
    /// The number array with id 9 is the first record after the item array, so its position marks
    /// where the item array ends.
    /// </summary>
    private static readonly byte[] FirstNumberArray = [0x0F, 9, 0, 0, 0];
    // attrRandom: a class-with-id record (id 20, metadata 18) holding its AttrData (id 21, metadata 19) and seven floats.
    private static readonly byte[] AttrRandom = [0x01, 20, 0, 0, 0, 18, 0, 0, 0, 0x01, 21, 0, 0, 0, 19, 0, 0, 0];
    /// <summary>
    /// Two record starts of nine bytes each, then seven floats of four bytes: 18 + 28 = 46. The
    /// count must follow the number of floats in AttrData, or AttrRandomAs would cut in the wrong
    /// place.
    /// </summary>
    private const int AttrRandomLength = 18 + 7 * 4;

    /// <summary>
    /// Finds the first match only, so a pattern has to be distinctive. The assertion stops a test
    /// whose pattern no longer occurs, which would otherwise go on with an unaltered file.
    /// </summary>
    private static int At(byte[] file, byte[] pattern)
    {
        int at = file.AsSpan().IndexOf(pattern);
        Assert.True(at >= 0, "pattern not found in the valid file");
        return at;
    }

    /// <summary>
    /// The two patterns may differ in length, as the bytes after the match simply move along.
    /// </summary>
    private static byte[] Replace(byte[] file, byte[] from, byte[] to)
    {
        int at = At(file, from);
        return [.. file[..at], .. to, .. file[(at + from.Length)..]];
    }

    /// <summary>Replaces the bytes from <paramref name="start"/> to <paramref name="end"/> with <paramref name="with"/>.</summary>
    private static byte[] Splice(byte[] file, int start, int end, byte[] with) => [.. file[..start], .. with, .. file[end..]];

    /// <summary>The item array claims <paramref name="slots"/> slots: the item, then one run of nulls for the rest.</summary>
    private static byte[] HugeArray(int slots)
    {
        var file = OneItem();
        int header = At(file, ItemArrayHeader), end = At(file, FirstNumberArray);
        // The null run states its length in one five-byte record, so 100,000,000 slots are one
        // item plus 99,999,999 nulls in a very small file. The slots and their contents agree,
        // which leaves the comparison with the file's size as the ground for refusal.
        return [.. file[..(header + 10)], .. BitConverter.GetBytes(slots), .. file[(header + 14)..end], 0x0E, .. BitConverter.GetBytes(slots - 1), .. file[end..]];
    }

    /// <summary>The item inside the item array replaced by a reference to the array itself.</summary>
    private static byte[] ArrayHoldsItself()
    {
        var file = OneItem();
        int itemStart = At(file, ItemArrayHeader) + ItemArrayHeader.Length + 1 + "GameItem".Length + 4;
        return Splice(file, itemStart, At(file, FirstNumberArray), Ref(3));
    }

    /// <summary>
    /// Cuts out the whole attrRandom value, nested AttrData included, and puts the given bytes in
    /// its place. The callers pass a reference: id 6 is the equip that owns the member, and id 99
    /// belongs to no object in the file.
    /// </summary>
    private static byte[] AttrRandomAs(byte[] replacement)
    {
        var file = OneItem();
        int at = At(file, AttrRandom);
        return Splice(file, at, at + AttrRandomLength, replacement);
    }

    /// <summary>
    /// Runs until the old pattern is gone, so the new bytes must not contain it, or the loop would
    /// not end.
    /// </summary>
    private static byte[] ReplaceAll(byte[] file, byte[] from, byte[] to)
    {
        while (file.AsSpan().IndexOf(from) >= 0) file = Replace(file, from, to);
        return file;
    }

    private static byte[] Text(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Pairs a case name with a fragment of the expected error. A name needs either an arm in
    /// Content or a fixture file of that name, as Content hands unknown names to the fixture
    /// folder.
    /// </summary>
    public static TheoryData<string, string> BadFiles() => new()
    {
        { "empty", "not an inventory stream" },
        { "random", "not an inventory stream" },
        { "truncated", "not an inventory stream" },
        { "size past the array", "claims 2 elements but its array has 1 slots" },
        { "negative size", "claims -1 elements" },
        { "array larger than the file", "claims 100000000 slots, more than a file of" },
        { "list holds itself", "member _items of an object of class System.Collections.Generic.List`1" },
        { "equip holds itself", "member attrRandom of an object of class GameEquip must hold a GameAttr, not an object of class GameEquip" },
        { "array holds itself", "not an inventory stream: Invalid member reference" },
        { "reference to nothing", "not an inventory stream" },
        { "text length out of range", "not an inventory stream" },
        { "other class name", "must hold a GameGemstone, not an object of class GameGemstonf" },
        { "other member name", "has no member stone_level" },
        { "record instead of list", "not a list of GameItem" },
        { "classic-null-entry.txt", "the item list has an empty entry at position 1" },
        { "classic-null-equip.txt", "member equip of an object of class GameItem is absent" },
        { "classic-wrong-type.txt", "member item_count of an object of class ItemData must be a 64-bit integer, not a value of type Int32" },
        { "classic-other-class.txt", "must hold a GameGemstone, not an object of class GameStone" },
        { "classic-other-root.txt", "not a list of GameItem" },
        { "classic-hashtable.txt", "holds an object of class System.Collections.Hashtable, not a list of GameItem" },
    };

    /// <summary>
    /// In the two size cases the pattern is the list's reference to its array, id 3, followed by
    /// the element count 1, which becomes 2 or -1 while the array keeps one slot. "list holds
    /// itself" points that same reference at id 1, the list.
    /// </summary>
    private static byte[] Content(string name) => name switch
    {
        "empty" => [],
        "random" => RandomBytes(2000, 7),
        "truncated" => OneItem()[..^30],
        "size past the array" => Replace(OneItem(), [.. Ref(3), 1, 0, 0, 0], [.. Ref(3), 2, 0, 0, 0]),
        "negative size" => Replace(OneItem(), [.. Ref(3), 1, 0, 0, 0], [.. Ref(3), 0xFF, 0xFF, 0xFF, 0xFF]),
        "array larger than the file" => HugeArray(100_000_000),
        "list holds itself" => Replace(OneItem(), Ref(3), Ref(1)),
        "equip holds itself" => AttrRandomAs(Ref(6)),
        "array holds itself" => ArrayHoldsItself(),
        "reference to nothing" => AttrRandomAs(Ref(99)),
        "text length out of range" => Replace(OneItem(), [0x0C, 2, 0, 0, 0, (byte)InventoryNames.Library.Length], [0x0C, 2, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F]),
        "other class name" => ReplaceAll(OneItem(), Text("GameGemstone"), Text("GameGemstonf")),
        "other member name" => Replace(OneItem(), Text("stone_level"), Text("stone_levex")),
        "record instead of list" => RecordFile.Encode(new GameTask()),
        _ => File.ReadAllBytes(SaveFolder.Fixture(name)),
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_inventory_file_is_logged_and_leaves_the_items_alone(string name, string message)
    {
        File.WriteAllBytes(folder.GameData + "bag.txt", Content(name));
        // The list is kept by reference and by content: Assert.Same catches a replaced list, and
        // the dump catches changes made inside the old one.
        var kept = folder.Inventory.items = Filled(2);
        var before = Dump(kept);

        folder.Inventory.LoadInventoryData("bag");

        var error = Assert.Single(folder.Errors);
        Assert.StartsWith("Load data error: ", error);
        Assert.Contains(message, error);
        Assert.Same(kept, folder.Inventory.items);
        Assert.Equal(before, Dump(kept));
        Assert.Empty(folder.Infos);
    }

    [Fact]
    public void Every_truncation_of_a_valid_file_is_refused()
    {
        var file = InventoryWriter.Encode(ClassicInventory());
        // The lengths run from 0 to one byte short of the full file, so a file that lacks only its
        // end byte must be refused too. A cut that loads leaves e null and fails the check.
        for (int length = 0; length < file.Length; length++)
        {
            var e = Record.Exception(() => InventoryReader.Decode(file[..length]));
            Assert.True(e is InvalidDataException, $"cut at {length} of {file.Length}: {e?.GetType().Name ?? "loaded"} {e?.Message}");
        }
    }

    [Theory]
    [InlineData(0xFF)]
    [InlineData(0x01)]
    [InlineData(0x80)]
    public void Every_changed_byte_of_a_valid_file_loads_or_is_refused_cleanly(int mask)
    {
        // The masks flip all eight bits, the lowest bit or the highest bit of one byte at a time.
        var file = InventoryWriter.Encode(ClassicInventory());
        for (int at = 0; at < file.Length; at++)
        {
            // A new copy for each position keeps the damage to a single byte.
            var changed = (byte[])file.Clone();
            changed[at] ^= (byte)mask;
            var e = Record.Exception(() => InventoryReader.Decode(changed));
            // Loading without an error is allowed, since a changed byte inside a number or a text
            // can still give a well-formed file. An exception of another type fails the test.
            Assert.True(e is null or InvalidDataException, $"byte {at} ^ {mask:x2}: {e?.GetType().Name}: {e?.Message}\n{e?.StackTrace}");
        }
    }

    [Fact]
    public void Random_bytes_behind_a_valid_header_are_refused()
    {
        var header = OneItem()[..17];
        for (int seed = 0; seed < 300; seed++)
        {
            // The remainder is taken before the multiplication, so the lengths go from 0 to 480 in
            // steps of 5; seeds 0, 97, 194 and 291 give the bare header. The seed in the failure
            // message is enough to rebuild the file.
            byte[] file = [.. header, .. RandomBytes(seed % 97 * 5, seed)];
            var e = Record.Exception(() => InventoryReader.Decode(file));
            Assert.True(e is InvalidDataException, $"seed {seed}: {e?.GetType().Name ?? "loaded"}: {e?.Message}");
        }
    }

    private static byte[] RandomBytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
