using System.Collections;
using System.Collections.Immutable;
using Vorn.Engine;
using vorn.framework;
using Vorn.LuaBinding.Exports;
using zarn;

/// <summary>
/// The export lists of the Lua binding, read once when an environment starts (<see cref="LuaExports.CreateRegistry"/>):
/// the types whose public members scripts may use, the function shapes Lua functions are converted into, and the
/// members left out. Classes and delegate types may instead carry the export marker (<c>[LuaExport]</c>).
/// Later subsystems add their classes here. Every other public type of the engine and the host stays reachable by
/// full name through the binding's general access; of the .NET runtime, scripts reach only what is listed here.
/// The lists are the host's alone and fixed: a script, or host code, that could edit them would widen what the next
/// environment exports.
/// </summary>
public static class LuaExportConfig
{
    /// <summary>Types exported with all their public members (generic methods excepted). Duplicates have no effect.</summary>
    [HostOnly]
    public static readonly ImmutableArray<Type> ExportList =
    [
        // The .NET runtime: the root object, a list of integers, the one-text callback, the collector's control class,
        // and the single-precision math functions (the engine has no math class of its own).
        typeof(object),
        typeof(List<int>),
        typeof(Action<string>),
        typeof(GC),
        typeof(MathF),

        // The engine's persistent key-value store.
        typeof(Preferences),

        // Scene structure.
        typeof(EngineObject),
        typeof(SceneObject),
        typeof(Component),
        typeof(Behaviour),
        typeof(ScriptComponent),
        typeof(Transform),
        typeof(Scene),
        typeof(SceneManager),
        typeof(ObjectTemplate),

        // Math values.
        typeof(Vector2),
        typeof(Vector3),
        typeof(Vector2Int),
        typeof(Quaternion),
        typeof(Color),
        typeof(Rect),
        typeof(Ray),
        typeof(LayerMask),

        // Application services.
        typeof(Time),
        typeof(Application),
        typeof(Screen),
        typeof(Input),
        typeof(KeyCode),
        typeof(EngineLog),
        typeof(AppPaths),
        typeof(GameRandom),
        typeof(BuiltinResources),
        typeof(TextAsset),
        typeof(WebRequest),
        typeof(WebForm),

        // Routines and waits (the engine's side of per-frame animation by script).
        typeof(Routine),
        typeof(AsyncOperation),
        typeof(WaitForSeconds),
        typeof(WaitForSecondsRealtime),

        // Rendering.
        typeof(Camera),
        typeof(SpriteRenderer),
        typeof(Sprite),
        typeof(SpriteAtlas),
        typeof(TextLabel),
        typeof(TextAlignment),
        typeof(Texture),
        typeof(RenderTexture),
        typeof(Material),
        typeof(Shader),
        typeof(ShaderVariantCollection),
        typeof(Font),
        typeof(Graphics),

        // Skeletal animation data.
        typeof(Skeleton),

        // Audio.
        typeof(AudioSource),
        typeof(AudioClip),

        // Physics.
        typeof(Physics2D),
        typeof(Collider2D),
        typeof(BoxCollider2D),
        typeof(CircleCollider2D),
        typeof(Physics),
        typeof(Collider),
        typeof(BoxCollider),
        typeof(RaycastHit),

        // The host's classes.
        typeof(LuaGameLaunch),
        typeof(PhoneHelper),
        typeof(LuaFileHelper),
        typeof(GameAssetBundleHelper),
        typeof(LoaderUpdate),
        typeof(GameAssetHelper),
        typeof(ResourcesHelper),
        typeof(HttpRequest),
        typeof(TweenEaseType),
        typeof(TweenHelper),
        typeof(TweenItem),
        typeof(GameItem),
        typeof(GameSaveManger),
        typeof(TimeManager),
        // The generator's placed rooms, so scripts can walk a layout.
        typeof(List<Room>),
        // The closed lists and dictionaries the host's classes hand to scripts, with all their members (Add, Remove,
        // assignment by index): the item records' number lists, the inventory's items, the sprite helpers' lists, the
        // bundles' dependencies and the timing probes (with their stopwatches).
        typeof(List<float>),
        typeof(List<string>),
        typeof(List<Sprite>),
        typeof(List<GameItem>),
        typeof(Dictionary<string, List<string>>),
        typeof(Dictionary<string, System.Diagnostics.Stopwatch>),
        typeof(System.Diagnostics.Stopwatch),
        // Music and effects.
        typeof(AudioHelper),
        typeof(AudioItem),
        // Rewarded video advertisements and the SDK's start-up.
        typeof(GameAdManger),
        typeof(GameAdVido),
        // UI: the recycling list, the animation-end and click hooks, the events of the engine's widgets (each takes a
        // Lua function as a listener), and the name index of the Lua-scripted component.
        typeof(LoopScrollView),
        typeof(UIAnim),
        typeof(UIPointerClick),
        typeof(ListenerList<bool>),
        typeof(ListenerList<float>),
        typeof(ListenerList<int>),
        typeof(ListenerList<string>),
        typeof(ListenerList<Vector2>),
        typeof(OrderedDictionary<string, SceneObject>),

        // Motion: keyframed curves, clips and their players, the state machine and its controller.
        typeof(CurveKey),
        typeof(Curve),
        typeof(CurveWrap),
        typeof(CurveTangents),
        typeof(MotionClip),
        typeof(ClipCurve),
        typeof(ClipEvent),
        typeof(ClipWrap),
        typeof(ClipState),
        typeof(ClipPlayer),
        typeof(StatePlayer),
        typeof(StateUpdateMode),
        typeof(StateController),
        typeof(ControllerState),
        // Renderers that build their own geometry, and 2D bodies.
        typeof(GeometryRenderer),
        typeof(ParticleEmitter),
        typeof(ParticleSpace),
        typeof(LineStrip),
        typeof(ColorGradient),
        typeof(SkeletonRenderer),
        typeof(RigidBody2D),
        // The tween library.
        typeof(MotionSystem),
        typeof(Tweens),
        typeof(TweenShortcuts),
        typeof(TweenScheduler),
        typeof(Tween),
        typeof(Ease),
        typeof(Easing),
        typeof(LoopKind),
        typeof(TweenUpdate),
        typeof(TweenCallback),
    ];

    /// <summary>
    /// Delegate types Lua functions are converted into where the host stores or calls them, prepared when an environment
    /// starts. <see cref="IEnumerator"/> stands for the per-frame routine a script implements as a Lua function.
    /// </summary>
    [HostOnly]
    public static readonly ImmutableArray<Type> FunctionShapeList =
    [
        typeof(Action),
        typeof(Action<SpriteAtlas>),
        typeof(Func<Vorn.LuaBinding.LuaTable, int>),
        typeof(Func<double, double, double>),
        typeof(Func<Vorn.LuaBinding.LuaTable, string, Vorn.LuaBinding.LuaTable>),
        typeof(Action<string>),
        typeof(Action<double>),
        typeof(Action<int>),
        typeof(Action<int, int, SceneObject>),
        typeof(Action<bool, string, string>),
        typeof(Action<bool, string, string, long>),
        typeof(Action<bool, byte[], string, long>),
        typeof(Action<string, long>),
        typeof(Action<long, long>),
        typeof(Action<int, int>),
        typeof(Action<bool, int>),
        typeof(Action<int, float, float>),
        typeof(Action<SceneObject, string, int>),
        typeof(Action<SceneObject, string, float, float>),
        typeof(Action<bool>),
        typeof(Action<Vector2>),
        typeof(IEnumerator),
        typeof(Action<string, string>),
        typeof(Action<byte[]>),
        typeof(Action<SceneObject, float, float>),
        typeof(Action<SceneObject>),
        typeof(Action<float>),
        typeof(Action<float, float>),
        typeof(Action<AudioClip>),
        // UI: the injection walk, the recycling list's cell callback and the on-screen keyboard's events.
        typeof(Action<SceneObject, string>),
        typeof(Action<LoopScrollView, int, int, SceneObject>),
        typeof(Action<KeyboardResult>),
        // Tween callbacks and the setters of value tweens.
        typeof(TweenCallback),
        typeof(Action<Vector3>),
        typeof(Action<Color>),
    ];

    /// <summary>
    /// Members left out of every binding: the type's full name, the member name (".ctor" for constructors) and, to leave
    /// out one overload only, its parameter types' full names. These are the engine's members that only the host may use
    /// (the engine cannot carry the host-only marker): the frame loop and its platform, renderer, main-thread queue, clock,
    /// input state and frame, the scene source, the directories and the default one's place in the user's home, the
    /// content limits, the log's sinks, everything that reads or writes a file by a path of its own (bundles, textures,
    /// clips and content folders from any path, image writing), the loaders' registration, and the collector's blocking or
    /// region controls. Scripts reach files only through the host's file services, which keep them inside the data
    /// directories. Also what the runtime disposes at shutdown.
    /// </summary>
    [HostOnly]
    public static readonly ImmutableArray<ImmutableArray<string>> BlackList =
    [
        ["Vorn.Engine.GameRuntime", ".ctor"],
        ["Vorn.Engine.GameRuntime", "CreateHeadless"],
        ["Vorn.Engine.GameRuntime", "Step"],
        ["Vorn.Engine.GameRuntime", "Run"],
        ["Vorn.Engine.GameRuntime", "Dispose"],
        ["Vorn.Engine.GameRuntime", "Platform"],
        ["Vorn.Engine.GameRuntime", "Renderer"],
        ["Vorn.Engine.GameRuntime", "MainThread"],
        ["Vorn.Engine.GameRuntime", "Source"],
        ["Vorn.Engine.GameRuntime", "Input"],
        ["Vorn.Engine.GameRuntime", "Frame"],
        ["Vorn.Engine.GameRuntime", "Overlay"],
        ["Vorn.Engine.GameRuntime", "SendQuit"],
        ["Vorn.Engine.GameRuntime", "Directories"],
        ["Vorn.Engine.GameRuntime", "Limits"],
        ["Vorn.Engine.GameRuntime", "Log"],
        ["Vorn.Engine.SceneCollection", "Source"],
        ["Vorn.Engine.AppPaths", "PersistentDataPath"],
        ["Vorn.Engine.AppPaths", "StreamingAssetsPath"],
        ["Vorn.Engine.AppPaths", "DataPath"],
        ["Vorn.Engine.AppPaths", "GameName"],
        ["Vorn.Engine.GameDirectories", "DefaultPersistentDataPath"],
        ["Vorn.Engine.EngineLog", "AddSink"],
        ["Vorn.Engine.EngineLog", "RemoveSink"],
        ["Vorn.Engine.FileLogSink", ".ctor"],
        ["Vorn.Engine.ConsoleLogSink", ".ctor"],
        ["Vorn.Engine.MemoryLogSink", ".ctor"],
        ["Vorn.Engine.DebugOverlay", ".ctor"],
        ["Vorn.Engine.PngWriter", "Write"],
        ["Vorn.Engine.Image", "SavePng"],
        ["Vorn.Engine.Texture", "FromFile"],
        ["Vorn.Engine.AudioClip", "FromFile"],
        ["Vorn.Engine.AssetBundle", "LoadFromFile"],
        ["Vorn.Engine.AssetBundle", "LoadFromFileAsync"],
        ["Vorn.Engine.AssetBundle", "RegisterReader"],
        ["Vorn.Engine.AssetBundle", "UnloadAllAssetBundles"],
        ["Vorn.Engine.ContentFolder", "Open"],
        ["Vorn.Engine.ContentFolder", "Mount"],
        ["Vorn.Engine.GameRuntime", "Attach"],
        ["Vorn.Engine.LogSinks", "Add"],
        ["Vorn.Engine.LogSinks", "Remove"],
        ["Vorn.Engine.BuiltinResources", "Register"],
        ["System.GC", "TryStartNoGCRegion"],
        ["System.GC", "EndNoGCRegion"],
        ["System.GC", "RegisterNoGCRegionCallback"],
        ["System.GC", "RegisterForFullGCNotification"],
        ["System.GC", "CancelFullGCNotification"],
        ["System.GC", "WaitForFullGCApproach"],
        ["System.GC", "WaitForFullGCComplete"],
        ["System.GC", "WaitForPendingFinalizers"],
        ["System.GC", "SuppressFinalize"],
        ["System.GC", "ReRegisterForFinalize"],
        ["System.GC", "AddMemoryPressure"],
        ["System.GC", "RemoveMemoryPressure"],
        ["System.GC", "RefreshMemoryLimit"],
    ];
}
