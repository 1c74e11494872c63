/// <summary>
/// The current challenge's rewards: totals, and the parallel lists <see cref="itemIdList"/> / <see cref="itemCountList"/>
/// with one entry per reward added (duplicates kept). Both lists exist, possibly empty, for as long as the record does.
/// </summary>
public class GameChallenge : GameData
{
    public long coin;
    public long playerExp;
    public long time;
    public List<int> itemIdList = new();
    public List<int> itemCountList = new();

    /// <summary>Appends one reward entry; equal ids are not merged.</summary>
    public void addOneItemId(int id, int count)
    {
        itemIdList.Add(id);
        itemCountList.Add(count);
    }

    /// <summary>Sets the three totals to 0 and empties both lists.</summary>
    public void clearItemIdList()
    {
        coin = 0;
        playerExp = 0;
        time = 0;
        itemIdList.Clear();
        itemCountList.Clear();
    }
}
