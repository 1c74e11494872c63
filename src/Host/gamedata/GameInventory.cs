using System.Runtime.InteropServices;
using Vorn.Engine;

/// <summary>
/// The player's inventory: the list <see cref="items"/> in insertion order, with stacking (item types other than 4,
/// equipment, and 5, gemstone, hold one entry per <see cref="ItemData.item_id"/> when added through
/// <see cref="AddItem"/>), look-ups by kind and by tag, and its own save file "NAME.txt" in <see cref="getDataPath"/>,
/// written through "__temp.txt". File failures are logged at error level and change nothing. Main thread only.
/// </summary>
public class GameInventory : ScriptComponent
{
    /// <summary>The items, in insertion order; the look-ups return the first match in this order.</summary>
    public List<GameItem> items = new();

    /// <summary>
    /// Appends <paramref name="item"/>, or, for a stackable kind already held, adds its count to the first held entry of
    /// that <see cref="ItemData.item_id"/> (64-bit; the passed object is then not stored). Nothing for no item.
    /// </summary>
    public void AddItem(GameItem? item)
    {
        if (item is null) return;
        int type = item.itemData.item_type;
        if (!isEquip(type) && !isGemstone(type))
        {
            var held = FindItem(item.itemData.item_id);
            if (held is not null)
            {
                held.itemData.item_count = unchecked(held.itemData.item_count + item.itemData.item_count);
                return;
            }
        }
        items.Add(item);
    }

    /// <summary>True exactly when <paramref name="item_type"/> is 4.</summary>
    public bool isEquip(int item_type) => item_type == 4;

    /// <summary>True exactly when <paramref name="item_type"/> is 5.</summary>
    public bool isGemstone(int item_type) => item_type == 5;

    /// <summary>The first entry whose item id is <paramref name="item_id"/>, or none.</summary>
    public GameItem? FindItem(int item_id)
    {
        foreach (var item in items)
            if (item is not null && item.itemData.item_id == item_id) return item;
        return null;
    }

    /// <summary>The first entry whose tag is <paramref name="item_tag"/>, or none.</summary>
    public GameItem? FindItemByTag(long item_tag)
    {
        foreach (var item in items)
            if (item is not null && item.itemData.item_tag == item_tag) return item;
        return null;
    }

    /// <summary>Sets the item's count to <paramref name="count"/> (not an addition); the entry stays even at 0. Nothing for no item.</summary>
    public void ChangeItemCount(GameItem? item, long count)
    {
        if (item is not null) item.itemData.item_count = count;
    }

    /// <summary>Removes the first entry that is this very object; nothing for no item or one not held.</summary>
    public void RemoveItem(GameItem? item)
    {
        if (item is null) return;
        var span = CollectionsMarshal.AsSpan(items);
        for (int i = 0; i < span.Length; i++)
        {
            if (ReferenceEquals(span[i], item))
            {
                items.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>Removes the entry <see cref="FindItemByTag"/> returns, if any.</summary>
    public void RemoveItemByTag(long item_tag) => RemoveItem(FindItemByTag(item_tag));

    /// <summary>Empties the list.</summary>
    public void ClearItems() => items.Clear();

    /// <summary>A new item with these seven fields of its data set; it is not added.</summary>
    public GameItem createOneItem(int item_id, string? item_name, int item_type, int item_quality, long item_count, long item_time, long item_tag)
    {
        var item = new GameItem();
        item.setGameItemData(item_id, item_name, item_type, item_quality, item_count, item_time, item_tag);
        return item;
    }

    /// <summary>The save directory: the persistent data directory followed by "/gameData/".</summary>
    public string getDataPath() => AppPaths.PersistentDataPath + "/gameData/";

    /// <summary>
    /// Writes <see cref="items"/> to "<paramref name="fileName"/>.txt" in the save directory through "__temp.txt", replacing
    /// the file whole: a crash at any moment leaves the previous file or the new one. The directory must exist (the first
    /// record save creates it). Any failure is logged as "Save data error: " and the message; the previous file is kept.
    /// A name that does not stay inside the save directory (absolute, "../", NUL, or a link leading out) is refused with a
    /// warning and nothing is written.
    /// </summary>
    public void saveInventoryData(string fileName)
    {
        try
        {
            var directory = getDataPath();
            if (SaveFiles.Resolve(directory, (fileName ?? "") + ".txt", nameof(GameInventory), out _) is not { } target) return;
            var content = InventoryWriter.Encode(items);
            DurableFile.Write(target, directory + "__temp.txt", content);
        }
        catch (Exception e)
        {
            EngineLog.Error("Save data error: " + e.Message);
        }
    }

    /// <summary>
    /// Replaces <see cref="items"/> with the list in "<paramref name="fileName"/>.txt" (not merged). No file: nothing
    /// happens and nothing is logged. Any failure (unreadable file, malformed stream, a graph that is not a list of items)
    /// is logged as "Load data error: " and the message, and <see cref="items"/> keeps its value. A name that does not
    /// stay inside the save directory is refused with a warning and counts as no file.
    /// </summary>
    public void LoadInventoryData(string fileName)
    {
        try
        {
            if (SaveFiles.Resolve(getDataPath(), (fileName ?? "") + ".txt", nameof(GameInventory), out _) is not { } path || !File.Exists(path)) return;
            items = InventoryReader.Decode(File.ReadAllBytes(path));
            EngineLog.Info("加载数据成功");
        }
        catch (Exception e)
        {
            EngineLog.Error("Load data error: " + e.Message);
        }
    }
}
