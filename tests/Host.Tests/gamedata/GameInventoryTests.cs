/*
 * Checks the rules of GameInventory on its in-memory list: what merges, what is found and what is
 * removed. Adding looks for a held item with the same id unless the type is 4 or 5, while lookups
 * and removals go by id, tag or object identity. No test here saves or loads, so the folder serves
 * only to supply the inventory.
 */
using static Vorn.Host.Tests.Gamedata.SampleItems;

namespace Vorn.Host.Tests.Gamedata;

public sealed class GameInventoryTests : IDisposable
{
    private readonly SaveFolder folder = new();
    private GameInventory Inventory => folder.Inventory;

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Types other than 4 and 5 stack, including 0 and 7: the counts 3 and 4 become 7 on the item
    /// already held.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(7)]
    public void A_stackable_kind_already_held_adds_its_count_and_is_not_stored(int type)
    {
        var held = Item(10, "potion", type, 1, 3, 0, 1);
        Inventory.AddItem(held);
        var more = Item(10, "potion", type, 1, 4, 0, 2);

        Inventory.AddItem(more);

        Assert.Same(held, Assert.Single(Inventory.items));
        Assert.Equal(7, held.itemData.item_count);
        // The second object is dropped after its count is taken, and its tag with it, so callers
        // must not look it up by that tag.
        Assert.Null(Inventory.FindItemByTag(2));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void Equipment_and_gemstones_never_stack_and_FindItem_returns_the_first(int type)
    {
        // The two share an id and differ by tag, so only the tag can reach the second one.
        var first = Item(10, "sword", type, 1, 1, 0, 1);
        var second = Item(10, "sword", type, 1, 1, 0, 2);

        Inventory.AddItem(first);
        Inventory.AddItem(second);

        Assert.Equal([first, second], Inventory.items);
        Assert.Same(first, Inventory.FindItem(10));
        Assert.Same(second, Inventory.FindItemByTag(2));
    }

    [Fact]
    public void Adding_a_held_stackable_object_again_doubles_its_count()
    {
        var potion = Item(10, "potion", 1, 1, 6, 0, 1);
        Inventory.AddItem(potion);
        // The object matches itself by id, so its own count is added to it: 6 + 6 = 12.
        Inventory.AddItem(potion);

        Assert.Single(Inventory.items);
        Assert.Equal(12, potion.itemData.item_count);
    }

    [Fact]
    public void Nothing_to_add_count_or_remove_changes_nothing()
    {
        var kept = Item(10, "potion", 1, 1, 6, 0, 1);
        Inventory.AddItem(kept);

        // Null items and unknown tags are ignored without an exception.
        Inventory.AddItem(null);
        Inventory.ChangeItemCount(null, 5);
        Inventory.RemoveItem(null);
        Inventory.RemoveItemByTag(999);
        Inventory.RemoveItem(Item(10, "potion", 1, 1, 6, 0, 1)); // equal fields, another object

        Assert.Same(kept, Assert.Single(Inventory.items));
        Assert.Equal(6, kept.itemData.item_count);
    }

    [Fact]
    public void ChangeItemCount_sets_the_count_and_keeps_the_entry_at_zero()
    {
        var potion = Item(10, "potion", 1, 1, 6, 0, 1);
        Inventory.AddItem(potion);

        // The count is replaced, not added to, and zero does not remove the entry; a caller that
        // wants it gone must remove it.
        Inventory.ChangeItemCount(potion, 0);

        Assert.Same(potion, Assert.Single(Inventory.items));
        Assert.Equal(0, potion.itemData.item_count);
    }

    [Fact]
    public void Removal_takes_out_the_very_object_or_the_first_entry_with_a_tag()
    {
        // Items a and b share both id and tag, so only object identity can pick out b; type 4
        // keeps them from merging.
        var a = Item(1, "a", 4, 1, 1, 0, 50);
        var b = Item(1, "b", 4, 1, 1, 0, 50);
        var c = Item(2, "c", 4, 1, 1, 0, 60);
        foreach (var i in new[] { a, b, c }) Inventory.AddItem(i);

        Inventory.RemoveItem(b);
        Assert.Equal([a, c], Inventory.items);

        Inventory.AddItem(b);
        // Adding b again put it last, so the list is a, c, b and the first entry with tag 50 is
        // now a.
        Inventory.RemoveItemByTag(50);
        Assert.Equal([c, b], Inventory.items);

        Inventory.ClearItems();
        Assert.Empty(Inventory.items);
    }

    [Fact]
    public void createOneItem_builds_an_item_without_adding_it()
    {
        var item = Inventory.createOneItem(5, "gem", 5, 3, 2, 100, 9);

        Assert.Empty(Inventory.items);
        Assert.Equal((5, "gem", 5, 3, 2L, 100L, 9L), (item.itemData.item_id, item.itemData.item_name, item.itemData.item_type,
            item.itemData.item_quality, item.itemData.item_count, item.itemData.item_time, item.itemData.item_tag));
        Assert.NotNull(item.equip);
        Assert.NotNull(item.stone);
    }

    /// <summary>
    /// The type must match exactly: -4 is neither kind.
    /// </summary>
    [Theory]
    [InlineData(4, true, false)]
    [InlineData(5, false, true)]
    [InlineData(0, false, false)]
    [InlineData(-4, false, false)]
    public void Kinds_are_told_by_type_4_and_5(int type, bool equip, bool gemstone)
    {
        Assert.Equal(equip, Inventory.isEquip(type));
        Assert.Equal(gemstone, Inventory.isGemstone(type));
    }
}
