/*
 * Loads scenes by name from an in-memory table and checks what is destroyed, created and run, and
 * at which point of the frame. Start connects a headless runtime to that table and to a log sink,
 * and LoadMarker writes its hooks to a static list emptied before each test. LoadNow takes effect
 * within the call, while SceneManager.LoadScene queues the load until a Step reaches a frame
 * boundary. Tests therefore clear the list after setup and compare the exact order of what
 * follows.
 */
namespace Vorn.Engine.Tests.Scenes;

public sealed class SceneLoadingTests
{
    /// <summary>
    /// Shared with the markers, which the scene reader creates and which cannot be handed a list of
    /// their own.
    /// </summary>
    private static readonly List<string> calls = new();
    private readonly MemoryLogSink log = new();

    /// <summary>
    /// "Broken" is a known name with bad content, so it passes the check on the name and fails only
    /// when it is read.
    /// </summary>
    private static readonly Dictionary<string, string> scenes = new()
    {
        ["Menu"] = """{ "objects": [ { "name": "Title", "components": [ { "type": "LoadMarker" } ] }, { "name": "Hidden", "active": false } ] }""",
        ["Level"] = """{ "objects": [ { "name": "Hero", "components": [ { "type": "LoadMarker" } ] } ] }""",
        ["Extra"] = """{ "objects": [ { "name": "Bonus", "components": [ { "type": "LoadMarker" } ] } ] }""",
        ["Broken"] = """{ "objects": [ { "name": "Oops", "components": [ { "type": "NoSuchThing" } ] } ] }""",
    };

    public SceneLoadingTests() => calls.Clear();

    private sealed class LoadMarker : ScriptComponent
    {
        /// <summary>
        /// Lets a test act in the middle of a frame, such as queueing a load from inside an update.
        /// </summary>
        public Action? OnUpdateDo;
        protected override void OnCreate() => calls.Add($"{Name}.Create");
        protected internal override void OnStart() => calls.Add($"{Name}.Start");
        protected internal override void OnUpdate() => OnUpdateDo?.Invoke();
        /// <summary>
        /// The active scene's name is recorded to show whether a load queued during the update has
        /// already taken effect by now.
        /// </summary>
        protected internal override void OnLateUpdate() => calls.Add($"{Name}.Late in {SceneManager.ActiveScene.Name}");
        protected override void OnDestroy() => calls.Add($"{Name}.Destroy");
    }

    /// <summary>
    /// The caller disposes the runtime. The assembly has to be allowed before the first load, or
    /// "LoadMarker" would be an unknown type.
    /// </summary>
    private GameRuntime Start()
    {
        var rt = GameRuntime.CreateHeadless();
        rt.Log.Add(log);
        rt.ComponentTypes.AllowAssembly(typeof(LoadMarker).Assembly);
        // A name missing from the table gives null, which is how the source says that there is no
        // such scene.
        rt.Scenes.Source = name => scenes.GetValueOrDefault(name);
        return rt;
    }

    [Fact]
    public void A_single_load_replaces_the_loaded_scenes_and_an_additive_one_joins_them()
    {
        using var rt = Start();
        // Made in the scene the runtime starts with, so the first single load has to destroy it
        // along with that scene.
        var loose = new SceneObject("Loose");
        var menu = rt.Scenes.LoadNow("Menu");
        Assert.True(loose.IsDestroyed);
        Assert.Same(menu, SceneManager.ActiveScene);
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.Same(menu, SceneObject.Find("Title")!.Scene);

        var extra = rt.Scenes.LoadNow("Extra", LoadSceneMode.Additive);
        // An additive load does not change the active scene.
        Assert.Same(menu, SceneManager.ActiveScene);
        Assert.Equal(2, SceneManager.SceneCount);
        Assert.Same(extra, SceneManager.GetSceneByName("Extra"));
        Assert.NotNull(SceneObject.Find("Title"));
        Assert.NotNull(SceneObject.Find("Bonus"));
        // New objects go into the active scene.
        Assert.Same(menu, new SceneObject("Made").Scene);

        calls.Clear();
        rt.Scenes.LoadNow("Level");
        // Both loaded scenes are emptied in the order they were loaded, before anything of the new
        // one is created.
        Assert.Equal(["Title.Destroy", "Bonus.Destroy", "Hero.Create"], calls);
        Assert.Equal(["Level"], rt.Scenes.Loaded.Select(s => s.Name));
        Assert.False(menu.IsLoaded);
        Assert.Null(SceneObject.Find("Title"));
    }

    [Fact]
    public void Objects_kept_across_loads_survive_with_their_whole_tree()
    {
        using var rt = Start();
        rt.Scenes.LoadNow("Menu");
        var boot = new SceneObject("Boot");
        var service = new SceneObject("Service");
        service.Transform.SetParent(boot.Transform);
        service.AddComponent<LoadMarker>();
        // Called on a child on purpose: the whole tree up to its root Boot moves to the kept
        // scene, and Service stays attached.
        SceneObject.KeepAcrossLoads(service);
        calls.Clear();

        rt.Scenes.LoadNow("Level");
        // A second load shows that the kept scene is not treated as one of the scenes to replace.
        rt.Scenes.LoadNow("Extra");
        Assert.DoesNotContain("Service.Destroy", calls);
        Assert.False(boot.IsDestroyed);
        Assert.Same(boot.Scene, service.Scene);
        Assert.Equal(SceneCollection.KeptSceneName, boot.Scene!.Name);
        Assert.Same(service, SceneObject.Find("Service"));
        Assert.True(service.ActiveInHierarchy);
    }

    [Fact]
    public void A_queued_load_happens_at_the_end_of_the_frame_and_its_objects_start_on_the_next()
    {
        using var rt = Start();
        rt.Scenes.LoadNow("Menu");
        // Lets Title start now, so that its start is not among the calls recorded below.
        rt.Step();
        calls.Clear();
        var title = SceneObject.FindComponent<LoadMarker>()!;
        title.OnUpdateDo = () => SceneManager.LoadScene("Level");

        rt.Step();
        // The load asked for in the update waits until the late update is over, which still sees
        // Menu. Hero is created in this frame but starts in the next.
        Assert.Equal(["Title.Late in Menu", "Title.Destroy", "Hero.Create"], calls);
        Assert.Equal("Level", SceneManager.ActiveScene.Name);
        calls.Clear();
        rt.Step();
        Assert.Equal(["Hero.Start", "Hero.Late in Level"], calls);
    }

    [Fact]
    public void A_load_queued_between_frames_happens_before_the_next_frame()
    {
        using var rt = Start();
        SceneManager.LoadScene("Menu");
        // Queueing alone creates nothing; the scene cannot be found until a Step runs.
        Assert.Null(SceneManager.GetSceneByName("Menu"));
        rt.Step();
        // The load comes first in this Step, so Title is created, started and updated in one and
        // the same frame.
        Assert.Equal(["Title.Create", "Title.Start", "Title.Late in Menu"], calls);
    }

    [Fact]
    public void Unknown_scenes_are_refused_when_asked_for()
    {
        using var rt = Start();
        // The name is checked at the call, even for a queued load, so the caller gets the error
        // and not the frame loop.
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nowhere"));
        Assert.Throws<ArgumentException>(() => rt.Scenes.LoadNow("Nowhere"));
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene(""));
    }

    [Fact]
    public void A_bad_scene_changes_nothing_whether_loaded_now_or_queued()
    {
        using var rt = Start();
        rt.Scenes.LoadNow("Menu");
        var e = Assert.Throws<FormatException>(() => rt.Scenes.LoadNow("Broken"));
        Assert.StartsWith("Broken: unknown component type \"NoSuchThing\"", e.Message);
        // The failed load leaves the old scene in place, so a document must prove readable before
        // anything is unloaded.
        Assert.Equal(["Menu"], rt.Scenes.Loaded.Select(s => s.Name));
        Assert.NotNull(SceneObject.Find("Title"));

        // A queued load has no caller left to throw to: Step returns normally and the problem goes
        // to the log.
        SceneManager.LoadScene("Broken");
        rt.Step();
        Assert.Equal("Menu", SceneManager.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("Title"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("\"Broken\" was not loaded") && m.Contains("NoSuchThing"));
        // The frame loop goes on.
        rt.Step();
        // Two Steps make two frames; neither LoadNow nor the failed load counts as one.
        Assert.Equal(2, Time.FrameCount);
    }

    [Fact]
    public void Find_sees_only_active_objects_and_FindComponent_only_enabled_components_unless_asked()
    {
        using var rt = Start();
        rt.Scenes.LoadNow("Menu");
        Assert.Null(SceneObject.Find("Hidden"));
        Assert.NotNull(SceneObject.Find("Title"));

        // RootObjects lists inactive objects too, which is how Hidden can be reached when Find
        // does not see it.
        var hiddenMarker = rt.Scenes.ActiveScene.RootObjects.Single(o => o.Name == "Hidden").AddComponent<LoadMarker>();
        var title = SceneObject.Find("Title")!;
        var first = title.GetComponent<LoadMarker>()!;
        var second = title.AddComponent<LoadMarker>();

        Assert.Same(first, SceneObject.FindComponent<LoadMarker>());
        first.Enabled = false;
        // The second marker on the same object is found though the first is switched off.
        Assert.Same(second, SceneObject.FindComponent<LoadMarker>());
        second.Enabled = false;
        Assert.Null(SceneObject.FindComponent<LoadMarker>());
        // Despite its name, includeInactive also brings back components that are switched off on
        // an active object.
        Assert.Same(first, SceneObject.FindComponent<LoadMarker>(includeInactive: true));

        title.SetActive(false);
        Assert.Null(SceneObject.Find("Title"));
        Assert.Same(first, SceneObject.FindComponent(typeof(LoadMarker), includeInactive: true));
        EngineObject.DestroyImmediate(title);
        // With Title destroyed, the marker on the inactive object is the one left to find.
        Assert.Same(hiddenMarker, SceneObject.FindComponent<LoadMarker>(includeInactive: true));
    }
}
