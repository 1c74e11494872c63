using Vorn.Engine;
using vorn.framework;

/// <summary>
/// The boot component and the host's entry: the first scene carries it, and when it is created it brings up the file
/// store, the HTTP engine and the Lua VM manager, then drives one step of the load and unload scheduler every frame.
/// Its public fields are the game's launch settings, set by the first scene and read and written by the scripts.
/// Main thread only.
/// </summary>
/// <remarks>
/// It replaces the singleton base's creation hook, so it is neither registered at creation nor kept across scene loads;
/// <see cref="ComponentSingleton{T}.Instance"/> finds it by type when first asked.
/// </remarks>
public class LuaGameLaunch : ComponentSingleton<LuaGameLaunch>
{
    /// <summary>Name of the scene object that <see cref="VisibleGame"/> hides and shows.</summary>
    private const string SceneObjectName = "Scene";

    /// <summary>Whether script and data files are enciphered; copied into <see cref="LuaFileHelper.useXxTea"/> at start-up. Default false.</summary>
    public bool useXxTea = false;

    /// <summary>Setting for the scripts; the host does not read it. Default true.</summary>
    public bool useAssetBundle = true;

    /// <summary>Setting for the scripts; the host does not read it. Default false.</summary>
    public bool useHovBattle = false;

    /// <summary>Target frame rate in frames per second given to the engine at start-up. Default 60.</summary>
    public int frameRate = 60;

    /// <summary>Design resolution in pixels (width, height) for the scripts; the host does not read it. Default (1280, 720).</summary>
    public Vector2Int FixScreenRatio = new(1280, 720);

    /// <summary>Setting for the scripts; the host does not read it. Default false.</summary>
    public bool openLuaProfiler = false;

    // Set once the start-up sequence has run to its end; an exception in any step leaves it false for good.
    private bool startFinish = false;

    /// <summary>When true the file store ignores the read-and-write directory; copied into <see cref="LuaFileHelper.readOnlyDirFlag"/> at start-up. Default false.</summary>
    public bool readOnlyDirFlag = false;

    /// <summary>Setting for the scripts; the host does not read it. Default false.</summary>
    public bool showOnGUIFlag = false;

    /// <summary>Quality level for the scripts; the host does not read it. Default <see cref="LODLevel.High"/>.</summary>
    public LODLevel lod_Level = LODLevel.High;

    // The "Scene" object that VisibleGame(false) hid, for VisibleGame(true) to show again.
    private SceneObject? scene = null;

    /// <summary>
    /// The start-up sequence, in order: target frame rate, file store directories and file list, the store's two switches,
    /// the HTTP engine hosted here, the Lua VM manager. Nothing is caught: a failing step ends the sequence (the engine logs
    /// it) and the per-frame scheduler step never runs. A second boot component while one exists (a script's
    /// <c>AddComponent</c>, say) runs none of it: it logs one error and removes itself, as the singleton base does.
    /// </summary>
    protected override void OnCreate()
    {
        startFinish = false;
        if (RefuseSecondInstance()) return;
        Time.TargetFrameRate = frameRate;
        LuaFileHelper.Inst.Init();
        // The list is read before the switches are copied, so it is found with the store's defaults whatever
        // readOnlyDirFlag says: a list shipped by an update in the read-and-write directory still counts.
        LuaFileHelper.Inst.initFileSet();
        LuaFileHelper.useXxTea = useXxTea;
        LuaFileHelper.readOnlyDirFlag = readOnlyDirFlag;
        HttpRequest.Inst.StartHttpEngine(this, "");
        // Lua itself comes up later, when the main bundle's manifest has loaded.
        LuaManager.Instance.Startup();
        startFinish = true;
    }

    /// <summary>One step of the load and unload scheduler per frame, once start-up has finished.</summary>
    protected override void OnUpdate()
    {
        // The loop calls this hook only while the game runs, so being here means the application is playing.
        if (startFinish) LoaderUpdate.Inst.Update();
    }

    /// <summary>
    /// Hides (<paramref name="visible"/> false) or shows again (true) the scene object named "Scene". Hiding looks the object
    /// up among the active ones and remembers it; showing reactivates the remembered object without a new lookup, and does
    /// nothing when none is remembered.
    /// </summary>
    /// <remarks>
    /// Hiding twice would find nothing the second time (the object is already inactive) and forget it, leaving the game
    /// hidden for good; so a lookup that finds nothing keeps an object this component hid and that is still hidden.
    /// </remarks>
    public void VisibleGame(bool visible)
    {
        if (!visible)
        {
            var found = SceneObject.Find(SceneObjectName);
            if (found is not null)
            {
                scene = found;
                found.SetActive(false);
            }
            else if (scene is null || !IsAlive(scene) || scene.ActiveSelf)
            {
                scene = null;
            }
            return;
        }
        if (scene is not null && IsAlive(scene)) scene.SetActive(true);
    }

    /// <summary>Hides the game scene: <c>VisibleGame(false)</c>.</summary>
    public void PauseGame() => VisibleGame(false);

    /// <summary>Shows the game scene again: <c>VisibleGame(true)</c>.</summary>
    public void ResumeGame() => VisibleGame(true);

    /// <summary>Raises a <see cref="NullReferenceException"/> on purpose, so the game can check its crash reporting. Does nothing else.</summary>
    public static void testCrashes()
    {
        throw new NullReferenceException("testCrashes: deliberate null reference");
    }

    /// <summary>Profiler hook for the scripts; this host has no Lua profiler, so it does nothing.</summary>
    public void OpenLuaProfiler() { }

    /// <summary>Focus changes need nothing from the boot component.</summary>
    protected override void OnApplicationFocus(bool focused) { }

    /// <summary>Pause changes need nothing from the boot component.</summary>
    protected override void OnApplicationPause(bool paused) { }
}
