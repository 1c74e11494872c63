/*
 * Runs one Lua script against ResourcesHelper, SpriteAtlasHelper and GameAssetHelper, then checks
 * from C# what it left in global variables. Bundles must be in place and the host started before
 * the script runs; its asynchronous calls finish only while the loop steps the runtime.
 */
using Vorn.Engine;
using Vorn.Host.Tests.Lua;
using vorn.framework;

namespace Vorn.Host.Tests.Assets;

/// <summary>The loaders as the scripts reach them: through the binding's exports, with Lua functions as callbacks.</summary>
public sealed class ResourcesHelperLuaTests
{
    [Fact]
    public void A_script_loads_a_template_instance_and_atlas_sprites_and_gets_its_callbacks()
    {
        using var h = new LuaHost();
        // Built on the host's own fixture, so that the bundles land where the scripts' loads look
        // for them.
        var f = new AssetFolder(on: h.Fixture);
        f.TemplateBundle("ui", "title", AssetFolder.Template("Title"));
        f.AtlasBundle("atlas_icons", "icons", "coin", "gem");
        h.Ro("LuaScripts/Main.lua.txt", "");
        h.Start();

        h.Manager.SafeDoString("""
            local R = host.vorn.framework.ResourcesHelper
            local S = host.vorn.framework.SpriteAtlasHelper
            local canvas = host.Vorn.Engine.SceneObject('Canvas')
            local title = R.LoadGameObject('UI/Title', 'ui', canvas)
            titleName = title.Name
            underCanvas = title.Transform.Parent.SceneObject == canvas
            coinName = S.GetSprite('coin', 'Icons').Name
            missing = S.GetSprite('star', 'Icons')
            nothing = R.CreateInstance(nil, nil)
            defaultSwitch = R.useAssetBundle
            R.useAssetBundle = false
            R.LoadPublicAssetAsync('UI/Title', 'ui', function(root) templateRoot = root end)
            R.LoadGameObjectAsync('UI/Title', 'ui', canvas, function(obj) asyncName = obj.Name end)
            S.LoadSpriteAtlasAnsyc('icons', 'atlas_icons', function(atlas) gemName = atlas:GetSprite('gem').Name end)
            """);
        // Checked before stepping, so that an error in the script body is not mistaken for one
        // from a later callback.
        Assert.Empty(h.Errors);
        // Steps until at most one bundle is listed as loading, no routine runs and the last
        // callback has set gemName. The bound of 200,000 steps turns a lost callback into a failed
        // assertion instead of a hang.
        for (int i = 0; i < 200_000 && (GameAssetBundleHelper.loadingAssetBundles.Count > 1 || h.Runtime.Routines.Count > 0 || h.Global<string>("gemName") is null); i++)
        {
            h.Runtime.Step();
            Thread.Yield();
        }

        Assert.Empty(h.Errors);
        Assert.Equal("Title(Clone)", h.Global<string>("titleName"));
        Assert.True(h.Global<bool>("underCanvas"));
        Assert.Equal("coin", h.Global<string>("coinName"));
        Assert.Null(h.Global<object>("missing"));
        Assert.Null(h.Global<object>("nothing"));
        Assert.True(h.Global<bool>("defaultSwitch"));
        Assert.False(ResourcesHelper.useAssetBundle);
        Assert.Equal("Title(Clone)", h.Global<string>("asyncName"));
        Assert.Equal("gem", h.Global<string>("gemName"));
        var root = h.Global<SceneObject>("templateRoot");
        // The script received the cached template's own root, not a copy; the cache key is the
        // name exactly as the script gave it.
        Assert.Same(((ObjectTemplate)GameAssetHelper.loadedAssets["UI/Title"]).Root, root);
        Assert.Contains(h.Log.Messages(LogLevel.Warning), w => w == "star" + SpriteAtlasHelper.SpriteMissing);

        // The flag is set after the call in the same chunk, so it stays unset if unloading raises
        // an error.
        h.Manager.SafeDoString("host.vorn.framework.GameAssetHelper.UnloadAsset('UI/Title') unloaded = true");
        Assert.True(h.Global<bool>("unloaded"));
        Assert.False(EngineObject.IsAlive(root));
    }
}
