/*
 * Checks the boot component LuaGameLaunch: loading scene "First" through BootScene runs its
 * start-up sequence with the field values given as JSON. The tests then look at what the sequence
 * left behind, namely the frame rate, the file store's switches and directories, the services, and
 * the scheduler stepping each frame. Lua itself starts later, after the manifest bundle has
 * loaded, so tests that need it step until HasGameStart. State that start-up is meant to change is
 * set before Load, because the sequence has run by the time Load returns.
 */
using Vorn.Engine;
using vorn.framework;

namespace Vorn.Host.Tests.Core;

public sealed class LuaGameLaunchTests : IDisposable
{
    /// <summary>A scheduler item that records the frames in which its completion was checked; it never finishes.</summary>
    private sealed class Item : LoadObjectBase
    {
        public readonly List<int> CheckFrames = new();

        public override bool CheckLoading()
        {
            // One entry per check, so a frame checked twice shows up twice and a missed frame
            // leaves a gap.
            CheckFrames.Add(Time.FrameCount);
            // An item that never finishes stays queued and is checked again on the next step.
            return false;
        }

        public override void LoadAsync() { }
        public override void LoadSync() { }
        public override void UnLoadAsset() { }
    }

    private readonly BootScene boot = new();

    public void Dispose() => boot.Dispose();

    /// <summary>Queues an item on the shared scheduler, checked on every step the scheduler takes.</summary>
    private static Item QueuedItem()
    {
        var item = new Item { name = "probe" };
        LoaderUpdate.Inst.checkTime = -1f;
        LoaderUpdate.Inst.AddLoadObject(item);
        return item;
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void Start_up_copies_the_scene_settings_into_the_file_store_and_brings_up_the_services(bool cipher, bool readOnly)
    {
        boot.Folder.Manifest();
        BootScene.WriteFile(boot.Streaming + "LuaScripts/Main.lua.txt", "started = true");
        // Both switches start as the opposite of what the scene holds, so the equality below can
        // only come from the copy. With cipher true, for instance, useXxTea is false until Load.
        LuaFileHelper.useXxTea = !cipher;
        LuaFileHelper.readOnlyDirFlag = !readOnly;

        var launch = boot.Load($$"""{ "frameRate": 30, "useXxTea": {{(cipher ? "true" : "false")}}, "readOnlyDirFlag": {{(readOnly ? "true" : "false")}} }""");

        Assert.Equal(30, Time.TargetFrameRate);
        Assert.Equal(boot.Persistent, LuaFileHelper.Inst.GetReadAndWriteDir());
        Assert.Equal(boot.Streaming, LuaFileHelper.Inst.GetReadOnlyDir());
        Assert.Equal((cipher, readOnly), (LuaFileHelper.useXxTea, LuaFileHelper.readOnlyDirFlag));

        // The VM manager sits under a kept "Boot"; the boot component itself is neither registered nor kept.
        Assert.True(LuaManager.IsInit());
        var manager = LuaManager.Instance;
        Assert.Equal("Boot", manager.Transform.Parent!.SceneObject.Name);
        Assert.Equal(SceneCollection.KeptSceneName, manager.SceneObject.Scene!.Name);
        // This has to be asked before Instance is read: the lookup two lines on finds the
        // component by type and would register it.
        Assert.False(LuaGameLaunch.IsInit());
        Assert.Equal("First", launch.SceneObject.Scene!.Name);
        // Found in the scene, not created, although it was never registered by its own hook.
        Assert.Same(launch, LuaGameLaunch.Instance);

        // Lua comes up once the manifest bundle has loaded, after the sequence returned.
        Assert.Null(manager.GetLuaEnv());
        // Loading the bundle takes a number of frames that is not fixed, so the loop is stepped
        // until the manager reports the start.
        boot.Folder.StepUntil(() => manager.HasGameStart);
        Assert.True(manager.GetLuaEnv()!.GetGlobal<bool>("started"));
    }

    [Fact]
    public void The_HTTP_engine_runs_its_requests_on_the_boot_component()
    {
        var launch = boot.Load();
        Assert.Equal(HttpRequest.Inst.defaultServerUrl, HttpRequest.Inst.ServerUrl);

        // An empty GET address ends the routine at once, so an active host takes the request without a word.
        HttpRequest.Inst.SendMsg("", "probe", null, "GET", 1, null);
        // This call without a complaint is the counterpart of the next one: the same request fails
        // only once the host object is inactive.
        Assert.DoesNotContain(boot.Errors, e => e.Contains("refused"));

        // The routine's host is the boot component, so deactivating its object leaves the engine
        // with nothing to run requests on.
        launch.SceneObject.SetActive(false);
        HttpRequest.Inst.SendMsg("", "probe", null, "GET", 1, null);
        Assert.Contains(boot.Errors, e => e.Contains("refused the request") && e.Contains("host component on \"Launch\" is inactive"));
    }

    [Fact]
    public void A_file_list_only_in_the_read_and_write_directory_is_read_although_the_scene_sets_read_only()
    {
        // Written only below the persistent directory. This test creates no list in the streaming
        // one.
        BootScene.WriteFile(boot.Persistent + LuaFileHelper.FileListName, "Data/listed.bytes\nLuaScripts/Other.lua.txt\n");

        boot.Load("""{ "readOnlyDirFlag": true }""");

        Assert.True(LuaFileHelper.readOnlyDirFlag);
        // The test never writes Data/listed.bytes itself, so a true answer comes from the list's
        // entry and not from a look at the disk.
        Assert.True(LuaFileHelper.Inst.FileExist("Data/listed.bytes", LuaFileHelper.DirectoryType.ReadOnlyPath));
        Assert.False(LuaFileHelper.Inst.FileExist("Data/unlisted.bytes", LuaFileHelper.DirectoryType.ReadOnlyPath));
        Assert.DoesNotContain(boot.Errors, e => e.StartsWith("initFileSet not found"));
    }

    [Fact]
    public void The_scheduler_steps_once_every_frame_after_start_up()
    {
        // Queued before Load, so any check made during start-up would be recorded as well and
        // would break the exact sequence expected below.
        var item = QueuedItem();
        boot.Load();
        int first = Time.FrameCount;

        boot.Steps(5);

        // Expects exactly the five frames after Load, once each: with first at 1, that is 2, 3, 4,
        // 5, 6.
        Assert.Equal(Enumerable.Range(first + 1, 5), item.CheckFrames);
    }

    [Fact]
    public void A_failing_start_up_step_ends_the_sequence_and_the_scheduler_never_steps()
    {
        // A file where the persistent directory belongs: the file store's Init cannot create it and throws.
        string blocked = boot.Folder.Root + "/blocked";
        File.WriteAllText(blocked, "");
        boot.Runtime.Directories.PersistentDataPath = blocked;
        // Again the opposite of the scene's values, so that unchanged switches show the copy was
        // never reached.
        LuaFileHelper.useXxTea = true;
        LuaFileHelper.readOnlyDirFlag = false;
        var item = QueuedItem();

        boot.Load("""{ "frameRate": 30, "useXxTea": false, "readOnlyDirFlag": true }""");
        boot.Steps(5);

        // The frame rate is set before the failing step and so does take effect, while everything
        // after that step is missing: the switches, the VM manager, "Boot" and the scheduler's
        // steps.
        Assert.Equal(30, Time.TargetFrameRate);
        Assert.NotEmpty(boot.Errors);
        Assert.Equal((true, false), (LuaFileHelper.useXxTea, LuaFileHelper.readOnlyDirFlag));
        Assert.False(LuaManager.IsInit());
        Assert.Null(SceneObject.Find("Boot"));
        Assert.Empty(item.CheckFrames);
    }

    [Fact]
    public void Launch_settings_have_their_initial_values_and_scripts_read_and_assign_them()
    {
        boot.Folder.Manifest();
        // An empty Main is enough, as the test only needs Lua to be running.
        BootScene.WriteFile(boot.Streaming + "LuaScripts/Main.lua.txt", "");
        var launch = boot.Load();

        // Read before any script runs, since the script below changes two of these values.
        Assert.Equal(
            (false, true, false, 60, new Vector2Int(1280, 720), false, false, false, LODLevel.High),
            (launch.useXxTea, launch.useAssetBundle, launch.useHovBattle, launch.frameRate, launch.FixScreenRatio,
             launch.openLuaProfiler, launch.readOnlyDirFlag, launch.showOnGUIFlag, launch.lod_Level));

        var manager = LuaManager.Instance;
        boot.Folder.StepUntil(() => manager.HasGameStart);
        // The script reads a struct field, assigns an enum by its number and sets an integer. The
        // lookup of startFinish is wrapped in pcall, so a missing member gives false whether
        // reading it raises an error or yields nil.
        manager.SafeDoString("""
            local launch = host.Vorn.Engine.SceneObject.Find("Launch"):GetComponent(host.LuaGameLaunch)
            width = launch.FixScreenRatio.x
            launch.lod_Level = 1
            launch.frameRate = 45
            hasStartFlag = pcall(function() return launch.startFinish end) and launch.startFinish ~= nil
            """);

        Assert.DoesNotContain(boot.Errors, e => e.Contains("Lua exception"));
        Assert.Equal(1280, manager.GetLuaEnv()!.GetGlobal<int>("width"));
        // The number 1 assigned from Lua arrives as LODLevel.Mid.
        Assert.Equal((LODLevel.Mid, 45), (launch.lod_Level, launch.frameRate));
        Assert.False(manager.GetLuaEnv()!.GetGlobal<bool>("hasStartFlag"));
    }

    [Fact]
    public void testCrashes_raises_a_null_reference_error()
    {
        // The method is passed as a delegate, so the exception is raised inside the assertion.
        Assert.Throws<NullReferenceException>(LuaGameLaunch.testCrashes);
    }
}
