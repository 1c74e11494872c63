/*
 * Pins down how PathManager turns names into paths and asset names. The first tests build a
 * BundleFolder, since bundle paths depend on the engine directories and on which copies exist; the
 * rest are pure string rules, given as tables of input and result.
 */
using Vorn.Engine;
using vorn.framework;

namespace Vorn.Host.Tests.Assets;

public sealed class PathManagerTests
{
    [Theory]
    [InlineData(true, true, "persistent")]
    [InlineData(false, true, "streaming")]
    [InlineData(false, false, "streaming")]
    [InlineData(true, false, "persistent")]
    public void A_bundle_resolves_to_the_signed_persistent_copy_when_there_is_one(bool inPersistent, bool inStreaming, string expected)
    {
        using var f = new BundleFolder();
        if (inPersistent) f.Bundle("ui", persistent: true);
        if (inStreaming) f.Bundle("ui");
        f.SignDownloads(inPersistent ? ["ui"] : []);

        string dir = expected == "persistent" ? PathManager.Path_Persistent_Bundle : PathManager.Path_Streaming_Bundle;
        Assert.Equal(dir + "ui", PathManager.GetBundlePath("ui"));
        Assert.Equal(dir + "ui", PathManager.GetMainfestPath("ui"));
    }

    [Fact]
    public void Directories_follow_the_engine_paths_and_the_platform_folder()
    {
        using var f = new BundleFolder();
        Assert.Equal(f.Root + "/persistent/AssetBundles/Android/", PathManager.Path_Persistent_Bundle);
        Assert.Equal(f.Root + "/streaming/AssetBundles/Android/", PathManager.Path_Streaming_Bundle);
        Assert.Equal(AppPaths.DataPath + "/Resources/", PathManager.Path_Resources);
    }

    [Fact]
    public void White_space_is_trimmed_from_the_whole_path_only_for_bundle_paths()
    {
        using var f = new BundleFolder();
        // The trim acts on directory plus name: the leading space lies inside the joined path and
        // stays, while the trailing one ends it and goes.
        Assert.Equal(PathManager.Path_Streaming_Bundle + " UI", PathManager.GetBundlePath(" UI "));
        Assert.Equal(PathManager.Path_Streaming_Bundle + " UI ", PathManager.GetMainfestPath(" UI "));
    }

    [Theory]
    [InlineData("Hero(Clone)", "Hero")]
    [InlineData("Hero (1)", "Hero ")]
    [InlineData("(x)", "(x)")]
    [InlineData("a(b)(c)", "a(b)")]
    [InlineData("Plain", "Plain")]
    public void DeleteClone_cuts_at_the_last_parenthesis_unless_it_leads(string name, string expected) =>
        Assert.Equal(expected, PathManager.DeleteClone(name));

    [Theory]
    [InlineData("Effects/Fire.x", "effects/fire")]
    [InlineData("act1.2/Boss.x", "act1")]
    [InlineData("Boss", "boss")]
    [InlineData("", "")]
    [InlineData("ÄRGER.txt", "ärger")]
    public void GetDeleteSuffix_keeps_what_precedes_the_first_dot_lower_cased(string name, string expected) =>
        Assert.Equal(expected, PathManager.GetDeleteSuffix(name));

    [Theory]
    [InlineData("UI/Panels/Main", "main")]
    [InlineData("Main", "main")]
    [InlineData("UI/", "")]
    [InlineData(@"UI\Main", @"ui\main")]
    public void GetRealName_keeps_what_follows_the_last_slash_lower_cased(string name, string expected) =>
        Assert.Equal(expected, PathManager.GetRealName(name));

    [Theory]
    [InlineData("UI/Hero(Clone)", "hero")]
    [InlineData("(Clone)/Boss (2)", "boss ")]
    public void GetAssetName_combines_the_rules(string name, string expected) =>
        Assert.Equal(expected, PathManager.GetAssetName(name));
}
