/*
 * Checks how GameMember, GameTask and GameChallenge records are written to files and read back:
 * the exact bytes, the JSON text inside them, and what a load does when the file is missing,
 * partial or bad. A typical test fills a record, hands it to saveGameData under a bare name, then
 * inspects the file as raw bytes, through RecordFile.Unwrap, or by LoadGameData into a second
 * record. The tests share one SaveFolder field, which supplies the save manager, the directory and
 * the collected log; xUnit builds a new instance of the class for each test, so a name such as
 * "player" can be used again. Damaged files come from RecordFile.Wrap around chosen text or from
 * cutting and splicing a good file. The last test uses no files and covers the counting methods on
 * the manager's own task and challenge.
 */
using System.Reflection;
using System.Text;
using Vorn.Engine;

namespace Vorn.Host.Tests.Gamedata;

public sealed class GameSaveMangerTests : IDisposable
{
    private readonly SaveFolder folder = new();
    private vorn.framework.GameSaveManger Saves => folder.Saves;

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The 17 bytes are spelled out here instead of being taken from the writer, so a change in the
    /// writer's header makes the byte comparison fail. Offsets 17 and 22 in the tests below count
    /// from this length.
    /// </summary>
    private static readonly byte[] Header = [0x00, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0];

    [Fact]
    public void A_task_record_file_is_the_header_one_string_object_and_the_end_byte()
    {
        var task = new GameTask();
        task.addOneTask(7, 5);

        Saves.saveGameData(task, "tasks");

        var text = "{\"taskId\":[7],\"taskCount\":[5]}"u8.ToArray();
        // After the header come the string record's type byte, its four-byte object id 1, and the
        // text length. One length byte is enough because the text has 30 bytes, under the limit of
        // 127, so the whole file is 17 + 5 + 1 + 30 + 1 = 54 bytes.
        byte[] expected = [.. Header, 0x06, 1, 0, 0, 0, (byte)text.Length, .. text, 0x0B];
        Assert.Equal(expected, File.ReadAllBytes(folder.GameData + "tasks"));
        // The directory must hold the record alone, which also shows that the save left no
        // temporary file behind.
        Assert.Equal(["tasks"], Directory.GetFiles(folder.GameData).Select(Path.GetFileName));
    }

    [Fact]
    public void Record_files_match_the_classic_serializer_byte_for_byte()
    {
        var task = new GameTask();
        task.addOneTask(7, 5);
        task.addOneTask(8, -1);
        Saves.saveGameData(task, "classic-task");
        // The fixture holds the expected bytes for taskId [7,8] and taskCount [5,-1]. Equality
        // here means that files in the classic format and new ones are interchangeable for this
        // record, down to key order and number format.
        Assert.Equal(File.ReadAllBytes(SaveFolder.Fixture("classic-task")), File.ReadAllBytes(folder.GameData + "classic-task"));

        // A text of 128 bytes or more takes a two-byte length.
        var classic = File.ReadAllBytes(SaveFolder.Fixture("classic-member"));
        var text = Encoding.UTF8.GetBytes("{\"attr_atk\":120,\"attr_def\":-35,\"playerLevel\":12,\"equip1\":5000000000,\"strengthen_level6\":-2,\"coin\":3400,\"playerName\":\"旅人\",\"otherData\":null}");
        Assert.Equal(classic, RecordFile.Wrap(text));
        // The length starts at offset 22, after 17 header bytes, the type byte and the four-byte
        // id. It holds seven bits per byte, lowest first: 0x8E gives 14 with the continue bit set
        // and 0x01 adds 128, so 142 bytes. The two characters of the name count as three bytes
        // each, so this is the UTF-8 length and not the number of characters.
        Assert.Equal([0x8E, 0x01], classic[22..24]);
    }

    [Fact]
    public void A_member_text_holds_all_51_fields_in_declaration_order()
    {
        var member = new GameMember { playerName = "Ann \"A\" 旅人", coin = -3, equip6 = long.MaxValue };

        Saves.saveGameData(member, "player");

        var keys = JsonKeys(folder.GameData + "player");
        // The list is compared in order, so adding, renaming or moving a field in GameMember fails
        // here. Such a change alters the saved bytes, and since loading goes by key, a renamed
        // field would no longer pick up its value from older files.
        string[] order =
        [
            "attr_atk", "attr_def", "attr_hp", "attr_hit", "attr_dodge", "attr_crit", "attr_uncrit", "attr_carom", "attr_stun",
            "attr_vampirism", "attr_counterattack", "attr_corrosion", "attr_crit_damage", "attr_block", "attr_water_damage",
            "attr_fire_damage", "attr_air_damage", "attr_earth_damage", "attr_water_def", "attr_fire_def", "attr_air_def",
            "attr_earth_def", "attr_undead_addition", "attr_human_addition", "attr_beast_addition", "attr_dragon_addition",
            "playerLevel", "playerExp", "equip1", "equip2", "equip3", "equip4", "equip5", "equip6", "strengthen_level1",
            "strengthen_level2", "strengthen_level3", "strengthen_level4", "strengthen_level5", "strengthen_level6",
            "challengeId", "taskId", "guideId", "coin", "diamond", "playerName", "equipTicket", "strengthenTicket",
            "recastTicket", "clearTicket", "otherData",
        ];
        Assert.Equal(order, keys);
    }

    [Fact]
    public void Every_member_field_survives_a_save_and_load()
    {
        var saved = new GameMember();
        int n = 1;
        // Reflection makes the test cover fields added later without an edit. It knows int and
        // long and treats the rest as text, so a field of another type makes SetValue throw.
        foreach (var f in typeof(GameMember).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // Distinct values, including ones that need all 64 bits and texts that need escaping.
            object value = f.FieldType == typeof(int) ? -n * 1000 - 7
                : f.FieldType == typeof(long) ? (1L << 40) * n + 3
                : $"text {n} \"quoted\" \\ 旅人\n";
            f.SetValue(saved, value);
            n++;
        }
        // The loop gave this field a text; setting it back to null puts a null text through the
        // round trip as well.
        saved.otherData = null;
        Saves.saveGameData(saved, "player");

        var loaded = new GameMember();
        Saves.LoadGameData(loaded, "player");

        foreach (var f in typeof(GameMember).GetFields(BindingFlags.Public | BindingFlags.Instance))
            Assert.True(Equals(f.GetValue(saved), f.GetValue(loaded)), $"{f.Name}: saved {f.GetValue(saved)}, loaded {f.GetValue(loaded)}");
        // A successful load logs this one line, and the save before it adds nothing to the infos.
        Assert.Equal(["加载数据成功"], folder.Infos);
    }

    [Fact]
    public void Keys_absent_from_the_file_leave_their_fields_as_they_were()
    {
        folder.WithDirectory();
        // The fixture's text has just the eight keys listed in the byte-for-byte test above, so
        // the other fields of the record have no key to load from.
        File.Copy(SaveFolder.Fixture("classic-member"), folder.GameData + "player");
        // Two kinds of field are preset: diamond and guideId have no key in the file and must keep
        // 55 and 9, while playerName and otherData have one and must be overwritten.
        var member = new GameMember { diamond = 55, playerName = "old", otherData = "keep?", guideId = 9 };

        Saves.LoadGameData(member, "player");

        // A key present with null differs from an absent key: otherData goes from "keep?" to null
        // because the file names it.
        Assert.Equal((120, -35, 12, 5_000_000_000L, -2L, 3400, "旅人", (string?)null), (member.attr_atk, member.attr_def, member.playerLevel,
            member.equip1, member.strengthen_level6, member.coin, member.playerName, member.otherData));
        // Nothing in this test sets challengeId and the file lacks it, so 101 is the value a new
        // GameMember starts with.
        Assert.Equal((55, 9, 101), (member.diamond, member.guideId, member.challengeId));
    }

    [Fact]
    public void Task_and_challenge_lists_load_in_place()
    {
        var challenge = new GameChallenge { coin = 5, playerExp = 6, time = 7 };
        // Adding item id 3 twice gives two entries, [3,3] with counts [1,2], and not one entry
        // with count 3. The two lists are parallel, so position i in one belongs to position i in
        // the other.
        challenge.addOneItemId(3, 1);
        challenge.addOneItemId(3, 2);
        Saves.saveGameData(challenge, "challenge");
        Assert.Equal("{\"coin\":5,\"playerExp\":6,\"time\":7,\"itemIdList\":[3,3],\"itemCountList\":[1,2]}", RecordFile.Unwrap(File.ReadAllBytes(folder.GameData + "challenge")));

        var loaded = new GameChallenge();
        Saves.LoadGameData(loaded, "challenge");
        Assert.Equal((5L, 6L, 7L), (loaded.coin, loaded.playerExp, loaded.time));
        Assert.Equal([3, 3], loaded.itemIdList);
        Assert.Equal([1, 2], loaded.itemCountList);
    }

    [Fact]
    public void Loading_with_no_record_or_no_name_does_nothing()
    {
        folder.WithDirectory();
        // The content "x" is no valid record and would make a real load throw. The null record
        // below therefore has to be turned away before the file is parsed.
        File.WriteAllText(folder.GameData + "player", "x");
        var member = new GameMember { coin = 4 };

        Saves.LoadGameData(null, "player");
        Saves.LoadGameData(member, "");
        Saves.LoadGameData(member, null);

        Assert.Equal(4, member.coin);
        Assert.Empty(folder.Log.Entries);
    }

    [Fact]
    public void A_save_killed_half_way_leaves_one_temporary_file_that_the_next_save_clears()
    {
        folder.WithDirectory();
        // What a process killed in the middle of a save leaves: the record's one temporary file, part written.
        File.WriteAllText(folder.GameData + "player" + vorn.framework.GameSaveManger.TempSuffix, "half");

        Saves.saveGameData(new GameMember { coin = 9 }, "player");

        Assert.Equal(["player"], Directory.GetFiles(folder.GameData).Select(Path.GetFileName));
        var loaded = new GameMember();
        Saves.LoadGameData(loaded, "player");
        Assert.Equal(9, loaded.coin);
    }

    [Fact]
    public void Loading_a_missing_file_does_nothing_and_logs_nothing()
    {
        var member = new GameMember { coin = 4 };

        Saves.LoadGameData(member, "nobody");

        Assert.Equal(4, member.coin);
        Assert.Empty(folder.Log.Entries);
        // Loading must not create the directory either; only a save does that.
        Assert.False(Directory.Exists(folder.GameData));
    }

    /// <summary>
    /// Each row holds a label, the file content and a fragment of the expected message. Rows built
    /// with Wrap have a valid frame and fail on their text or its values; rows cut or spliced from
    /// the good file fail in the frame itself.
    /// </summary>
    public static TheoryData<string, byte[], string> BadRecordFiles()
    {
        byte[] Wrap(string text) => RecordFile.Wrap(Encoding.UTF8.GetBytes(text));
        // This file is 34 bytes long: header to 16, type and id at 17 to 21, the length 10 at
        // offset 22, ten bytes of text, then the end byte. The spliced rows replace offset 22:
        // 0xFF 0x0F reads as 127 + 15 * 128 = 2047, far past the end, and the five-byte form sets
        // all 32 bits, which is -1 as a signed integer.
        var good = Wrap("{\"coin\":7}");
        return new()
        {
            { "empty file", [], "not a saved record" },
            { "header only", good[..17], "not a saved record" },
            { "cut in the text", good[..^4], "not a saved record" },
            { "no end byte", good[..^1], "not a saved record" },
            { "random bytes", RandomBytes(300), "not a saved record" },
            { "length past the end", [.. good[..22], 0xFF, 0x0F, .. good[23..]], "not a saved record" },
            { "length out of range", [.. good[..22], 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, .. good[23..]], "not a saved record" },
            { "not JSON", Wrap("coin = 7"), "not JSON" },
            { "JSON cut short", Wrap("{\"coin\":7"), "not JSON" },
            { "JSON array", Wrap("[1,2]"), "not an object" },
            { "text for a number", Wrap("{\"playerLevel\":4,\"coin\":\"7\"}"), "key \"coin\" must be a 32-bit integer" },
            { "fraction for an integer", Wrap("{\"coin\":1.5}"), "key \"coin\" must be a 32-bit integer" },
            { "too big for 32 bits", Wrap("{\"coin\":2147483648}"), "key \"coin\" must be a 32-bit integer" },
            { "too big for 64 bits", Wrap("{\"equip1\":9223372036854775808}"), "key \"equip1\" must be a 64-bit integer" },
            { "number for a text", Wrap("{\"playerName\":5}"), "key \"playerName\" must be a string or null" },
            { "an inventory file", InventoryWriter.Encode(SampleItems.Filled(1)), "not a string" },
        };
    }

    [Theory]
    [MemberData(nameof(BadRecordFiles))]
    public void A_bad_record_file_throws_and_changes_nothing(string why, byte[] content, string message)
    {
        folder.WithDirectory();
        File.WriteAllBytes(folder.GameData + "player", content);
        var member = new GameMember { coin = 1, playerLevel = 2, playerName = "kept" };

        // A bad record file throws to the caller, unlike a bad inventory file, which
        // LoadInventoryData logs.
        var e = Assert.Throws<InvalidDataException>(() => Saves.LoadGameData(member, "player"));

        Assert.Contains(message, e.Message);
        Assert.Contains(folder.GameData + "player", e.Message);
        // The row with playerLevel 4 ahead of a bad coin gives this check its force: a load that
        // assigned values while reading would leave playerLevel at 4 instead of 2. Values must all
        // be checked before the first is stored.
        Assert.Equal((1, 2, "kept"), (member.coin, member.playerLevel, member.playerName));
        Assert.Empty(folder.Log.Entries);
        Assert.NotNull(why);
    }

    /// <summary>
    /// Element positions in the messages count from zero, so the "2" in [1,"2"] is element 1. In
    /// the first row taskId is valid and only taskCount is bad, yet neither list may change.
    /// </summary>
    public static TheoryData<string, string, string> BadListTexts() => new()
    {
        { "{\"taskId\":[1],\"taskCount\":null}", "key \"taskCount\" must be an array of 32-bit integers", "null for a list" },
        { "{\"taskId\":[1,\"2\"]}", "element 1 is \"2\"", "text in a list" },
        { "{\"taskId\":{\"0\":1}}", "must be an array", "object for a list" },
    };

    [Theory]
    [MemberData(nameof(BadListTexts))]
    public void A_list_key_of_the_wrong_shape_changes_nothing(string text, string message, string why)
    {
        folder.WithDirectory();
        File.WriteAllBytes(folder.GameData + "tasks", RecordFile.Wrap(Encoding.UTF8.GetBytes(text)));
        var task = new GameTask();
        // Starting from [9] and [9] makes a cleared or half-filled list visible after the refused
        // load.
        task.addOneTask(9, 9);

        var e = Assert.Throws<InvalidDataException>(() => Saves.LoadGameData(task, "tasks"));

        Assert.Contains(message, e.Message);
        Assert.Equal([9], task.taskId);
        Assert.Equal([9], task.taskCount);
        Assert.NotNull(why);
    }

    [Fact]
    public void A_record_save_creates_the_directory_and_replaces_the_file_whole()
    {
        Assert.False(Directory.Exists(folder.GameData));
        // The first save is far longer than the second, so a save that wrote over the old bytes
        // without replacing the whole file would leave a tail of x behind.
        Saves.saveGameData(new GameMember { playerName = new string('x', 5000) }, "player");
        Saves.saveGameData(new GameMember { playerName = "short" }, "player");

        var loaded = new GameMember();
        Saves.LoadGameData(loaded, "player");
        Assert.Equal("short", loaded.playerName);
        Assert.Equal(["player"], Directory.GetFiles(folder.GameData).Select(Path.GetFileName));
    }

    [Fact]
    public void The_counting_operations_skip_absent_and_destroyed_records()
    {
        // With task and challenge not yet set, adding and clearing do nothing and the count query
        // answers 0.
        Saves.AddOneTypeToTaskData(1, 1);
        Saves.AddOneItemIdToChallengeData(1, 1);
        Saves.ClearItemIdList();
        Assert.Equal(0, Saves.GeTaskNumByType(1));

        Saves.task = new GameTask();
        Saves.challenge = new GameChallenge { coin = 3 };
        // Counts for one task type are summed, 2 + 3 = 5 in a single entry, whereas challenge
        // items are appended one by one.
        Saves.AddOneTypeToTaskData(4, 2);
        Saves.AddOneTypeToTaskData(4, 3);
        Saves.AddOneItemIdToChallengeData(8, 1);
        Assert.Equal(5, Saves.GeTaskNumByType(4));
        Assert.Equal(0, Saves.GeTaskNumByType(5));
        Assert.Equal([8], Saves.challenge.itemIdList);
        // Clearing the item list also resets the challenge's coin, here from 3 to 0.
        Saves.ClearItemIdList();
        Assert.Equal(0, Saves.challenge.coin);

        // The local variable keeps the managed object reachable after it is destroyed. Its list
        // can then be checked directly: it still holds 5 and not 15, while the manager treats the
        // destroyed record as absent and answers 0.
        var task = Saves.task;
        EngineObject.DestroyImmediate(task);
        Saves.AddOneTypeToTaskData(4, 10);
        Assert.Equal(0, Saves.GeTaskNumByType(4));
        Assert.Equal([5], task.taskCount);
    }

    private static string[] JsonKeys(string path)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(RecordFile.Unwrap(File.ReadAllBytes(path)));
        // EnumerateObject yields properties in document order, which the field order test relies
        // on. ToArray copies the names before the document is disposed on return.
        return doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
    }

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        // The fixed seed gives the same bytes in each run, so a failure can be repeated.
        new Random(12345).NextBytes(bytes);
        return bytes;
    }
}
