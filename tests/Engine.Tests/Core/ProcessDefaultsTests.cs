namespace Vorn.Engine.Tests.Core;

/// <summary>
/// The bridge for callers that configure the engine before they make their runtime (the Player does): what the static
/// setters set while no runtime is current is where the next runtime starts, and what they set while one is current
/// reaches both.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class ProcessDefaultsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vorn-defaults-").FullName.Replace('\\', '/');
    private readonly GameDirectories savedDirectories = new(ProcessDefaults.Directories, new RuntimeOptions());
    private readonly LayerNames savedLayers = new(ProcessDefaults.Layers);
    private readonly MemoryLogSink log = new();

    public void Dispose()
    {
        EngineLog.RemoveSink(log);
        ProcessDefaults.Directories.CopyFrom(savedDirectories);
        ProcessDefaults.Layers.CopyFrom(savedLayers);
        Preferences.Reload();
        Directory.Delete(dir, recursive: true);
    }

    private static int[] Draws() => Enumerable.Range(0, 4).Select(_ => GameRandom.Range(0, 1000)).ToArray();

    [Fact]
    public void What_the_static_setters_set_with_no_runtime_current_is_where_the_next_runtime_starts()
    {
        AppPaths.PersistentDataPath = dir + "/persistent";
        AppPaths.StreamingAssetsPath = dir + "/streaming";
        AppPaths.DataPath = dir + "/data";
        AppPaths.GameName = "bridge";
        EngineLog.AddSink(log);
        LayerMask.SetLayerName(31, "Bridge");
        GameRandom.InitState(42);
        int[] seeded;
        using (var rt = GameRuntime.CreateHeadless())
        {
            Assert.Equal((dir + "/persistent", dir + "/streaming", dir + "/data", "bridge"),
                (rt.Directories.PersistentDataPath, rt.Directories.StreamingAssetsPath, rt.Directories.DataPath, rt.Directories.GameName));
            Assert.Equal(31, LayerMask.NameToLayer("Bridge"));
            EngineLog.Info("inside");
            seeded = Draws();

            // Set while a runtime is current: that runtime and the later ones.
            AppPaths.DataPath = dir + "/other";
            Assert.Equal(dir + "/other", rt.Directories.DataPath);
            Preferences.SetInt("kept", 5);
            Preferences.Save();
        }

        Assert.Equal(dir + "/other", AppPaths.DataPath);
        EngineLog.Info("outside");
        Assert.Equal(["inside", "outside"], log.Messages(LogLevel.Info));
        Preferences.Reload();
        Assert.Equal(5, Preferences.GetInt("kept"));
        Assert.Equal(dir + "/persistent/" + Preferences.FileName, Preferences.FilePath);

        // A runtime without a seed of its own draws it from the process's generator: seeding that first repeats a run.
        GameRandom.InitState(42);
        using (var again = GameRuntime.CreateHeadless())
            Assert.Equal(seeded, Draws());
    }

    [Fact]
    public void Options_given_to_a_runtime_win_over_the_process_defaults_and_leave_them_as_they_were()
    {
        AppPaths.DataPath = dir + "/process";
        using (var t = new TestRuntime())
        {
            Assert.Equal(t.Data, AppPaths.DataPath);
            t.Runtime.Directories.DataPath = dir + "/runtime";
            t.Runtime.Layers.SetLayerName(30, "Own");
        }
        Assert.Equal(dir + "/process", AppPaths.DataPath);
        Assert.Equal(-1, LayerMask.NameToLayer("Own"));
    }
}
