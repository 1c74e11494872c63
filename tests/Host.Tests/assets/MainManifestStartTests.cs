/*
 * Drives LuaManager from the first read of its Instance to a running main script, with files in a
 * BundleFolder and frames stepped by hand. The constructor writes the script before a test touches
 * Instance. One test then supplies a manifest bundle and waits for the start, the other omits it
 * and waits for the error.
 */
using Vorn.Engine;
using vorn.framework;
using zarn;

namespace Vorn.Host.Tests.Assets;

/// <summary>The VM manager's creation, through the bundle manager's main manifest, with no shortcut into its callback.</summary>
public sealed class MainManifestStartTests : IDisposable
{
    private readonly BundleFolder f = new();

    public MainManifestStartTests()
    {
        Directory.CreateDirectory(f.Fixture.Streaming + "LuaScripts");
        File.WriteAllText(f.Fixture.Streaming + "LuaScripts/Main.lua.txt", "started = true");
        // Main.lua.txt is written above as plain text, so the switch goes off before a script is
        // read.
        LuaFileHelper.useXxTea = false;
    }

    public void Dispose() => f.Dispose();

    [Fact]
    public void Creating_the_manager_starts_Lua_once_the_manifest_bundle_has_loaded()
    {
        f.Manifest(("ui", ["atlas_main"]), ("atlas_main", []));
        var manager = LuaManager.Instance;
        Assert.Null(manager.GetLuaEnv());

        f.StepUntil(() => manager.HasGameStart);

        Assert.True(manager.GetLuaEnv()!.GetGlobal<bool>("started"));
        Assert.Equal(new[] { "atlas_main" }, GameAssetBundleHelper.m_dependsList!["ui"]);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Without_a_manifest_bundle_an_error_is_logged_and_Lua_never_starts()
    {
        var manager = LuaManager.Instance;

        f.StepUntil(() => f.Errors.Contains("[Error] assetBundle is null"));
        // Five further frames give a late start the chance to show before its absence is asserted.
        for (int i = 0; i < 5; i++) f.Runtime.Step();

        Assert.Null(manager.GetLuaEnv());
        Assert.False(manager.HasGameStart);
        Assert.Empty(GameAssetBundleHelper.loadingAssetBundles);
    }
}
