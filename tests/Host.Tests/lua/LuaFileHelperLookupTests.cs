/*
 * Checks how the Lua file store finds a file across two directories, a writable one for downloads
 * and a shipped read-only one. The tests place files through a StoreFolders fixture, call its
 * store, and compare the path, the presence answer or the text that comes back. Lookups prefer the
 * writable copy until the static read-only flag is set, and a list file can make a shipped path
 * count as present. The later tests hand over paths with ".." segments and check that the store
 * refuses them with a warning and leaves the files outside alone.
 */
using Vorn.Engine;
using vorn.framework;
using static vorn.framework.LuaFileHelper;

namespace Vorn.Host.Tests.Lua;

/// <summary>
/// xUnit builds a new instance for each test case and disposes it afterwards, so files and log
/// entries of one case do not reach the next.
/// </summary>
public sealed class LuaFileHelperLookupTests : IDisposable
{
    private readonly StoreFolders f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Backslashes turn into slashes and a slash is added only where one is missing: "C:\data" is
    /// stored as "C:/data/", while "a/" stays as it is. Null and empty both give "", so a path
    /// joined to them stays relative instead of starting at the root.
    /// </summary>
    [Theory]
    [InlineData("C:\\data", "C:/data/")]
    [InlineData("a\\b\\", "a/b/")]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("a/", "a/")]
    [InlineData("/x/y", "/x/y/")]
    public void Directories_use_forward_slashes_and_end_in_one_unless_empty(string? given, string stored)
    {
        var store = new LuaFileHelper();
        store.SetReadOnlyDir(given);
        store.SetReadAndWriteDir(given);

        Assert.Equal(stored, store.GetReadOnlyDir());
        Assert.Equal(stored, store.GetReadAndWriteDir());
        Assert.Equal(stored + "LuaScripts/A.lua.txt", store.GetReadOnlyPath("LuaScripts/A.lua.txt"));
        Assert.Equal(stored + "LuaScripts/A.lua.txt", store.GetReadAndWritePath("LuaScripts/A.lua.txt"));
    }

    [Fact]
    public void Init_takes_the_persistent_and_streaming_directories_and_starts_an_empty_set()
    {
        // The fixture's persistent and streaming directories are the folders "rw" and "ro".
        var store = new LuaFileHelper();
        // FileSet is null until Init runs and an empty set afterwards, so null tells an
        // uninitialised store from one that lists nothing.
        Assert.Null(store.FileSet);

        store.Init();

        Assert.Equal(f.ReadWrite, store.GetReadAndWriteDir());
        Assert.Equal(f.ReadOnly, store.GetReadOnlyDir());
        Assert.Empty(store.FileSet!);
    }

    [Theory]
    [InlineData(false, "rw")]
    [InlineData(true, "ro")]
    public void A_file_in_both_directories_is_read_from_rw_unless_the_read_only_flag_is_set(bool readOnlyFlag, string expected)
    {
        f.Rw("LuaScripts/Main.lua.txt", "rw");
        f.Ro("LuaScripts/Main.lua.txt", "ro");
        // The flag is static, so it also steers the store that the fixture has already created.
        LuaFileHelper.readOnlyDirFlag = readOnlyFlag;

        Assert.Equal(expected, f.Store.ReadAllText("LuaScripts/Main.lua.txt"));
        Assert.True(f.Store.FileExist("LuaScripts/Main.lua.txt", out string? full));
        Assert.Equal((readOnlyFlag ? f.ReadOnly : f.ReadWrite) + "LuaScripts/Main.lua.txt", full);
        Assert.Equal(!readOnlyFlag, f.Store.FileExist("LuaScripts/Main.lua.txt", DirectoryType.ReadAndWritePath));
    }

    [Fact]
    public void From_Lua_FileExist_of_a_path_alone_gives_the_full_path_as_a_second_result_every_time()
    {
        f.Rw("saves/slot1.txt", "x");
        // FileExist(path) and FileExist(path, out fullPath) take the same Lua arguments: the form with the path wins.
        using var env = new Vorn.LuaBinding.LuaEnvironment(LuaExports.CreateRegistry());
        env.Global.Set("store", f.Store);
        // The calls repeat so that an overload picked differently after the first call would show
        // up as a missing second result.
        for (int round = 0; round < 3; round++)
        {
            Assert.Equal([true, f.ReadWrite + "saves/slot1.txt"], env.DoString("return store:FileExist('saves/slot1.txt')"));
            Assert.Equal([false, null], env.DoString("return store:FileExist('saves/none.txt')"));
            // Naming a directory selects the form with one result. It is false here because
            // slot1.txt exists only in the writable directory.
            Assert.Equal([false], env.DoString("return store:FileExist('saves/slot1.txt', host.vorn.framework.LuaFileHelper.DirectoryType.ReadOnlyPath)"));
        }
    }

    [Fact]
    public void A_file_only_in_rw_is_not_found_while_the_read_only_flag_is_set()
    {
        f.Rw("save.txt", "x");
        // With the flag set the writable directory is left out of the lookup, so the file written
        // above is absent for the presence test, the read and the path query, which answers ""
        // rather than null.
        LuaFileHelper.readOnlyDirFlag = true;

        Assert.False(f.Store.FileExist("save.txt"));
        Assert.Null(f.Store.ReadAllByte("save.txt"));
        Assert.Equal("", f.Store.GetFilePathGrayWrite("save.txt"));
    }

    [Fact]
    public void Absent_and_empty_paths_exist_nowhere_and_leave_no_full_path()
    {
        Assert.False(f.Store.FileExist(""));
        Assert.False(f.Store.FileExist(null));
        Assert.False(f.Store.FileExist(null, out string? full));
        Assert.Null(full);
        Assert.False(f.Store.FileExist("", DirectoryType.ReadOnlyPath));
        // 7 is no defined DirectoryType; such a value gives false and does not throw.
        Assert.False(f.Store.FileExist("x", (DirectoryType)7));
        Assert.Equal("", f.Store.GetFilePathGrayWrite(null));
    }

    [Fact]
    public void A_listed_path_counts_as_present_in_the_read_only_directory_even_without_a_file()
    {
        f.Ro(FileListName, "LuaScripts/Listed.lua.txt\n");
        // initFileSet loads the list from the shipped directory, so the list file has to be
        // written first. From then on presence there can be answered from the set alone, which
        // means a true result does not promise that a read will succeed.
        f.Store.initFileSet();

        Assert.True(f.Store.FileExist("LuaScripts/Listed.lua.txt", DirectoryType.ReadOnlyPath));
        Assert.False(f.Store.FileExist("LuaScripts/Listed.lua.txt", DirectoryType.ReadAndWritePath));
        // Listed but unreadable: OpenRead gives absent without a message.
        f.Log.Clear();
        Assert.Null(f.Store.OpenRead("LuaScripts/Listed.lua.txt"));
        Assert.Empty(f.Log.Entries);
    }

    [Fact]
    public void A_read_only_directory_given_as_a_file_address_is_probed_and_read_through_the_web_read()
    {
        f.Ro("LuaScripts/Packed.lua.txt", "packed");
        f.Store.SetReadOnlyDir("file://" + f.ReadOnly);

        Assert.True(f.Store.FileExist("LuaScripts/Packed.lua.txt", DirectoryType.ReadOnlyPath));
        Assert.False(f.Store.FileExist("LuaScripts/Other.lua.txt", DirectoryType.ReadOnlyPath));
        Assert.Equal("packed", f.Store.ReadAllText("LuaScripts/Packed.lua.txt"));
    }

    [Fact]
    public void Web_read_path_points_at_the_rw_copy_as_a_file_url_else_at_the_shipped_path()
    {
        f.Rw("a.txt", "rw");
        f.Ro("b.txt", "ro");

        string rwAddress = f.Store.GetWWWReadPath("a.txt");
        Assert.Equal("file:///" + f.ReadWrite + "a.txt", rwAddress);
        if (!OperatingSystem.IsWindows()) Assert.StartsWith("file:////", rwAddress);
        Assert.Equal(f.ReadOnly + "b.txt", f.Store.GetWWWReadPath("b.txt"));
        Assert.Equal(f.ReadWrite + "a.txt", f.Store.GetFilePathGrayWrite("a.txt"));
        // The write path is given although new.txt does not exist, whereas the read lookup only
        // names files it can find.
        Assert.Equal(f.ReadWrite + "new.txt", f.Store.GetWriteGrayPath("new.txt"));
    }

    [Fact]
    public void HasLuaFile_tests_the_streaming_directory_for_dot_lua_only()
    {
        // The fixture's streaming directory is the folder "ro".
        f.Ro("LuaScripts/Plain.lua", "");
        f.Ro("LuaScripts/Txt.lua.txt", "");
        f.Rw("LuaScripts/Rw.lua", "");

        // The name is expanded to "LuaScripts/Plain.lua" under the streaming directory. "Txt"
        // fails because only Txt.lua.txt exists, and "Rw" fails because its file lies in the other
        // directory. CheckFile below takes a full path and adds nothing.
        Assert.True(HasLuaFile("Plain"));
        Assert.False(HasLuaFile("Txt"));
        Assert.False(HasLuaFile("Rw"));
        Assert.True(CheckFile(f.ReadWrite + "LuaScripts/Rw.lua"));
        Assert.False(CheckFile(f.ReadWrite + "LuaScripts/None.lua"));
    }

    /// <summary>
    /// The results are typed as object so that calls returning bool, bytes, text or a stream fit
    /// one table; a refusal is then either null or false.
    /// </summary>
    public static TheoryData<string, Func<LuaFileHelper, object?>> Climbers => new()
    {
        { "FileExist", s => s.FileExist("../outside.txt") },
        { "FileExist ro", s => s.FileExist("../outside.txt", DirectoryType.ReadOnlyPath) },
        { "ReadAllByte", s => s.ReadAllByte("../outside.txt") },
        { "ReadAllText", s => s.ReadAllText("LuaScripts/../../outside.txt") },
        { "OpenRead", s => s.OpenRead("..\\outside.txt") },
        { "Open mode 3", s => s.Open("../outside.txt", 3) },
        { "Open mode 2", s => s.Open("../outside.txt", 2) },
        { "HasLuaFile", s => HasLuaFile("../../outside") },
    };

    [Theory]
    [MemberData(nameof(Climbers))]
    public void Relative_paths_that_climb_out_are_refused_with_a_warning(string operation, Func<LuaFileHelper, object?> call)
    {
        string outside = f.Outside("outside.txt", "secret");
        // HasLuaFile adds the ".lua" ending itself, so its row needs a real outside.lua as the
        // target. Without one, false could simply mean that the file is missing.
        f.Outside("outside.lua", "secret");

        object? result = call(f.Store);

        Assert.True(result is null or false, operation);
        // Mode 2 empties an existing file when it opens it, so unchanged content shows that the
        // refusal came before the open.
        Assert.Equal("secret", File.ReadAllText(outside));
        Assert.Contains(f.Messages(LogLevel.Warning), m => m.StartsWith("[LuaFileHelper] refused a path that climbs out", StringComparison.Ordinal));
    }

    [Fact]
    public void Deleting_through_a_climbing_path_leaves_the_outside_untouched()
    {
        string outside = f.Outside("keep/outside.txt", "secret");

        f.Store.DeleteFile("../keep/outside.txt");
        f.Store.DeleteDir("../keep", recursive: true);
        f.Store.DeleteDir("..", recursive: true);

        Assert.True(File.Exists(outside));
        // One warning for each of the three calls, including the bare ".." that names the parent
        // folder itself.
        Assert.Equal(3, f.Messages(LogLevel.Warning).Count());
    }
}
