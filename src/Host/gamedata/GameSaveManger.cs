using Vorn.Engine;

namespace vorn.framework;

/// <summary>
/// Holds the three saved records (player, tasks, challenge), saves any one of them to a named file in
/// <see cref="getDataPath"/> and loads it back, and offers the task and challenge counting operations. The scene or the
/// scripts supply the records; this component never creates them. A record counts as present when it is set and not
/// destroyed. Main thread only; all file work is synchronous.
/// </summary>
[Vorn.LuaBinding.Exports.LuaExport]
public class GameSaveManger : ScriptComponent
{
    /// <summary>The player record; none until supplied.</summary>
    public GameMember? member;

    /// <summary>The current challenge's rewards; none until supplied.</summary>
    public GameChallenge? challenge;

    /// <summary>The task counters; none until supplied.</summary>
    public GameTask? task;

    /// <summary>The save directory: the persistent data directory followed by "/gameData/".</summary>
    public string getDataPath() => AppPaths.PersistentDataPath + "/gameData/";

    /// <summary>What a record's temporary file adds to its name while a save is under way.</summary>
    internal const string TempSuffix = ".saving~";

    /// <summary>
    /// Writes <paramref name="gameData"/> to the file <paramref name="fileName"/> (no extension added) in the save directory,
    /// creating the directory if needed. The file is replaced whole: a crash at any moment leaves the previous file or the
    /// new one. Failures are not caught: they reach the caller, and the previous file is then unchanged. A name that does
    /// not stay inside the save directory (absolute, "../", NUL, or a link leading out) is refused with a warning and an
    /// <see cref="ArgumentException"/>.
    /// </summary>
    public void saveGameData(GameData gameData, string fileName)
    {
        ArgumentNullException.ThrowIfNull(gameData);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        var directory = getDataPath();
        var target = SaveFiles.Resolve(directory, fileName, nameof(GameSaveManger), out var refusal)
            ?? throw new ArgumentException($"the save name \"{fileName.Replace("\0", "\\0", StringComparison.Ordinal)}\" is refused: {refusal}");
        Directory.CreateDirectory(directory);
        var content = RecordFile.Encode(gameData);
        // One temporary name per record: a save cut short by a crash leaves at most this file, which the next save replaces.
        DurableFile.Write(target, target + TempSuffix, content);
    }

    /// <summary>
    /// Sets <paramref name="gameData"/>'s fields from the file <paramref name="fileName"/> in the save directory: every key
    /// in the file sets the field of that name, the others keep their values. No record, no name or no file: nothing happens. A file that cannot
    /// be read or does not fit the record throws (<see cref="InvalidDataException"/> for bad content) and changes nothing.
    /// A name that does not stay inside the save directory is refused with a warning and counts as no file.
    /// </summary>
    public void LoadGameData(GameData? gameData, string? fileName)
    {
        // No record or no name names no file, and a file that does not exist loads nothing.
        if (gameData is null || string.IsNullOrEmpty(fileName)) return;
        if (SaveFiles.Resolve(getDataPath(), fileName, nameof(GameSaveManger), out _) is not { } path || !File.Exists(path)) return;
        var content = File.ReadAllBytes(path);
        try
        {
            RecordFile.Load(content, gameData);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"saved record \"{path}\" cannot be loaded: {e.Message}", e);
        }
        EngineLog.Info("加载数据成功");
    }

    /// <summary>The player record, or none.</summary>
    public GameMember? GetPlayerData() => member;

    /// <summary>The task counters, or none.</summary>
    public GameTask? GetTaskData() => task;

    /// <summary>The challenge record, or none.</summary>
    public GameChallenge? GetChallengeData() => challenge;

    /// <summary>Adds <paramref name="count"/> to task type <paramref name="type"/> when a task record is present.</summary>
    public void AddOneTypeToTaskData(int type, int count)
    {
        if (IsAlive(task)) task!.addOneTask(type, count);
    }

    /// <summary>The count of the first entry of task type <paramref name="type"/>; 0 with no task record or for a type never added.</summary>
    public int GeTaskNumByType(int type)
    {
        if (!IsAlive(task)) return 0;
        int at = task!.taskId.IndexOf(type);
        return at >= 0 && at < task.taskCount.Count ? task.taskCount[at] : 0;
    }

    /// <summary>Appends one reward entry to the challenge record when it is present.</summary>
    public void AddOneItemIdToChallengeData(int itemId, int itemCount)
    {
        if (IsAlive(challenge)) challenge!.addOneItemId(itemId, itemCount);
    }

    /// <summary>Resets the challenge record's totals and lists when it is present.</summary>
    public void ClearItemIdList()
    {
        if (IsAlive(challenge)) challenge!.clearItemIdList();
    }
}
