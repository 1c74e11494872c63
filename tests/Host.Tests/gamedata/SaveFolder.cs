using Vorn.Engine;
using Vorn.TestSupport.Host;
using vorn.framework;

namespace Vorn.Host.Tests.Gamedata;

/// <summary>
/// The shared host fixture (a headless runtime whose persistent data directory is a fresh temporary folder, a host
/// context and a log sink) with one object carrying the two save components.
/// </summary>
public sealed class SaveFolder : IDisposable
{
    private readonly HostFixture fixture = new();

    public SaveFolder()
    {
        var holder = new SceneObject("Saves");
        Inventory = holder.AddComponent<GameInventory>();
        Saves = holder.AddComponent<GameSaveManger>();
    }

    /// <summary>The persistent data directory.</summary>
    public string Root => fixture.Persistent.TrimEnd('/');

    /// <summary>The save directory, "Root/gameData/"; it does not exist until created.</summary>
    public string GameData => Root + "/gameData/";

    public GameRuntime Runtime => fixture.Runtime;
    public GameInventory Inventory { get; }
    public GameSaveManger Saves { get; }
    public MemoryLogSink Log => fixture.Log;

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

    public void Dispose() => fixture.Dispose();
}
