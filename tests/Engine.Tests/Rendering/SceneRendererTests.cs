/*
 * Checks how the scene renderer turns cameras, sprites and render layers into one frame's list of
 * draw commands. Cameras run in depth order; each clears its target if asked, then draws the
 * sprites it can see, sorted and batched by texture, and the layers follow. Most tests build a
 * scene, call `Step` and compare the recorded commands, often changing the scene and stepping
 * again. The last test loads a scene document instead and reads the components' fields.
 */
using static Vorn.Engine.Tests.Rendering.RenderKit;

namespace Vorn.Engine.Tests.Rendering;

public class SceneRendererTests
{
    /// <summary>
    /// In "1:9 0:0 0:8 1:1" the order 0 sprites go first, index 2 at z = 8 before index 1 at z = 0.
    /// The order 1 sprites follow, index 0 at z = 9 before index 3 at z = 1, which gives "2 1 0 3".
    /// Equal order and depth fall back to creation order.
    /// </summary>
    [Theory]
    // Each sprite is "order:z"; expected is the drawing order by sprite index (creation order).
    [InlineData("0:0 0:0 0:0", "0 1 2")]
    [InlineData("2:0 0:0 1:0", "1 2 0")]
    [InlineData("0:1 0:5 0:3", "1 2 0")]
    [InlineData("1:9 0:0 0:8 1:1", "2 1 0 3")]
    [InlineData("0:2 0:2 -1:2 0:2", "2 0 1 3")]
    public void SortsByOrderThenFartherFirstThenCreation(string sprites, string expected)
    {
        using var rt = GameRuntime.CreateHeadless();
        AddCamera();
        // One texture for all the sprites keeps them in a single batch, so the whole order can be
        // read from one command.
        var tex = Solid("t", Color.white);
        var specs = sprites.Split(' ');
        for (int i = 0; i < specs.Length; i++)
        {
            var parts = specs[i].Split(':');
            // The tint's red channel carries the index, so the drawn vertices tell the order.
            AddSprite($"s{i}", tex, new Vector3(0, 0, float.Parse(parts[1])), order: int.Parse(parts[0]), tint: new Color(i / 255f, 1, 1));
        }
        rt.Step();

        var quads = Assert.Single(Commands(rt, DrawKind.Quads));
        var v = Graphics(rt).LastVertices;
        // Each quad has four vertices of one colour, so the first is enough. A tint of i / 255
        // comes back as the byte i, the sprite's index.
        var drawn = Enumerable.Range(0, quads.Count / 4).Select(q => v[quads.First + q * 4].R.ToString());
        Assert.Equal(expected, string.Join(" ", drawn));
    }

    [Fact]
    public void SameTextureBatchesAndInterleavedTexturesSplit()
    {
        using var rt = GameRuntime.CreateHeadless();
        AddCamera();
        var a = Solid("a", Color.red);
        var b = Solid("b", Color.blue);
        AddSprite("a0", a, Vector3.zero, order: 0);
        AddSprite("a1", a, Vector3.zero, order: 1);
        var b2 = AddSprite("b2", b, Vector3.zero, order: 2);
        rt.Step();
        // Counts are vertices, four to a sprite: `a0` and `a1` share a batch of 8, and `b2` needs
        // its own 4.
        Assert.Equal(new[] { (a, 8), (b, 4) }, Commands(rt, DrawKind.Quads).Select(c => (c.Texture!, c.Count)).ToArray());

        b2.SortingOrder = 0;
        b2.Transform.Position = new Vector3(0, 0, 1);  // farther: before a0
        var a3 = AddSprite("a3", a, Vector3.zero, order: 0);
        a3.Transform.Position = new Vector3(0, 0, 2);  // farthest
        rt.Step();
        // The order is now `a3` (z = 2), `b2` (z = 1), `a0` (z = 0), then `a1` with order 1. `b2`
        // parts `a3` from the others, so texture `a` needs two batches: sorting must not be bent
        // to save a batch.
        Assert.Equal(new[] { (a, 4), (b, 4), (a, 8) }, Commands(rt, DrawKind.Quads).Select(c => (c.Texture!, c.Count)).ToArray());
    }

    [Fact]
    public void CullingMaskAndDisabledOrEmptyRenderersLeaveSpritesOut()
    {
        using var rt = GameRuntime.CreateHeadless();
        var everything = AddCamera("all", depth: 0);
        var onlyEight = AddCamera("eight", depth: 1);
        // The mask has one bit per layer, so this camera sees layer 8 alone.
        onlyEight.CullingMask = 1 << 8;
        var tex = Solid("t", Color.white);
        AddSprite("default", tex, Vector3.zero, layer: 0);
        AddSprite("eight", tex, Vector3.zero, layer: 8);
        // From here on each sprite has one reason to be left out: renderer disabled, object
        // inactive, no sprite, behind the camera at z = -10, or far to the side.
        AddSprite("off", tex, Vector3.zero).Enabled = false;
        AddSprite("inactive", tex, Vector3.zero).SceneObject.SetActive(false);
        AddSprite("empty", tex, Vector3.zero).Sprite = null;
        AddSprite("behind", tex, new Vector3(0, 0, -20));
        AddSprite("offscreen", tex, new Vector3(100, 0, 0));
        rt.Step();

        var quads = Commands(rt, DrawKind.Quads);
        // The first camera sees the "default" and "eight" sprites, 8 vertices; the second sees
        // just "eight", 4 vertices.
        Assert.Equal(new[] { 8, 4 }, quads.Select(c => c.Count).ToArray());
    }

    [Fact]
    public void CamerasRenderByDepthAndClearOnlyWhenAsked()
    {
        using var rt = GameRuntime.CreateHeadless();
        // Created before `early` although it renders after it, so depth and not creation must
        // decide between the two.
        var late = AddCamera("late", depth: 5, background: Color.red);
        var early = AddCamera("early", depth: -1, background: Color.green);
        var tie = AddCamera("tie", depth: 5, background: Color.blue);
        rt.Step();
        // Early clears the screen itself, so there is no black clear before it; ties keep creation order.
        Assert.Equal(new[] { Color.green, Color.red, Color.blue }, Commands(rt, DrawKind.Clear).Select(c => c.Color).ToArray());

        // `late` is now the first camera to draw on the screen but clears nothing, so the renderer
        // puts in a black clear. `tie` still clears to blue when its turn comes.
        late.ClearFlags = CameraClear.Nothing;
        early.Enabled = false;
        rt.Step();
        Assert.Equal(new[] { Color.black, Color.blue }, Commands(rt, DrawKind.Clear).Select(c => c.Color).ToArray());
    }

    [Fact]
    public void WithoutScreenCameraTheScreenIsClearedBlack()
    {
        using var rt = GameRuntime.CreateHeadless();
        rt.Step();
        // The screen is cleared even with no camera at all, so no old picture is left standing.
        var only = Assert.Single(Graphics(rt).LastCommands);
        Assert.Equal((DrawKind.Clear, (RenderTexture?)null, Color.black), (only.Kind, only.Target, only.Color));

        var cam = AddCamera(background: Color.red);
        cam.TargetTexture = new RenderTexture(64, 32);
        rt.Step();
        // A camera that draws into a texture does not count as covering the screen: the black
        // clear is still issued, ahead of the camera's own.
        Assert.Equal(new[] { (null, Color.black), (cam.TargetTexture, Color.red) },
            Commands(rt, DrawKind.Clear).Select(c => (c.Target, c.Color)).ToArray());
    }

    [Fact]
    public void TargetTextureCameraDrawsIntoItAtItsSize()
    {
        // The screen's size differs from the texture's in both height and shape, so using the
        // wrong one would move the quad's corners.
        using var rt = GameRuntime.CreateHeadless(1280, 720);
        var target = new RenderTexture(200, 100);
        var cam = AddCamera(background: Color.red);
        cam.TargetTexture = target;
        AddSprite("s", Solid("t", Color.white), Vector3.zero);
        rt.Step();

        var quad = Assert.Single(Commands(rt, DrawKind.Quads));
        Assert.Same(target, quad.Target);
        // 100 px over 10 visible units: the 1-unit sprite is 10 px, centred in the texture.
        var (minX, minY, maxX, maxY) = Bounds(rt, quad);
        Near(95, minX); Near(105, maxX); Near(45, minY); Near(55, maxY);
        // The camera reports the width of its target, not the screen's 1280.
        Assert.Equal(200, cam.PixelWidth);

        // A destroyed target stops the camera instead of letting it draw over the screen.
        EngineObject.DestroyImmediate(target);
        rt.Step();
        Assert.Empty(Commands(rt, DrawKind.Quads));
    }

    [Fact]
    public void RenderLayersDrawAfterCamerasInOrderAndAFaultyOneIsLogged()
    {
        var log = new MemoryLogSink();
        using var rt = GameRuntime.CreateHeadless().LoggingTo(log);
        AddCamera();
        var second = new TextLayer("second", 10);
        var first = new TextLayer("first", -1);
        // Added out of order on purpose: 10, 0, -1 must be drawn as -1, 0, 10.
        rt.Renderer.AddLayer(second);
        rt.Renderer.AddLayer(new FaultyLayer());
        rt.Renderer.AddLayer(first);
        rt.Step();

        // Text commands are shown by their text and others by their kind, so one list holds the
        // whole frame's order.
        var kinds = Graphics(rt).LastCommands.Select(c => c.Kind == DrawKind.Text ? c.Text : c.Kind.ToString()).ToArray();
        // The faulty layer has order 0 and so throws between the two; "second" still being drawn
        // means the error did not end the frame.
        Assert.Equal(new[] { "Clear", "first", "second" }, kinds);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("layer broke"));

        // True reports that the layer was found and removed; the next frame has to leave it out.
        Assert.True(rt.Renderer.RemoveLayer(first));
        rt.Step();
        Assert.DoesNotContain(Graphics(rt).LastCommands, c => c.Text == "first");
    }

    [Fact]
    public void CamerasAndSpriteRenderersReadFromSceneDocuments()
    {
        using var rt = GameRuntime.CreateHeadless();
        // Fields are matched by name, with enum values and layers also written as names. The
        // source returns null for a name it does not know.
        rt.Scenes.Source = name => name != "Level" ? null : """
            { "objects": [
              { "name": "Main Camera", "transform": { "position": [0, 0, -10] },
                "components": [ { "type": "Camera", "fields": {
                  "OrthographicSize": 2.5, "Depth": 1, "ClearFlags": "Nothing", "BackgroundColor": [1, 0, 0],
                  "CullingMask": ["Default", "UI"] } } ] },
              { "name": "Hero", "layer": "UI",
                "components": [ { "type": "SpriteRenderer", "fields": { "SortingOrder": 3, "FlipX": true, "Color": [1, 1, 1, 0.5] } } ] } ] }
            """;
        rt.Scenes.LoadNow("Level");

        var cam = Camera.Main!;
        // The document gives three colour numbers, and the result equals `Color.red`, so the
        // missing alpha is filled in.
        Assert.Equal((2.5f, 1f, CameraClear.Nothing, Color.red), (cam.OrthographicSize, cam.Depth, cam.ClearFlags, cam.BackgroundColor));
        // "Default" is layer 0 and "UI" layer 5; layer 8 was not listed and must stay out of the
        // mask.
        Assert.True(cam.CullingMask.Contains(0) && cam.CullingMask.Contains(5) && !cam.CullingMask.Contains(8));
        var hero = SceneObject.Find("Hero")!.GetComponent<SpriteRenderer>()!;
        Assert.Equal((3, true, 0.5f), (hero.SortingOrder, hero.FlipX, hero.Color.a));

        // Instantiating must carry over the loaded values rather than start the new camera from
        // its defaults.
        var copy = SceneObject.Instantiate(cam.SceneObject).GetComponent<Camera>()!;
        Assert.Equal((2.5f, CameraClear.Nothing), (copy.OrthographicSize, copy.ClearFlags));
    }

    /// <summary>
    /// Leaves one recognisable text command in the frame, so a layer's place can be read from the
    /// command list.
    /// </summary>
    private sealed class TextLayer(string text, int order) : IRenderLayer
    {
        public int Order => order;
        public void Render(GameRuntime runtime, DrawList frame) => frame.AddText(null, null, text, Vector2.zero, 10, Color.white);
    }

    /// <summary>
    /// Order 0 puts it between the two text layers of the test, where a failure could affect the
    /// one after it.
    /// </summary>
    private sealed class FaultyLayer : IRenderLayer
    {
        public int Order => 0;
        public void Render(GameRuntime runtime, DrawList frame) => throw new InvalidOperationException("layer broke");
    }
}
