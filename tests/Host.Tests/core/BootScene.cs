using Vorn.Engine;
using Vorn.Host.Tests.Assets;
using vorn.framework;
using zarn;

namespace Vorn.Host.Tests.Core;

/// <summary>
/// A headless loop over temporary persistent and streaming directories (through <see cref="BundleFolder"/>) whose first
/// scene, "First", carries the boot component on "Launch" with the given launch settings, plus an object "Scene".
/// Puts the host back as a fresh process has it on dispose.
/// </summary>
internal sealed class BootScene : IDisposable
{
    public readonly BundleFolder Folder = new();

    public BootScene()
    {
        vorn.framework.Log.Enable = true;
        LuaFileHelper.xxteaKey = null;
    }

    public GameRuntime Runtime => Folder.Runtime;

    public string Persistent => AppPaths.PersistentDataPath + "/";

    public string Streaming => AppPaths.StreamingAssetsPath + "/";

    public IEnumerable<string> Errors => Folder.Errors;

    public static void WriteFile(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Loads "First" now, with <paramref name="fieldsJson"/> as the boot component's field values; returns the component.</summary>
    public LuaGameLaunch Load(string fieldsJson = "{}")
    {
        string scene = $$"""
            { "objects": [
                { "name": "Launch", "components": [ { "type": "LuaGameLaunch", "fields": {{fieldsJson}} } ] },
                { "name": "Scene" }
            ] }
            """;
        Runtime.Scenes.Source = name => name == "First" ? scene : null;
        Runtime.Scenes.LoadNow("First");
        return SceneObject.Find("Launch")!.GetComponent<LuaGameLaunch>()!;
    }

    public void Steps(int frames)
    {
        for (int i = 0; i < frames; i++) Runtime.Step();
    }

    public void Dispose()
    {
        try { HostState.Reset(); }
        finally { Folder.Dispose(); }
    }
}
