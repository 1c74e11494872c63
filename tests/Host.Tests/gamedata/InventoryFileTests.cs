/*
 * Checks saving and loading of a whole inventory through GameInventory: contents, shared objects,
 * replacement of the list, and what stays on disk and in memory when a save or load cannot go
 * ahead. Tests set the items, call saveInventoryData and LoadInventoryData with a bare name, and
 * compare dumps, object identity or file bytes. Failed saves show up as an entry in the folder's
 * error log and not as an exception. The directory has to exist before an inventory is saved, so
 * tests that expect a file first call WithDirectory or save a record.
 */
using static Vorn.Host.Tests.Gamedata.SampleItems;

namespace Vorn.Host.Tests.Gamedata;

public sealed class InventoryFileTests : IDisposable
{
    /// <summary>
    /// Starts without its directory, which the tests for an absent directory or file depend on.
    /// </summary>
    private readonly SaveFolder folder = new();
    private GameInventory Inventory => folder.Inventory;

    public void Dispose() => folder.Dispose();

    [Fact]
    public void An_inventory_round_trips_every_field_and_shared_object()
    {
        folder.WithDirectory();
        Inventory.items = Filled(40);
        Inventory.items.AddRange(ClassicInventory());
        // The dump is taken before saving and compared with one of the loaded list, so no equality
        // methods are needed on the item classes.
        var expected = Dump(Inventory.items);

        Inventory.saveInventoryData("bag");
        // Emptying the list first ensures that the items compared below came from the file.
        Inventory.items = new List<GameItem>();
        Inventory.LoadInventoryData("bag");

        Assert.Equal(expected, Dump(Inventory.items));
        Assert.Empty(folder.Errors);
        Assert.Equal(["加载数据成功"], folder.Infos);
        Assert.Equal(["bag.txt"], Directory.GetFiles(folder.GameData).Select(Path.GetFileName));
    }

    [Fact]
    public void Objects_held_twice_stay_one_object_and_equal_texts_are_written_once()
    {
        folder.WithDirectory();
        var twice = Item(1, "same name", 4, 1, 1, 0, 1);
        var other = Item(2, "same name", 4, 1, 1, 0, 2);
        other.stone = twice.stone;
        // One number list now serves two different members, slot_attr of one item and skill_list
        // of the other. Sharing must therefore be kept per object, whichever member holds it.
        other.equip.equipData.skill_list = twice.equip.equipData.slot_attr;
        Inventory.items = [twice, other, twice];

        Inventory.saveInventoryData("bag");
        Inventory.LoadInventoryData("bag");

        Assert.Equal(3, Inventory.items.Count);
        Assert.Same(Inventory.items[0], Inventory.items[2]);
        // The two items share a name and a stone but are separate objects, so equal content alone
        // must not merge them.
        Assert.NotSame(Inventory.items[0], Inventory.items[1]);
        Assert.Same(Inventory.items[0].stone, Inventory.items[1].stone);
        Assert.Same(Inventory.items[0].equip.equipData.slot_attr, Inventory.items[1].equip.equipData.skill_list);
        var bytes = File.ReadAllBytes(folder.GameData + "bag.txt");
        // Two items carry this name, yet its bytes occur once; the second use has to refer back to
        // the first.
        Assert.Equal(1, Occurrences(bytes, "same name"u8.ToArray()));
    }

    [Fact]
    public void Loading_replaces_the_list_rather_than_merging()
    {
        folder.WithDirectory();
        Inventory.items = [Item(1, "one", 1, 1, 1, 0, 1)];
        Inventory.saveInventoryData("bag");
        Inventory.items = [Item(2, "two", 1, 1, 1, 0, 2), Item(3, "three", 1, 1, 1, 0, 3)];

        Inventory.LoadInventoryData("bag");

        // The file has one item and memory had two others. A merge would give three, so the single
        // item with id 1 shows that the old list was dropped.
        Assert.Equal(1, Assert.Single(Inventory.items).itemData.item_id);
    }

    [Fact]
    public void An_empty_inventory_round_trips()
    {
        folder.WithDirectory();
        // No items were assigned before this save, so it relies on the list a new inventory starts
        // with. The item set afterwards makes sure that the empty result comes from the load.
        Inventory.saveInventoryData("bag");
        Inventory.items = [Item(2, "two", 1, 1, 1, 0, 2)];

        Inventory.LoadInventoryData("bag");

        Assert.Empty(Inventory.items);
    }

    [Fact]
    public void Saving_before_the_directory_exists_logs_and_writes_nothing()
    {
        Inventory.items = Filled(2);

        Inventory.saveInventoryData("bag");

        var error = Assert.Single(folder.Errors);
        Assert.StartsWith("Save data error: ", error);
        Assert.Contains("gameData", error);
        // An inventory save does not create the missing directory, whereas saveGameData does.
        Assert.False(Directory.Exists(folder.GameData));
    }

    [Fact]
    public void After_a_record_save_the_inventory_saves_as_NAME_txt_and_no_temporary_file_stays()
    {
        // This record save is what creates the directory here; without it the inventory saves
        // below would only log errors.
        folder.Saves.saveGameData(new GameMember(), "player");
        Inventory.items = Filled(3);

        Inventory.saveInventoryData("bag");
        Inventory.items = Filled(5);
        Inventory.saveInventoryData("bag");

        Assert.Empty(folder.Errors);
        // The names are sorted because GetFiles promises no order.
        Assert.Equal(["bag.txt", "player"], Directory.GetFiles(folder.GameData).Select(Path.GetFileName).Order());
        Inventory.LoadInventoryData("bag");
        Assert.Equal(5, Inventory.items.Count);
    }

    [Fact]
    public void A_leftover_temporary_file_from_a_crash_does_not_stop_the_next_save()
    {
        folder.WithDirectory();
        // The leftover uses the name of the inventory's own temporary file and is much larger than
        // the new data. Bytes surviving from it would follow the new content and spoil the load.
        File.WriteAllBytes(folder.GameData + "__temp.txt", new byte[100_000]);
        Inventory.items = Filled(2);

        Inventory.saveInventoryData("bag");
        Inventory.LoadInventoryData("bag");

        Assert.Empty(folder.Errors);
        Assert.Equal(2, Inventory.items.Count);
        Assert.False(File.Exists(folder.GameData + "__temp.txt"));
    }

    [Fact]
    public void Loading_a_missing_file_keeps_the_items_and_logs_nothing()
    {
        var kept = Inventory.items = Filled(1);

        Inventory.LoadInventoryData("nothing");

        // The directory does not exist here either, so an absent directory counts as an absent
        // file: same list object, no log entry.
        Assert.Same(kept, Inventory.items);
        Assert.Empty(folder.Log.Entries);
    }

    /// <summary>
    /// The fault names must match the cases of the switch in the test below. A name without a case
    /// leaves the items intact, so the save succeeds and the check for a single error fails.
    /// </summary>
    public static TheoryData<string, string> GraphsTheScriptsCannotSave() => new()
    {
        { "null entry", "empty entry at position 1" },
        { "no equip", "has no equip" },
        { "no stone", "has no stone" },
        { "no attrRandom", "has no equip.attrRandom" },
        { "no skill list", "has no skill_list" },
    };

    [Theory]
    [MemberData(nameof(GraphsTheScriptsCannotSave))]
    public void An_inventory_with_a_missing_part_is_not_saved_and_the_old_file_stays(string fault, string message)
    {
        folder.WithDirectory();
        Inventory.items = Filled(3);
        Inventory.saveInventoryData("bag");
        var before = File.ReadAllBytes(folder.GameData + "bag.txt");
        // The fault is put in the middle of three items, so the save meets a good item first and
        // still must not write part of a file.
        var item = Inventory.items[1];
        switch (fault)
        {
            case "null entry": Inventory.items[1] = null!; break;
            case "no equip": item.equip = null!; break;
            case "no stone": item.stone = null!; break;
            case "no attrRandom": item.equip.attrRandom = null!; break;
            case "no skill list": item.equip.equipData.skill_list = null!; break;
        }

        Inventory.saveInventoryData("bag");

        var error = Assert.Single(folder.Errors);
        Assert.StartsWith("Save data error: ", error);
        Assert.Contains(message, error);
        // Identical bytes show that the refused save left the earlier file untouched.
        Assert.Equal(before, File.ReadAllBytes(folder.GameData + "bag.txt"));
    }

    private static int Occurrences(byte[] haystack, byte[] needle)
    {
        int n = 0;
        // Each search restarts one byte after the last match, so overlapping matches count. The
        // index j is relative to the shortened span, hence i + 1 + j: for "aa" in "aaa" the
        // matches are at 0 and 1, then -1 ends the loop with n = 2. The needle must not be empty,
        // as an empty one matches at each position until the slice runs past the end and throws.
        for (int i = haystack.AsSpan().IndexOf(needle); i >= 0; i = haystack.AsSpan(i + 1).IndexOf(needle) is var j && j >= 0 ? i + 1 + j : -1) n++;
        return n;
    }
}
