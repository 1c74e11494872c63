/*
 * Drives the static Preferences calls through set, save, reload and delete, checking both what
 * they return and what lands in prefs.json. The test class creates a runtime before each test's
 * first static call, because the store belongs to the current runtime. Changes stay in memory
 * until Save writes them, and Reload discards that memory, so a read after it shows what the file
 * holds. Some tests write or block the file directly to reach the loading and failure paths.
 */
using System.Text.Json;

namespace Vorn.Engine.Tests.Storage;

/// <summary>The static store scripts use, which is the runtime's, over the runtime's temporary persistent directory.</summary>
public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so values set in one test do not
    /// reach the next.
    /// </summary>
    private readonly TestRuntime runtime = new();
    private readonly MemoryLogSink log;
    private readonly string dir;

    public PreferencesTests()
    {
        log = runtime.Log;
        dir = runtime.Persistent;
    }

    public void Dispose() => runtime.Dispose();

    private string PrefsFile => Path.Combine(dir, "prefs.json");

    [Fact]
    public void The_store_is_the_current_runtime_s_and_its_file_lies_in_that_runtime_s_persistent_directory()
    {
        Assert.Equal(dir + "/prefs.json", Preferences.FilePath);
        Preferences.SetInt("here", 1);
        Assert.Equal(1, runtime.Runtime.Preferences.GetInt("here"));
        Assert.True(Preferences.Save());
        Assert.True(File.Exists(PrefsFile));
    }

    [Fact]
    public void Values_survive_save_and_reload_with_their_types()
    {
        // These values strain a text format: 0.1f has no exact binary form, -3.4e38f lies close to
        // the lowest float, and NaN and infinity have no JSON number literal.
        Preferences.SetFloat("Music", 0.1f);
        Preferences.SetFloat("big", -3.4e38f);
        Preferences.SetFloat("nan", float.NaN);
        Preferences.SetFloat("inf", float.NegativeInfinity);
        Preferences.SetInt("coins", int.MinValue);
        Preferences.SetInt("whole", 3);
        Preferences.SetFloat("whole float", 3f);
        Preferences.SetString("name", "Ånna \"the\" 勇者\n");
        Preferences.SetString("", "empty key");
        Assert.True(Preferences.Save());

        // Without this the reads below would be answered from memory and prove nothing about the
        // file.
        Preferences.Reload();
        Assert.Equal(0.1f, Preferences.GetFloat("Music"));
        Assert.Equal(-3.4e38f, Preferences.GetFloat("big"));
        Assert.True(float.IsNaN(Preferences.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, Preferences.GetFloat("inf"));
        Assert.Equal(int.MinValue, Preferences.GetInt("coins"));
        Assert.Equal("Ånna \"the\" 勇者\n", Preferences.GetString("name"));
        Assert.Equal("empty key", Preferences.GetString(""));
        // The type is kept per key: a whole float does not come back as an integer, nor the other way round.
        Assert.Equal(3, Preferences.GetInt("whole"));
        // The stored 3 is an int, so asking for a float is a type mismatch and gives the passed
        // -1f, not 3f.
        Assert.Equal(-1f, Preferences.GetFloat("whole", -1f));
        Assert.Equal(3f, Preferences.GetFloat("whole float"));
        Assert.Equal(-1, Preferences.GetInt("whole float", -1));
    }

    [Fact]
    public void Missing_keys_and_other_types_give_the_default()
    {
        Assert.False(Preferences.HasKey("Music"));
        Assert.Equal(0.5f, Preferences.GetFloat("Music", 0.5f));
        Assert.Equal(0, Preferences.GetInt("Music"));
        Assert.Equal("", Preferences.GetString("Music"));

        Preferences.SetInt("k", 7);
        Preferences.SetString("k", "seven"); // another type replaces the value
        Assert.Equal(-1, Preferences.GetInt("k", -1));
        Assert.Equal("seven", Preferences.GetString("k"));
        Assert.Equal(2.5f, Preferences.GetFloat("k", 2.5f));
        // A null value is refused even though the key exists, and a null key is refused on reads
        // as well.
        Assert.Throws<ArgumentNullException>(() => Preferences.SetString("k", null!));
        Assert.Throws<ArgumentNullException>(() => Preferences.GetInt(null!));
    }

    [Fact]
    public void Deleting_keys_is_saved_too()
    {
        // Three keys separate the two ways of deleting: "a" goes alone while "b" must stay, then
        // DeleteAll takes "b" and "c".
        Preferences.SetInt("a", 1);
        Preferences.SetInt("b", 2);
        Preferences.SetInt("c", 3);
        Preferences.Save();
        Preferences.DeleteKey("a");
        // Deleting a key that was never set must not throw or disturb the save that follows.
        Preferences.DeleteKey("missing");
        Preferences.Save();
        Preferences.Reload();
        Assert.False(Preferences.HasKey("a"));
        Assert.True(Preferences.HasKey("b"));

        Preferences.DeleteAll();
        // The deletion shows in memory at once; the same check after Save and Reload shows that it
        // reached the file.
        Assert.False(Preferences.HasKey("b"));
        Preferences.Save();
        Preferences.Reload();
        Assert.False(Preferences.HasKey("b"));
        Assert.False(Preferences.HasKey("c"));
    }

    [Fact]
    public void File_is_read_lazily_and_reload_drops_unsaved_changes()
    {
        // The runtime already exists when this file is written, so its values can be seen only if
        // the store waits for the first access to read it.
        File.WriteAllText(PrefsFile, """{ "Effect": { "type": "float", "value": 0.25 }, "lang": { "type": "string", "value": "fi" } }""");
        Assert.Equal(0.25f, Preferences.GetFloat("Effect"));
        Assert.Equal("fi", Preferences.GetString("lang"));

        // Deliberately not saved: Reload has to bring back 0.25 from the file.
        Preferences.SetFloat("Effect", 1f);
        Preferences.Reload();
        Assert.Equal(0.25f, Preferences.GetFloat("Effect"));
    }

    [Fact]
    public void Save_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        Preferences.SetInt("first", 1);
        Assert.True(Preferences.Save());
        Preferences.SetString("second", "two");
        Assert.True(Preferences.Save());

        // The second save had an existing file to replace. Listing the whole directory catches a
        // leftover temporary file whatever its name.
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(dir).Select(Path.GetFileName));
        // Parsed without the store's help, which pins the layout on disk: each key holds an object
        // with a "type" and a "value".
        using var doc = JsonDocument.Parse(File.ReadAllText(PrefsFile));
        Assert.Equal("int", doc.RootElement.GetProperty("first").GetProperty("type").GetString());
        Assert.Equal(1, doc.RootElement.GetProperty("first").GetProperty("value").GetInt32());
        Assert.Equal("two", doc.RootElement.GetProperty("second").GetProperty("value").GetString());
    }

    [Fact]
    public void Failed_save_reports_false_keeps_nothing_half_written_and_can_be_retried()
    {
        Preferences.SetInt("coins", 5);
        // A directory where the file should be makes the final rename fail after the temporary file was written.
        Directory.CreateDirectory(PrefsFile);
        Assert.False(Preferences.Save());
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("could not save preferences"));
        // GetFiles does not list directories, so the blocking one is not counted and an empty
        // result means the temporary file was removed.
        Assert.Empty(Directory.GetFiles(dir));

        // The obstacle has to go before the retry, or the rename would fail again.
        Directory.Delete(PrefsFile);
        Assert.True(Preferences.Save()); // the change is still pending
        Preferences.Reload();
        Assert.Equal(5, Preferences.GetInt("coins"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "a": 1 }""")]
    [InlineData("""{ "a": { "type": "int", "value": "x" } }""")]
    [InlineData("""{ "a": { "type": "int", "value": 1.5 } }""")]
    [InlineData("""{ "a": { "type": "double", "value": 1 } }""")]
    [InlineData("""{ "a": { "type": "float", "value": "lots" } }""")]
    public void Damaged_file_is_a_warning_and_an_empty_store_until_the_next_save(string content)
    {
        File.WriteAllText(PrefsFile, content);

        // This first read is what loads the file, so the warning can be looked for only
        // afterwards. The default 9 also shows that no part of a damaged entry is used.
        Assert.Equal(9, Preferences.GetInt("a", 9));
        Assert.False(Preferences.HasKey("a"));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("damaged") && m.Contains("prefs.json"));
        Assert.Equal(content, File.ReadAllText(PrefsFile)); // reading never rewrites it

        Preferences.SetInt("a", 1);
        Assert.True(Preferences.Save());
        Preferences.Reload();
        Assert.Equal(1, Preferences.GetInt("a"));
    }
}
