/*
 * Checks that clip and controller documents turn into playable objects, first by parsing text
 * directly and then by loading through bundles and built-in resources. Two shared documents, a
 * clip and a controller that names it, feed the tests, so the expected numbers trace back to their
 * keys and events. The loading tests compare object identity, which shows that a controller holds
 * the same clip instance that a direct load returns. One test also runs a loaded controller for
 * three frames and looks at both the moved transform and the event call.
 */
using Vorn.Engine.Tests.Assets;
using Vorn.Engine.Tests.Bundles;

namespace Vorn.Engine.Tests.Animation;

/// <summary>Clips and controllers read from documents: in bundle files and among the built-in resources.</summary>
public sealed class MotionAssetTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and disposes it afterwards, so a test
    /// gets its own helper.
    /// </summary>
    private readonly BundleFiles files = new();

    public void Dispose() => files.Dispose();

    /// <summary>
    /// Linear tangents take position.x from 0 to 8 over 2 s, which is 4 a second. The second curve
    /// has flat tangents at its two keys and leaves out "path", so it also shows that a path is
    /// optional.
    /// </summary>
    private const string Slide = """
        { "length": 2, "wrap": "loop",
          "curves": [{ "path": "", "property": "position.x", "tangents": "linear", "keys": [{ "time": 0, "value": 0 }, { "time": 2, "value": 8 }] },
                     { "property": "position.y", "keys": [{ "time": 0, "value": 0, "out": 0 }, { "time": 1, "value": 1, "in": 0 }] }],
          "events": [{ "time": 1, "method": "Say", "argument": "middle" }, { "time": 2, "method": "Count", "argument": 4 }] }
        """;

    private const string Hero = """{ "default": "walk", "states": [{ "name": "walk", "clip": "slide", "speed": 2 }] }""";

    [Fact]
    public void AClipDocumentGivesItsCurvesEventsLengthAndWrap()
    {
        var clip = MotionClip.Read("slide", Slide);
        Assert.Equal((2f, ClipWrap.Loop), (clip.Length, clip.Wrap));
        Assert.Equal(new[] { "position.x", "position.y" }, clip.Curves.Select(c => c.Property));
        Assert.Equal(4, clip.Curves[0].Curve.Evaluate(1), 5);
        // With both slopes 0 the cubic between the keys is symmetric: 3 * 0.25 - 2 * 0.125 = 0.5
        // at the halfway time.
        Assert.Equal(0.5f, clip.Curves[1].Curve.Evaluate(0.5f), 5);
        // The number 4 in the document arrives as the text "4", because an event keeps its
        // argument as a string.
        Assert.Equal(new[] { new ClipEvent(1, "Say", "middle"), new ClipEvent(2, "Count", "4") }, clip.Events);
    }

    /// <summary>
    /// Each row pairs a faulty document with a piece of the expected message. The last document
    /// breaks off in the middle, so it is not even JSON, and the error must still be a
    /// FormatException that names the document.
    /// </summary>
    [Theory]
    [InlineData("""{ "curves": [{ "property": "wiggle", "keys": [{ "time": 0, "value": 0 }] }] }""", "\"wiggle\" is not one a clip can drive")]
    [InlineData("""{ "curves": [{ "property": "position.x", "keys": [] }] }""", "at least one key")]
    [InlineData("""{ "curves": [{ "property": "position.x", "keys": [{ "time": 0 }] }] }""", "has no \"value\"")]
    [InlineData("""{ "curves": [{ "property": "position.x", "tangents": "wavy", "keys": [{ "time": 0, "value": 1 }] }] }""", "tangents \"wavy\"")]
    [InlineData("""{ "wrap": "bounce" }""", "wrap \"bounce\"")]
    [InlineData("""{ "length": -1 }""", "\"length\" must be")]
    [InlineData("""{ "events": [{ "time": 1 }] }""", "names no \"method\"")]
    [InlineData("""{ "events": [{ "time": 1, "method": "M", "argument": [1] }] }""", "text, number or flag")]
    [InlineData("""[]""", "must be a JSON object")]
    [InlineData("""{ "length": """, "clip document \"bad\"")]
    public void BadClipDocumentsSayWhatIsWrong(string json, string expected)
    {
        var e = Assert.Throws<FormatException>(() => MotionClip.Read("bad", json));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void BundlesGiveClipsAndControllersThatPlay()
    {
        using var t = new TestRuntime(frameTime: 0.25);
        var path = files.Write("motion", new
        {
            assets = new object[]
            {
                new { name = "slide", type = "MotionClip", entry = "slide.clip.json" },
                new { name = "hero", type = "StateController", entry = "hero.controller.json" },
            },
        }, ("slide.clip.json", BundleFiles.Utf8(Slide)), ("hero.controller.json", BundleFiles.Utf8(Hero)));
        var bundle = AssetBundle.LoadFromFile(path)!;
        var controller = bundle.LoadAsset<StateController>("hero")!;
        Assert.Same(bundle.LoadAsset<MotionClip>("slide"), controller.Clips.Single());

        var obj = new SceneObject("hero");
        var probe = obj.AddComponent<MotionProbe>();
        obj.AddComponent<StatePlayer>().Controller = controller;
        // Frame 1 shows time 0 and each later frame adds 0.25 * 2 = 0.5. Frame 3 therefore reaches
        // the Say event at 1, while Count at 2 is still ahead.
        t.Step(3);
        // Speed 2: frame 3 shows time 1.
        Assert.Equal(4, obj.Transform.LocalPosition.x, 4);
        Assert.Equal(new[] { "Say(middle)@3" }, probe.Calls);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void BuiltInResourcesGiveClipsAndControllersWhoseClipsSitBesideThem()
    {
        using var folder = new ResourceFolder();
        folder.Write("Motion/slide.clip.json", Slide);
        folder.Write("Motion/hero.controller.json", Hero);
        // This controller lies in another folder and gives the clip's full path, whereas hero
        // gives the bare name and finds the clip beside itself.
        folder.Write("Other/jump.controller.json", """{ "states": [{ "name": "a", "clip": "Motion/slide" }] }""");
        folder.Write("Other/broken.controller.json", """{ "states": [{ "name": "a", "clip": "nowhere" }] }""");
        var controller = BuiltinResources.Load<StateController>("Motion/hero")!;
        Assert.Same(BuiltinResources.Load<MotionClip>("Motion/slide"), controller.Clips.Single());
        Assert.Same(controller.Clips.Single(), BuiltinResources.Load<StateController>("Other/jump")!.Clips.Single());
        // A controller whose clip can't be found loads as null and logs an error instead of
        // throwing.
        Assert.Null(BuiltinResources.Load<StateController>("Other/broken"));
        Assert.Contains(folder.Log.Messages(LogLevel.Error), m => m.Contains("names clip \"nowhere\""));
    }
}
