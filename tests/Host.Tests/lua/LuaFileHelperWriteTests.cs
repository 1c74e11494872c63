/*
 * Checks the writing side of the Lua file store: opening by mode number, writing, flushing,
 * closing, creating folders, deleting and hashing text. Open takes a path relative to the data
 * directories and OpenFile a full one; both return a stream, or null after logging why. The caller
 * passes that stream back to WriteByte or WriteText and closes it itself. Most tests then look at
 * the disk directly, so that the result does not depend on the store's own reads.
 */
using System.Text;
using Vorn.Engine;
using vorn.framework;

namespace Vorn.Host.Tests.Lua;

public sealed class LuaFileHelperWriteTests : IDisposable
{
    /// <summary>
    /// The cipher is not asked for here; the one test that needs it turns the static switch on
    /// itself.
    /// </summary>
    private readonly StoreFolders f = new();

    public void Dispose() => f.Dispose();

    // mode, whether "save/a.txt" exists beforehand with 3 bytes, then: opened, length after opening, position, readable.
    [Theory]
    [InlineData(1, false, true, 0, 0, true)]
    [InlineData(1, true, false, 3, 0, false)]
    [InlineData(2, true, true, 0, 0, true)]
    [InlineData(2, false, true, 0, 0, true)]
    [InlineData(3, true, true, 3, 0, true)]
    [InlineData(3, false, false, -1, 0, false)]
    [InlineData(4, true, true, 3, 0, true)]
    [InlineData(4, false, true, 0, 0, true)]
    [InlineData(5, true, true, 0, 0, true)]
    [InlineData(5, false, false, -1, 0, false)]
    [InlineData(6, true, true, 3, 3, false)]
    [InlineData(6, false, true, 0, 0, false)]
    [InlineData(0, true, true, 0, 0, true)]
    [InlineData(9, true, true, 0, 0, true)]
    [InlineData(-1, false, true, 0, 0, true)]
    public void Open_maps_the_mode_numbers_to_the_standard_open_modes(int mode, bool exists, bool opened, long length, long position, bool readable)
    {
        string path = f.ReadWrite + "save/a.txt";
        if (exists) f.Rw("save/a.txt", "abc");

        // Numbers 1 to 6 act like the .NET FileMode values: create new, create, open, open or
        // create, truncate, append. Any other number in the table behaves like create, so 0 and 9
        // empty the existing 3 bytes. Append starts at position 3 and is the one mode here whose
        // stream cannot be read.
        using (FileStream? stream = f.Store.Open("save/a.txt", mode))
        {
            Assert.Equal(opened, stream is not null);
            if (stream is not null)
            {
                Assert.Equal(length, stream.Length);
                Assert.Equal(position, stream.Position);
                Assert.Equal(readable, stream.CanRead);
                Assert.True(stream.CanWrite);
                // Other readers may share the file while it is open.
                using var reader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            }
        }

        if (opened) Assert.Empty(f.Messages(LogLevel.Error));
        else
        {
            string error = Assert.Single(f.Messages(LogLevel.Error));
            Assert.StartsWith("[LuaFileHelper Open] Exception: System.IO.", error);
            Assert.EndsWith(", path: save/a.txt", error);
            // After a failed open the length column describes the disk: mode 1 leaves the existing
            // 3 bytes alone, and modes 3 and 5 leave no file behind, written as -1.
            Assert.Equal(length, File.Exists(path) ? new FileInfo(path).Length : -1);
        }
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(5, false)]
    [InlineData(6, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void Only_modes_3_and_4_open_a_copy_that_exists_only_in_the_shipped_directory(int mode, bool opensShipped)
    {
        string shipped = f.Ro("LuaScripts/A.lua.txt", "shipped");

        using (FileStream? stream = f.Store.Open("LuaScripts/A.lua.txt", mode))
        {
            // Modes 3 and 4 look the file up as a read does and so reach the shipped copy when no
            // writable one exists. Modes 1, 2 and 6 go straight to the writable directory and
            // create a new file there.
            string expected = opensShipped ? shipped : f.ReadWrite + "LuaScripts/A.lua.txt";
            if (mode == 5) Assert.Null(stream); // truncate needs an existing read-and-write file
            else Assert.Equal(expected, stream!.Name.Replace('\\', '/'));
        }

        Assert.Equal("shipped", File.ReadAllText(shipped));
    }

    [Fact]
    public void Open_with_an_unknown_mode_creates_at_the_path_chosen_as_for_modes_3_and_4()
    {
        string shipped = f.Ro("data.txt", "shipped");

        using (FileStream? stream = f.Store.Open("data.txt", 9))
            Assert.Equal(shipped, stream!.Name.Replace('\\', '/'));

        // Create empties the file it opens, and the lookup chose the shipped copy, so that copy
        // ends at length 0 and nothing appears in the writable directory.
        Assert.Equal(0, new FileInfo(shipped).Length);
        Assert.False(File.Exists(f.ReadWrite + "data.txt"));
    }

    [Fact]
    public void With_the_cipher_on_five_bytes_are_written_as_twelve_and_read_back_as_five()
    {
        // Five bytes are padded to two words, 8 bytes, and a 4-byte length word follows, which
        // makes 12. The length word is what lets the read drop the three padding bytes.
        LuaFileHelper.useXxTea = true;
        byte[] content = [1, 2, 3, 4, 5];

        using (FileStream? stream = f.Store.Open("save/record.bin", 2))
        {
            Assert.True(f.Store.WriteByte(stream, content));
            Assert.True(stream!.CanWrite); // neither closed
            // Writing leaves the stream open, so flushing and closing stay with the caller.
            f.Store.FlushStream(stream);
        }

        Assert.Equal(12, new FileInfo(f.ReadWrite + "save/record.bin").Length);
        Assert.Equal(content, f.Store.ReadAllByte("save/record.bin"));
    }

    [Fact]
    public void Plain_writes_go_at_the_current_position_and_text_is_utf8()
    {
        using (FileStream? stream = f.Store.Open("log.txt", 2))
        {
            Assert.True(f.Store.WriteText(stream, "héllo"));
            // "héllo" takes 6 bytes because é needs two. Going back to 0 and writing one byte
            // replaces only the "h", so the rest of the text survives.
            stream!.Position = 0;
            Assert.True(f.Store.WriteByte(stream, "H"u8.ToArray()));
            f.Store.CloseStream(stream);
            // A closed stream no longer reports itself as writable, so the write returns false
            // instead of throwing. The using block then disposes it a second time, which does no
            // harm.
            Assert.False(f.Store.WriteText(stream, "after close"));
        }

        Assert.Equal(Encoding.UTF8.GetBytes("Héllo"), File.ReadAllBytes(f.ReadWrite + "log.txt"));
    }

    [Fact]
    public void Writes_to_absent_or_unwritable_streams_or_of_absent_content_are_refused()
    {
        using var readOnly = new MemoryStream([1, 2, 3], writable: false);
        using var writable = new MemoryStream();

        Assert.False(f.Store.WriteByte(null, [1]));
        Assert.False(f.Store.WriteByte(readOnly, [1]));
        Assert.False(f.Store.WriteByte(writable, null));
        Assert.False(f.Store.WriteText(null, "x"));
        Assert.False(f.Store.WriteText(writable, null));
        // A refused write must leave nothing behind, not even part of the content.
        Assert.Equal(0, writable.Length);
        // Both calls accept null, so a caller can pass on the result of a failed open unchecked.
        f.Store.FlushStream(null);
        f.Store.CloseStream(null);
    }

    [Fact]
    public void OpenFile_opens_absolute_paths_inside_the_data_directories_and_refuses_the_rest()
    {
        // The folders deep and new do not exist yet; OpenFile creates the missing parents before
        // it opens the file.
        using (FileStream? inside = f.Store.OpenFile(f.ReadWrite + "deep/new/file.txt", 2))
            Assert.NotNull(inside);
        Assert.True(File.Exists(f.ReadWrite + "deep/new/file.txt"));

        string outside = f.Outside("outside.txt", "secret");
        Assert.Null(f.Store.OpenFile(outside, 2));
        // This path begins with the writable directory but leaves it through "..", so comparing
        // the start of the raw text would not be enough to refuse it.
        Assert.Null(f.Store.OpenFile(f.ReadWrite + "../outside.txt", 2));
        Assert.Equal("secret", File.ReadAllText(outside));
        Assert.Equal(2, f.Messages(LogLevel.Warning).Count(m => m.StartsWith("[LuaFileHelper OpenFile] refused", StringComparison.Ordinal)));
    }

    [Fact]
    public void OpenFile_failures_log_the_full_path()
    {
        string path = f.ReadWrite + "missing.txt";

        // Mode 3 needs an existing file. The exception is caught and logged, and the caller sees
        // only null.
        Assert.Null(f.Store.OpenFile(path, 3));

        string error = Assert.Single(f.Messages(LogLevel.Error));
        Assert.StartsWith("[LuaFileHelper Open] Exception: System.IO.FileNotFoundException", error);
        Assert.EndsWith(", path: " + path, error);
    }

    [Fact]
    public void CreateFolderByFile_makes_missing_parents_and_reports_what_it_cannot_do()
    {
        // Only the part before the last '/' becomes folders; file.txt itself is not created.
        // Calling again for folders that exist also returns true.
        Assert.True(f.Store.CreateFolderByFile(f.ReadWrite + "a/b/c/file.txt"));
        Assert.True(Directory.Exists(f.ReadWrite + "a/b/c"));
        Assert.True(f.Store.CreateFolderByFile(f.ReadWrite + "a/b/c/file.txt"));

        Assert.False(f.Store.CreateFolderByFile("no-slash.txt"));
        Assert.Equal(["[LuaFileHelper CreateFolderByFile] not find '/'. filepath:no-slash.txt"], f.Messages(LogLevel.Error));

        f.Log.Clear();
        // A plain file named blocker stands where a folder is needed, so creating the folder
        // throws; the call logs the exception and returns false.
        f.Rw("blocker", "a file where a folder should go");
        Assert.False(f.Store.CreateFolderByFile(f.ReadWrite + "blocker/sub/file.txt"));
        Assert.StartsWith("System.IO.", Assert.Single(f.Messages(LogLevel.Error)));
    }

    [Fact]
    public void Deletes_touch_only_the_rw_directory_and_a_non_empty_folder_needs_recursive()
    {
        string shipped = f.Ro("a.txt", "ro");
        f.Rw("a.txt", "rw");
        f.Rw("dir/inner/x.txt", "x");

        f.Store.DeleteFile("a.txt");
        f.Store.DeleteFile("a.txt"); // already gone: nothing happens
        Assert.False(File.Exists(f.ReadWrite + "a.txt"));
        Assert.True(File.Exists(shipped));

        // Unlike a failed open, this failure is not caught or logged: the IOException reaches the
        // caller, and the folder keeps its content.
        Assert.Throws<IOException>(() => f.Store.DeleteDir("dir", recursive: false));
        Assert.True(Directory.Exists(f.ReadWrite + "dir/inner"));
        f.Store.DeleteDir("dir", recursive: true);
        Assert.False(Directory.Exists(f.ReadWrite + "dir"));
        f.Store.DeleteDir("dir", recursive: false); // missing: nothing happens
        Assert.Empty(f.Log.Entries);
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("é", "66ddcd97cfdeabb2f6fb8a999b4bc76f")]
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    public void MD5_of_the_utf8_bytes_is_32_lowercase_hex_digits(string text, string digest)
    {
        // The non-ASCII rows pin the encoding, since é is hashed as its two UTF-8 bytes and
        // another encoding would give another digest. Empty text is valid input and has a digest
        // too.
        Assert.Equal(digest, f.Store.MD5EncryptString(text));
    }
}
