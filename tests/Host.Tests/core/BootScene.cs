using Vorn.Engine;
using Vorn.Host.Tests.Assets;
using vorn.framework;
using zarn;

namespace Vorn.Host.Tests.Core;

/// <summary>
/// The shared host fixture (through <see cref="BundleFolder"/>: a headless loop over temporary persistent and streaming
/// directories, and a host context) whose first scene, "First", carries the boot component on "Launch" with the given
/// launch settings, plus an object "Scene". The file store starts as a fresh host's does: its key comes from the
/// settings file, and its directories from the boot component.
/// </summary>
internal sealed class BootScene : IDisposable
{
    public readonly BundleFolder Folder = new();

    public GameRuntime Runtime => Folder.Runtime;

    public string Persistent => Folder.Fixture.Persistent;

    public string Streaming => Folder.Fixture.Streaming;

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

    public void Dispose() => Folder.Dispose();
}
