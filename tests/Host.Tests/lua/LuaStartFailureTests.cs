/*
 * Checks the reason the Lua manager gives when the main asset bundle cannot be used, and that a
 * good one gives none. Each test prepares the content folder, takes the manager and steps frames
 * until startup has failed or the game has started.
 */
using Vorn.Host.Tests.Assets;
using vorn.framework;

namespace Vorn.Host.Tests.Lua;

/// <summary>Why Lua never started, when the main bundle cannot start it.</summary>
public sealed class LuaStartFailureTests : IDisposable
{
    private readonly BundleFolder f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_missing_main_bundle_is_named()
    {
        var manager = LuaManager.Instance;
        f.StepUntil(() => manager.StartFailure is not null);

        Assert.StartsWith("the main bundle ", manager.StartFailure);
        Assert.EndsWith("AssetBundles/Android/Android could not be opened; is this a built content folder?", manager.StartFailure);
    }

    [Fact]
    public void A_main_bundle_without_its_manifest_is_named()
    {
        // The bundle exists under the platform's name but has no manifest, so opening it succeeds
        // and the failure comes from the step after.
        f.Bundle(PathManager.platform);
        var manager = LuaManager.Instance;
        f.StepUntil(() => manager.StartFailure is not null);

        Assert.EndsWith("AssetBundles/Android/Android holds no manifest", manager.StartFailure);
        Assert.Contains("[Error] mainfest is null", f.Errors);
    }

    [Fact]
    public void A_manifest_that_loads_is_no_failure()
    {
        f.Manifest();
        Directory.CreateDirectory(f.Fixture.Streaming + "LuaScripts");
        // An empty file is a valid Lua chunk, so the game can start without any script behaviour.
        File.WriteAllText(f.Fixture.Streaming + "LuaScripts/Main.lua.txt", "");
        LuaFileHelper.useXxTea = false;
        var manager = LuaManager.Instance;
        f.StepUntil(() => manager.HasGameStart);
        f.Runtime.Step();

        Assert.Null(manager.StartFailure);
    }
}
