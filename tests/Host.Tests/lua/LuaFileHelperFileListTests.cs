/*
 * Covers how initFileSet reads the list of file names into FileSet. Each test puts a list into the
 * read-only or read-write folder of its own StoreFolders, calls initFileSet and compares the set
 * and the log. A list in the read-write folder takes the place of the shipped one, and a list that
 * is missing, empty or over a limit leaves the set empty and logs one error.
 */
using System.Text;
using Vorn.Engine;
using vorn.framework;
using static vorn.framework.LuaFileHelper;

namespace Vorn.Host.Tests.Lua;

public sealed class LuaFileHelperFileListTests : IDisposable
{
    private readonly StoreFolders f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The first string of a row only names the case. CR LF is a single break, an empty line in the
    /// middle is an entry of its own, and a break at the very end adds none: "a.txt\r\nb.txt\r\n"
    /// gives two entries. A byte-order mark selects the encoding and is not part of the first name.
    /// </summary>
    public static TheoryData<string, byte[], string[]> Lists => new()
    {
        { "LF with an empty line", Utf8("LuaScripts/Main.lua.txt\n\nLuaScripts/A.lua.txt"), ["LuaScripts/Main.lua.txt", "", "LuaScripts/A.lua.txt"] },
        { "CR LF and a final break", Utf8("a.txt\r\nb.txt\r\n"), ["a.txt", "b.txt"] },
        { "CR alone", Utf8("a.txt\rb.txt"), ["a.txt", "b.txt"] },
        { "mixed breaks", Utf8("a\r\nb\nc\rd"), ["a", "b", "c", "d"] },
        { "spaces are kept", Utf8(" a.txt \n\tb.txt"), [" a.txt ", "\tb.txt"] },
        { "UTF-8 byte-order mark", [0xEF, 0xBB, 0xBF, .. Utf8("a.txt\nb.txt")], ["a.txt", "b.txt"] },
        { "UTF-16 byte-order mark", [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes("脚本/a.txt\r\nb.txt")], ["脚本/a.txt", "b.txt"] },
        { "non-ASCII names", Utf8("LuaScripts/界面/主.lua.txt"), ["LuaScripts/界面/主.lua.txt"] },
    };

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    [Theory]
    [MemberData(nameof(Lists))]
    public void Each_line_without_its_break_is_one_entry_verbatim(string why, byte[] list, string[] entries)
    {
        f.Ro(FileListName, list);

        f.Store.initFileSet();

        // FileSet promises no order, so both sides are sorted ordinally, and repeated names are
        // expected once.
        Assert.Equal(entries.Distinct().OrderBy(e => e, StringComparer.Ordinal), f.Store.FileSet!.OrderBy(e => e, StringComparer.Ordinal));
        Assert.Empty(f.Log.Entries);
    }

    [Fact]
    public void The_rw_list_replaces_the_shipped_one_and_they_are_never_merged()
    {
        f.Ro(FileListName, "shipped.txt");
        f.Rw(FileListName, "downloaded.txt");

        f.Store.initFileSet();

        Assert.Equal(["downloaded.txt"], f.Store.FileSet!);
    }

    [Fact]
    public void A_list_read_before_the_read_only_flag_is_set_keeps_its_entries_afterwards()
    {
        // The boot sequence reads the list with the default switches, then copies its read-only flag in.
        f.Rw(FileListName, "LuaScripts/Only.lua.txt");
        f.Store.initFileSet();
        // Set after the list was read, so the order of these lines is the point of the test. The
        // named file exists in neither folder; the answer can only come from the entries already
        // loaded.
        LuaFileHelper.readOnlyDirFlag = true;

        Assert.True(f.Store.FileExist("LuaScripts/Only.lua.txt", DirectoryType.ReadOnlyPath));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_missing_or_empty_list_logs_its_address_and_leaves_the_set_empty(bool emptyFile)
    {
        // An empty file must give the same message as no file at all, so both cases share the
        // assertions below.
        if (emptyFile) f.Ro(FileListName, "");
        f.Ro("file_names.txt", "not the list the store reads");

        f.Store.initFileSet();

        Assert.Empty(f.Store.FileSet!);
        Assert.Equal(["initFileSet not found file_names.txt  : " + f.ReadOnly + FileListName], f.Messages(LogLevel.Error));
    }

    [Fact]
    public void Reading_the_list_again_clears_the_old_entries()
    {
        f.Ro(FileListName, "first.txt");
        f.Store.initFileSet();
        // Overwrites the file behind the store's back, so the second call has to read the disk
        // again and drop "first.txt".
        File.WriteAllText(f.ReadOnly + FileListName, "second.txt");

        f.Store.initFileSet();

        Assert.Equal(["second.txt"], f.Store.FileSet!);
    }

    /// <summary>
    /// Has to run before initFileSet, which these tests call without a preceding Init. The doubled
    /// braces stand for single ones in the interpolated text.
    /// </summary>
    private void Limits(long maxBytes, int maxLine) =>
        f.Ro(SettingsFileName, $"{{ \"fileListMaxBytes\": {maxBytes}, \"fileListMaxLineLength\": {maxLine} }}");

    /// <summary>
    /// The rows assume limits of 10 bytes and 4 characters a line. "abcd\r\nefgh\n" is 4 + 2 + 4 +
    /// 1 = 11 bytes, one over. "a\r\nb\rabcde" is exactly 10 bytes, so it passes the size check and
    /// fails on its third line. {0} is filled with the address of the list, and null means the list
    /// is accepted.
    /// </summary>
    public static TheoryData<string, string, string?> Bounded => new()
    {
        { "at both limits", "abcd\nefgh", null },
        { "one byte too many", "abcd\r\nefgh\n", "initFileSet: the file list {0} is larger than 10 bytes (\"fileListMaxBytes\" in settings.json); it is not read" },
        { "a line one character too long", "abcde\nfg", "initFileSet: line 1 of the file list {0} is longer than 4 characters (\"fileListMaxLineLength\" in settings.json); the list is not read" },
        { "a long last line", "a\r\nb\rabcde", "initFileSet: line 3 of the file list {0} is longer than 4 characters (\"fileListMaxLineLength\" in settings.json); the list is not read" },
    };

    [Theory]
    [MemberData(nameof(Bounded))]
    public void A_list_past_its_size_or_line_limit_is_one_error_naming_it_and_no_entries(string why, string list, string? error)
    {
        Limits(10, 4);
        f.Ro(FileListName, list);

        f.Store.initFileSet();

        if (error is null)
        {
            Assert.NotEmpty(f.Store.FileSet!);
            Assert.Empty(f.Log.Entries);
            return;
        }
        Assert.Empty(f.Store.FileSet!);
        Assert.Equal([string.Format(error, f.ReadOnly + FileListName)], f.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_huge_downloaded_list_is_refused_by_its_size_before_anything_is_read()
    {
        // A sparse file: 400 MB long, next to nothing on the disk.
        using (var stream = new FileStream(f.ReadWrite + FileListName, FileMode.Create)) stream.SetLength(400_000_000);

        // The counter covers the current thread alone, so it catches the buffers as long as
        // initFileSet reads on the caller's thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Store.initFileSet();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Empty(f.Store.FileSet!);
        string error = Assert.Single(f.Messages(LogLevel.Error));
        // With no settings file the default limit applies, 8 << 20 = 8,388,608 bytes. The address
        // of a list in the read-write folder is given as a file URL.
        Assert.Equal("initFileSet: the file list file:///" + f.ReadWrite + FileListName + " is larger than " + (8 << 20) + " bytes (\"fileListMaxBytes\" in settings.json); it is not read", error);
        // 1 << 20 is 1,048,576 bytes, well below the size limit, so even reading only as far as
        // that limit into memory would fail here.
        Assert.True(allocated < 1 << 20, $"{allocated} bytes were allocated");
    }
}
