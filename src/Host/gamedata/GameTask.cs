/// <summary>
/// Task counters: <see cref="taskCount"/>[i] is the count of task type <see cref="taskId"/>[i]. Both lists exist, possibly
/// empty, for as long as the record does; each type occurs once when only <see cref="addOneTask"/> adds to them.
/// </summary>
public class GameTask : GameData
{
    public List<int> taskId = new();
    public List<int> taskCount = new();

    /// <summary>Adds <paramref name="count"/> (may be negative; 32-bit, wrapping) to the first entry of <paramref name="type"/>, or appends a new entry.</summary>
    public void addOneTask(int type, int count)
    {
        int at = taskId.IndexOf(type);
        if (at < 0)
        {
            taskId.Add(type);
            taskCount.Add(count);
            return;
        }
        // A loaded file may carry a shorter count list; the missing counts are taken as 0.
        while (taskCount.Count <= at) taskCount.Add(0);
        taskCount[at] = unchecked(taskCount[at] + count);
    }
}
