using Vorn.Engine;
using vorn.framework;

namespace Vorn.Host.Tests.Gamedata;

/// <summary>
/// A headless runtime whose persistent data directory is a fresh temporary folder, one object carrying the two save
/// components, and a log sink. Disposing restores the previous data directory and deletes the folder.
/// </summary>
public sealed class SaveFolder : IDisposable
{
    private readonly string previousData = AppPaths.PersistentDataPath;

    public SaveFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "vorn-gamedata-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        AppPaths.PersistentDataPath = Root;
        Runtime = GameRuntime.CreateHeadless();
        var holder = new SceneObject("Saves");
        Inventory = holder.AddComponent<GameInventory>();
        Saves = holder.AddComponent<GameSaveManger>();
        EngineLog.AddSink(Log);
    }

    /// <summary>The persistent data directory.</summary>
    public string Root { get; }

    /// <summary>The save directory, "Root/gameData/"; it does not exist until created.</summary>
    public string GameData => Root + "/gameData/";

    public GameRuntime Runtime { get; }
    public GameInventory Inventory { get; }
    public GameSaveManger Saves { get; }
    public MemoryLogSink Log { get; } = new();

    public string[] Errors => Log.Messages(LogLevel.Error).ToArray();
    public string[] Infos => Log.Messages(LogLevel.Info).ToArray();

    /// <summary>Creates the save directory, as the first record save does.</summary>
    public SaveFolder WithDirectory()
    {
        Directory.CreateDirectory(GameData);
        return this;
    }

    /// <summary>The path of a fixture file copied beside the tests.</summary>
    public static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "gamedata", "fixtures", name);

    public void Dispose()
    {
        DurableFile.AfterStep = null;
        EngineLog.RemoveSink(Log);
        Runtime.Dispose();
        AppPaths.PersistentDataPath = previousData;
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
