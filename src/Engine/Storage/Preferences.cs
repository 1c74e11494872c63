namespace Vorn.Engine;

/// <summary>
/// The player's settings: the current runtime's <see cref="PreferenceStore"/> (using it with no runtime current fails). A store of floats, integers and texts by key, kept in "prefs.json" in
/// <see cref="AppPaths.PersistentDataPath"/>. Each key holds one value of one type; setting it with another type replaces
/// it, and reading it as another type gives the default. The file is read on first use and written only by <see cref="Save"/>,
/// atomically: a crash mid-write leaves the previous file whole.
/// </summary>
public static class Preferences
{
    /// <summary>File name inside the persistent data directory.</summary>
    public const string FileName = "prefs.json";

    private static PreferenceStore Store => GameRuntime.Current.Preferences;

    /// <inheritdoc cref="PreferenceStore.FilePath"/>
    public static string FilePath => Store.FilePath;

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);

    /// <inheritdoc cref="PreferenceStore.GetFloat"/>
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    /// <inheritdoc cref="PreferenceStore.GetInt"/>
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    /// <inheritdoc cref="PreferenceStore.GetString"/>
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    /// <inheritdoc cref="PreferenceStore.Save"/>
    public static bool Save() => Store.Save();

    /// <inheritdoc cref="PreferenceStore.Reload"/>
    public static void Reload() => Store.Reload();
}
