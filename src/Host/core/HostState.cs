using Vorn.Engine;
using zarn;

namespace vorn.framework;

/// <summary>
/// Puts the host's process-wide state back as a fresh process has it, after a run's frame loop is gone, so the next run in
/// the same process (the Player's tests) boots from scratch: the Lua environment, the open bundles and the bundle
/// manager's tables, the asset caches, the atlas registry, the file store's directories and switches, the scheduler.
/// Internal: a script must never be able to pull the host out from under itself.
/// </summary>
internal static class HostState
{
    public static void Reset()
    {
        try
        {
            if (LuaManager.IsInit()) LuaManager.Instance.Dispose();
        }
        finally
        {
            LoaderUpdate.Reset();
            LuaFileHelper.Inst.SetReadAndWriteDir("");
            LuaFileHelper.Inst.SetReadOnlyDir("");
            LuaFileHelper.useXxTea = true;
            LuaFileHelper.readOnlyDirFlag = false;
            LuaFileHelper.xxteaKey = null;
            LuaFileHelper.ResetKeyWarning();
            TimeManager.ResetShared();
            AssetBundle.UnloadAllAssetBundles(false);
            GameAssetBundleHelper.loadedAssetBundles.Clear();
            GameAssetBundleHelper.loadingAssetBundles.Clear();
            GameAssetBundleHelper.m_dependsList = null;
            GameAssetHelper.loadedAssets.Clear();
            SpriteAtlasHelper.reset();
            SpriteAtlasHelper.multipleSprites.Clear();
            BuiltinResources.ClearCache();
        }
    }
}
