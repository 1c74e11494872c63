/*
 * Covers which copy of a bundle gets opened when the persistent directory holds a download under
 * the same name as a shipped bundle. The constructor builds a good state: two copies of "ui" that
 * differ in their note text, an extra download "other", and a signed update manifest over both
 * downloads. A test then changes one thing and loads through GameAssetBundleHelper or asks
 * PathManager for the path. The note text or the path tells which copy won, and the warning log
 * tells why a download was refused.
 */
using System.Security.Cryptography;
using Vorn.Engine;
using vorn.framework;

namespace Vorn.Host.Tests.Assets;

/// <summary>Bundles and the main manifest in the persistent directory replace the shipped ones only when the signed update manifest vouches for them.</summary>
public sealed class DownloadedBundleTests : IDisposable
{
    private readonly BundleFolder f = new();

    /// <summary>
    /// Signing comes last because SignDownloads reads the persistent files as they are at that
    /// moment; a bundle written afterwards no longer matches its digest. xUnit builds a new
    /// instance for each test case, so each tampering starts from this same good state.
    /// </summary>
    public DownloadedBundleTests()
    {
        f.Bundle("ui", note: "shipped");
        f.Bundle("ui", persistent: true, note: "downloaded");
        f.Bundle("other", persistent: true);
        f.SignDownloads("ui", "other");
    }

    public void Dispose() => f.Dispose();

    private IEnumerable<string> Warnings => f.Log.Messages(LogLevel.Warning);

    /// <summary>
    /// Gives null when the bundle or its note is absent, so a failed load shows up as a failed
    /// comparison with "shipped" or "downloaded".
    /// </summary>
    private static string? Note(AssetBundle? bundle) => bundle?.LoadAsset<TextAsset>("note")?.Text;

    [Fact]
    public void A_signed_download_is_opened_instead_of_the_shipped_bundle()
    {
        Assert.Equal("downloaded", Note(GameAssetBundleHelper.LoadAssetBundle("ui")));
        Assert.Equal(PathManager.Path_Persistent_Bundle + "ui", PathManager.GetBundlePath("ui"));
        Assert.Empty(Warnings);
    }

    // What is done to the download, and the reason the warning gives.
    private static readonly Dictionary<string, (string Reason, Action<BundleFolder> Tamper)> Tamperings = new()
    {
        ["replaced after signing"] = ("its SHA-256 digest differs", b => b.Bundle("ui", persistent: true, note: "replaced")),
        ["not listed"] = ("does not list it", b => b.SignDownloads("other")),
        ["a forged signature"] = ("signature does not check out", b => File.WriteAllBytes(b.Fixture.Persistent + UpdateManifest.SignatureName, new byte[64])),
        ["signed with another key"] = ("signature does not check out", b => File.WriteAllText(b.Fixture.Streaming + UpdateManifest.KeyName, OtherKey())),
        ["no shipped key"] = ("ships no update key", b => File.Delete(b.Fixture.Streaming + UpdateManifest.KeyName)),
        ["no manifest"] = ("no signed update manifest", b => File.Delete(b.Fixture.Persistent + UpdateManifest.ManifestName)),
    };

    /// <summary>
    /// Only the keys travel as theory data; the test looks up the reason and the delegate by key.
    /// </summary>
    public static TheoryData<string> Tampering => new(Tamperings.Keys);

    /// <summary>
    /// A fresh key on the same curve gives a well-formed PEM, so the refusal comes from the
    /// signature check and not from an unreadable key.
    /// </summary>
    private static string OtherKey()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return key.ExportSubjectPublicKeyInfoPem();
    }

    [Theory]
    [MemberData(nameof(Tampering))]
    public void A_download_that_fails_the_check_is_refused_once_with_a_warning_and_the_shipped_copy_is_used(string tampering)
    {
        var (reason, tamper) = Tamperings[tampering];
        tamper(f);

        string? first = Note(GameAssetBundleHelper.LoadAssetBundle("ui"));
        // The first load was synchronous and stays open. It has to be closed here, or the
        // asynchronous request would be handed that same bundle and not open one again.
        GameAssetBundleHelper.UnLoadAssetBundle("ui", false);
        string? again = null;
        GameAssetBundleHelper.LoadAssetBundleAsync("ui", b => again = Note(b));
        f.StepUntil(() => again is not null);

        Assert.Equal("shipped", first);
        Assert.Equal("shipped", again);
        // Two loads were made but a single warning is expected: the refusal is not reported again
        // on the second one.
        var warning = Assert.Single(Warnings);
        Assert.StartsWith("[PathManager] refused the downloaded bundle AssetBundles/Android/ui: ", warning);
        Assert.Contains(reason, warning);
        Assert.EndsWith("; the shipped copy is used if there is one", warning);
    }

    [Fact]
    public void A_download_past_the_engines_bundle_file_limit_is_refused_before_it_is_read()
    {
        long shipped = new FileInfo(PathManager.Path_Streaming_Bundle + "ui").Length;
        long downloaded = new FileInfo(PathManager.Path_Persistent_Bundle + "ui").Length;
        Assert.True(downloaded > shipped);
        // The limit equals the shipped size exactly, so the shipped copy still passes while the
        // download, proved larger just above, does not.
        f.Runtime.Limits = new ContentLimits { BundleFileSize = shipped };

        Assert.Equal("shipped", Note(GameAssetBundleHelper.LoadAssetBundle("ui")));
        Assert.Equal("[PathManager] refused the downloaded bundle AssetBundles/Android/ui: it is larger than the bundle file limit (" + shipped + " bytes); the shipped copy is used if there is one", Assert.Single(Warnings));
    }

    [Fact]
    public void A_download_changed_after_it_was_vouched_for_is_checked_again()
    {
        // This first lookup accepts the download. The rewrite below then shows that the acceptance
        // does not outlast a change to the file.
        Assert.Equal(PathManager.Path_Persistent_Bundle + "ui", PathManager.GetBundlePath("ui"));

        f.Bundle("ui", persistent: true, note: "changed on the disk since");

        Assert.Equal(PathManager.Path_Streaming_Bundle + "ui", PathManager.GetBundlePath("ui"));
        Assert.Contains("its SHA-256 digest differs", Assert.Single(Warnings));
    }

    [Fact]
    public void An_unsigned_downloaded_main_manifest_is_refused_and_the_shipped_dependencies_are_read()
    {
        // Both manifests are for the bundle "Android", which the constructor did not sign, so the
        // persistent one is unlisted. The two dependency names differ to show which manifest was
        // read.
        f.Manifest(("ui", ["shipped_atlas"]));
        f.Manifest(persistent: true, ("ui", ["injected"]));
        bool called = false;

        GameAssetBundleHelper.LoadMainAssetBundleSync(() => called = true);
        f.StepUntil(() => called);

        Assert.Equal(["shipped_atlas"], GameAssetBundleHelper.m_dependsList!["ui"]);
        Assert.Contains(Warnings, w => w.StartsWith("[PathManager] refused the downloaded bundle AssetBundles/Android/Android: the update manifest does not list it", StringComparison.Ordinal));
    }

    [Fact]
    public void A_dependency_named_by_the_manifest_stays_inside_the_bundle_folder()
    {
        // This file has the bundle format with an empty asset list, so if the dependency name did
        // lead to it, it could be opened and would appear among the loaded bundles.
        BundleFolder.WriteFile(f.Root + "/escaped", new { format = AssetBundle.Format, assets = Array.Empty<object>() });
        f.Manifest(("ui", ["../../../escaped"]));
        bool called = false;
        GameAssetBundleHelper.LoadMainAssetBundleSync(() => called = true);
        f.StepUntil(() => called);

        // A refused dependency name does not stop the bundle that asked for it from opening.
        Assert.NotNull(GameAssetBundleHelper.LoadAssetBundle("ui"));

        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.Path.EndsWith("escaped", StringComparison.Ordinal));
        Assert.Contains("[PathManager] refused the bundle name \"../../../escaped\": it climbs out of AssetBundles/Android/", Warnings);
    }
}
