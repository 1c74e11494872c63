/*
 * Checks that inventory and record files can be exchanged with the classic serializer in both
 * directions. One group decodes a committed fixture and compares values, shared references and
 * list internals; the other hands files saved here to a mono program and compares its printed text
 * with the text built here. A last test regenerates the fixtures and compares them byte for byte.
 */
using static Vorn.Host.Tests.Gamedata.SampleItems;

namespace Vorn.Host.Tests.Gamedata;

/// <summary>
/// Files of the classic binary serializer load here, and ours load there. The committed fixtures were written by mono
/// (fixtures/make); the mono tests also run the classic serializer live on our files where mono is installed.
/// </summary>
public sealed class ClassicInteropTests : IDisposable
{
    private readonly SaveFolder folder = new SaveFolder().WithDirectory();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_classic_inventory_file_loads_with_every_value_and_shared_object()
    {
        File.Copy(SaveFolder.Fixture("classic-inventory.txt"), folder.GameData + "bag.txt");

        folder.Inventory.LoadInventoryData("bag");

        Assert.Empty(folder.Errors);
        Assert.Equal(Dump(ClassicInventory()), Dump(folder.Inventory.items));
        var ruby = folder.Inventory.FindItem(3001)!;
        // One object stored in two fields must come back as one object, not as two equal copies.
        Assert.Same(ruby.equip.attr, ruby.equip.attrRandom);
        Assert.Equal("回复药水", folder.Inventory.FindItemByTag(90002)!.itemData.item_name);
    }

    [Fact]
    public void Our_file_carries_the_same_list_count_capacity_and_change_counter_as_the_classic_one()
    {
        // Reads the list's private fields from the serialized record without building any items;
        // the capacity is the length of the _items array.
        static (int Size, int Version, int Capacity) ListOf(byte[] file)
        {
            var root = (System.Formats.Nrbf.ClassRecord)System.Formats.Nrbf.NrbfDecoder.Decode(new MemoryStream(file));
            return (root.GetInt32("_size"), root.GetInt32("_version"), ((System.Formats.Nrbf.ArrayRecord)root.GetArrayRecord("_items")!).Lengths[0]);
        }
        var classic = File.ReadAllBytes(SaveFolder.Fixture("classic-inventory.txt"));
        var ours = InventoryWriter.Encode(ClassicInventory());

        // Three items sit in a backing array of 4, the size a List takes on its first growth.
        Assert.Equal((3, 5, 4), ListOf(classic));
        Assert.Equal(ListOf(classic), ListOf(ours));
        Assert.Equal(Dump(InventoryReader.Decode(classic)), Dump(InventoryReader.Decode(ours)));
    }

    [MonoFact]
    public void Our_inventory_file_loads_in_the_classic_serializer()
    {
        folder.Inventory.items = [.. ClassicInventory(), .. Filled(30)];
        folder.Inventory.saveInventoryData("bag");
        Assert.Empty(folder.Errors);

        var printed = MonoTool.Run("dump", folder.GameData + "bag.txt");

        // The mono program and Dump must print the same format, so a change to one needs the same
        // change in the other.
        Assert.Equal(Dump(folder.Inventory.items), printed);
    }

    [MonoFact]
    public void Our_record_file_loads_in_the_classic_serializer()
    {
        // The name mixes Chinese characters with quotes, so it exercises both text encoding and
        // escaping.
        var member = new GameMember { playerName = "旅人 \"Ann\"", coin = 12 };
        folder.Saves.saveGameData(member, "player");

        var printed = MonoTool.Run("dump-record", folder.GameData + "player");

        Assert.Equal(Text(RecordFile.Unwrap(File.ReadAllBytes(folder.GameData + "player"))) + "\n", printed);
        Assert.Contains("旅人 \\\"Ann\\\"", RecordFile.Unwrap(File.ReadAllBytes(folder.GameData + "player")));
    }

    [MonoFact]
    public void The_committed_fixtures_are_what_the_fixture_program_writes()
    {
        var fresh = Path.Combine(folder.Root, "fresh");
        Directory.CreateDirectory(fresh);

        MonoTool.MakeFixtures(fresh);

        // Sorted names are compared first, so a missing or extra fixture fails before any content
        // is read.
        var committed = Directory.GetFiles(SaveFolder.Fixture("")).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(committed, Directory.GetFiles(fresh).Select(Path.GetFileName).Order().ToArray());
        foreach (var name in committed)
            Assert.True(File.ReadAllBytes(Path.Combine(fresh, name!)).AsSpan().SequenceEqual(File.ReadAllBytes(SaveFolder.Fixture(name!))), $"{name} differs from what make.sh writes");
    }
}
