using static Vorn.Host.Tests.Gamedata.SampleItems;

namespace Vorn.Host.Tests.Gamedata;

public sealed class InventoryBadInputTests : IDisposable
{
    private readonly SaveFolder folder = new SaveFolder().WithDirectory();

    public void Dispose() => folder.Dispose();

    // One item, whose object ids the writer hands out in a fixed order: list 1, library 2, item array 3, item 4, its
    // ItemData 5, equip 6, stone 7, EquipData 8, the five lists 9 to 13, attr 14, attrRandom 15.
    private static byte[] OneItem() => InventoryWriter.Encode(Filled(1));

    private static byte[] Ref(int id) => [0x09, (byte)id, 0, 0, 0];

    private static byte[] Replace(byte[] file, byte[] from, byte[] to)
    {
        int at = file.AsSpan().IndexOf(from);
        Assert.True(at >= 0, "pattern not found in the valid file");
        return [.. file[..at], .. to, .. file[(at + from.Length)..]];
    }

    private static byte[] ReplaceAll(byte[] file, byte[] from, byte[] to)
    {
        while (file.AsSpan().IndexOf(from) >= 0) file = Replace(file, from, to);
        return file;
    }

    private static byte[] Text(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    /// <summary>The item array claims <paramref name="slots"/> slots: one item, then one run of nulls for the rest.</summary>
    private static byte[] HugeArray(int slots)
    {
        var file = OneItem();
        byte[] header = [0x07, 3, 0, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0];
        int at = file.AsSpan().IndexOf(header);
        int afterElement = file.AsSpan(at).IndexOf(Ref(4)) + at + 5;
        return [.. file[..(at + 10)], .. BitConverter.GetBytes(slots), .. file[(at + 14)..afterElement], 0x0E, .. BitConverter.GetBytes(slots - 1), .. file[afterElement..]];
    }

    public static TheoryData<string, string> BadFiles() => new()
    {
        { "empty", "not an inventory stream" },
        { "random", "not an inventory stream" },
        { "truncated", "not an inventory stream" },
        { "size past the array", "claims 2 elements but its array has 1 slots" },
        { "negative size", "claims -1 elements" },
        { "array larger than the file", "claims 100000000 slots, more than a file of" },
        { "list holds itself", "member _items of an object of class System.Collections.Generic.List`1" },
        { "equip holds itself", "member attr of an object of class GameEquip must hold a GameAttr, not an object of class GameEquip" },
        { "array holds itself", "entry 0 of the item list must be a GameItem, not an array" },
        { "reference to nothing", "not an inventory stream" },
        { "other class name", "must hold a GameGemstone, not an object of class GameGemstonf" },
        { "other member name", "has no member stone_level" },
        { "record instead of list", "not a list of GameItem" },
        { "classic-null-entry.txt", "the item list has an empty entry at position 1" },
        { "classic-null-part.txt", "member equip of an object of class GameItem is absent" },
        { "classic-wrong-type.txt", "member item_count of an object of class ItemData must be a 64-bit integer, not a value of type Int32" },
        { "classic-other-class.txt", "must hold a GameGemstone, not an object of class GameStone" },
        { "classic-other-root.txt", "not a list of GameItem" },
        { "classic-hashtable.txt", "holds an object of class System.Collections.Hashtable, not a list of GameItem" },
    };

    private static byte[] Content(string name) => name switch
    {
        "empty" => [],
        "random" => RandomBytes(2000, 7),
        "truncated" => OneItem()[..^30],
        "size past the array" => Replace(OneItem(), [.. Ref(3), 1, 0, 0, 0], [.. Ref(3), 2, 0, 0, 0]),
        "negative size" => Replace(OneItem(), [.. Ref(3), 1, 0, 0, 0], [.. Ref(3), 0xFF, 0xFF, 0xFF, 0xFF]),
        "array larger than the file" => HugeArray(100_000_000),
        "list holds itself" => Replace(OneItem(), Ref(3), Ref(1)),
        "equip holds itself" => Replace(OneItem(), Ref(14), Ref(6)),
        "array holds itself" => Replace(OneItem(), Ref(4), Ref(3)),
        "reference to nothing" => Replace(OneItem(), Ref(14), Ref(99)),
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
        var file = InventoryWriter.Encode(ClassicInventory());
        for (int at = 0; at < file.Length; at++)
        {
            var changed = (byte[])file.Clone();
            changed[at] ^= (byte)mask;
            var e = Record.Exception(() => InventoryReader.Decode(changed));
            Assert.True(e is null or InvalidDataException, $"byte {at} ^ {mask:x2}: {e?.GetType().Name}: {e?.Message}\n{e?.StackTrace}");
        }
    }

    [Fact]
    public void Random_bytes_behind_a_valid_header_are_refused()
    {
        var header = OneItem()[..17];
        for (int seed = 0; seed < 300; seed++)
        {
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
