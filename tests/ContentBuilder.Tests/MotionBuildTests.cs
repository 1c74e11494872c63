/*
 * Writes a small source tree of two clips and a controller, runs the content builder's command
 * line over it, and checks either the loaded bundle or the error printed. xUnit makes a new
 * instance for each test case, so the constructor lays down a valid tree every time and a failure
 * case has to spoil just one document. Disposing the tree also unloads bundles left open.
 */
using Vorn.Engine;

namespace Vorn.ContentBuilder.Tests;

/// <summary>Clip and controller documents in bundles.</summary>
public sealed class MotionBuildTests : IDisposable
{
    private readonly SourceTree tree = new();

    public MotionBuildTests()
    {
        tree.Put("Bundles/hero/Walk.clip.json", """
            { "wrap": "loop", "curves": [{ "property": "position.x", "tangents": "linear", "keys": [{ "time": 0, "value": 0 }, { "time": 1, "value": 2 }] }],
              "events": [{ "time": 1, "method": "Step" }] }
            """);
        tree.Put("Bundles/hero/jump.clip.json", """{ "curves": [{ "property": "position.y", "keys": [{ "time": 0, "value": 0 }, { "time": 0.5, "value": 1 }] }] }""");
        tree.Put("Bundles/hero/hero.controller.json", """
            { "default": "walk", "states": [{ "name": "walk", "clip": "walk" }, { "name": "jump", "clip": "jump", "next": "walk", "fade": 0.1 }] }
            """);
    }

    public void Dispose() => tree.Dispose();

    [Fact]
    public void ClipsAndControllersLoadFromTheBuiltBundle()
    {
        Assert.Equal(0, tree.Build().Code);
        using var rt = GameRuntime.CreateHeadless();
        var bundle = tree.OpenBundle("hero");
        var controller = bundle.LoadAsset<StateController>("hero")!;
        Assert.Equal("walk", controller.DefaultState);
        // Clips follow the order of the states. Each length equals the time of the clip's last
        // key: 1 for walk, 0.5 for jump.
        Assert.Equal(new[] { ("walk", 1f), ("jump", 0.5f) }, controller.Clips.Select(c => (c.Name, c.Length)));
        var walk = bundle.LoadAsset<MotionClip>("walk")!;
        // The controller must share the bundle's clip instance, not hold a second copy.
        Assert.Same(walk, controller.Clips[0]);
        Assert.Equal((ClipWrap.Loop, "Step"), (walk.Wrap, walk.Events.Single().Method));
        // Clip and controller documents must not also show up as plain text assets.
        Assert.Empty(bundle.LoadAllAssets<TextAsset>());
    }

    /// <summary>
    /// The "Walk" row shows that clip references are case-sensitive: Walk.clip.json is loaded as
    /// "walk".
    /// </summary>
    [Theory]
    [InlineData("Bundles/hero/jump.clip.json", """{ "curves": [{ "property": "spin", "keys": [{ "time": 0, "value": 0 }] }] }""", "\"spin\" is not one a clip can drive")]
    [InlineData("Bundles/hero/hero.controller.json", """{ "states": [{ "name": "a", "clip": "run" }] }""", "clip \"run\" is not a clip of this bundle")]
    [InlineData("Bundles/hero/hero.controller.json", """{ "states": [{ "name": "a", "clip": "Walk" }] }""", "clip \"Walk\" is not a clip of this bundle")]
    [InlineData("Bundles/hero/hero.controller.json", """{ "states": [{ "name": "a", "clip": "walk", "next": "b" }] }""", "moves on to \"b\"")]
    [InlineData("Bundles/hero/hero.controller.json", "{ not json", "not valid JSON")]
    public void ABadClipOrControllerStopsTheBuildNamingTheFile(string rel, string content, string problem)
    {
        var file = tree.Put(rel, content);
        var line = SourceTree.ErrorLine(tree.Build());
        Assert.StartsWith($"error: {file}: ", line);
        Assert.Contains(problem, line);
    }
}
