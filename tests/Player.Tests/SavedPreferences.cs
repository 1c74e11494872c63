using Vorn.Engine;

namespace Vorn.Player.Tests;

/// <summary>What a finished run saved in its data folder, read back by a preference store of its own.</summary>
internal static class SavedPreferences
{
    /// <summary>The preferences saved in <paramref name="dataDir"/>, read now (so later runs do not change them).</summary>
    public static PreferenceStore In(string dataDir)
    {
        using var reader = GameRuntime.CreateHeadless(options: new RuntimeOptions { PersistentDataPath = dataDir });
        var store = reader.Preferences;
        // The store reads its file on first use.
        store.HasKey("");
        return store;
    }
}
