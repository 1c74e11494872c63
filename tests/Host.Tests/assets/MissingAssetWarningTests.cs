/*
 * Checks the warnings that failed loads leave behind, for bundles and built-in resources,
 * synchronous and asynchronous. The constructor supplies a single bundle, "ui_title", holding one
 * texture, "logo"; the tests ask for names just beside these and compare the collected warnings in
 * full, so an extra warning fails them as well.
 */
using Vorn.Engine;
using vorn.framework;

namespace Vorn.Host.Tests.Assets;

/// <summary>A load that finds nothing says what it looked for and where, so a misspelled name is plain to see.</summary>
public sealed class MissingAssetWarningTests : IDisposable
{
    private readonly AssetFolder f = new();

    public MissingAssetWarningTests() => f.TextureBundle("ui_title", "logo", 2, 2);

    public void Dispose() => f.Dispose();

    [Fact]
    public void Synchronous_loads_name_the_asset_its_type_and_its_bundle()
    {
        Assert.Null(ResourcesHelper.LoadGameObject("Titel", "ui_title", null));
        Assert.Null(GameAssetHelper.LoadAsset<Texture>("logo", "ui_titel"));
        Assert.Null(GameAssetHelper.LoadAssetRes<Texture>("Sprites/shipp.png"));
        // The one correct load adds no line: the list below has exactly three entries, in call
        // order.
        Assert.NotNull(GameAssetHelper.LoadAsset<Texture>("logo", "ui_title"));

        Assert.Equal([
            "no ObjectTemplate \"Titel\" in the bundle \"ui_title\"",
            "no Texture \"logo\": its bundle \"ui_titel\" could not be opened",
            "no Texture \"Sprites/shipp.png\" in the built-in resources (Resources/sprites/shipp)",
        ], f.Warnings);
    }

    [Fact]
    public void Asynchronous_loads_warn_when_they_end_without_calling_back()
    {
        bool called = false;
        GameAssetHelper.LoadAssetAsync<ObjectTemplate>("Titel", "ui_title", _ => called = true);
        GameAssetHelper.LoadAssetAsync<ObjectTemplate>("Title", "ui_titel", _ => called = true);
        // The warning repeats the name as given and adds the lower-cased path searched,
        // Resources/sprites/none.
        GameAssetHelper.LoadAssetResAsync<Texture>("Sprites/none", _ => called = true);

        // A failed load never calls back, so the number of warnings is the only sign that all
        // three have ended.
        f.Fixture.StepUntil(() => f.Warnings.Count() == 3);

        Assert.False(called);
        string[] expected = [
            "no ObjectTemplate \"Title\": its bundle \"ui_titel\" could not be opened",
            "no Texture \"Sprites/none\" in the built-in resources (Resources/sprites/none)",
            "no ObjectTemplate \"Titel\" in the bundle \"ui_title\"",
        ];
        // The three loads end in frames of their own; the order of their warnings says nothing.
        Assert.Equal(expected.Order(StringComparer.Ordinal), f.Warnings.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Sound_clips_stay_quiet_as_the_audio_service_wants()
    {
        // The bundle opens but holds no "jingle": null comes back as for other types, only without
        // the warning.
        Assert.Null(GameAssetHelper.LoadAsset<AudioClip>("jingle", "ui_title"));
        Assert.Empty(f.Warnings);
    }
}
