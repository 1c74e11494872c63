/*
 * Runs material passes through a camera's post-render hook in a headless runtime, then checks the
 * recorded blit commands or the resulting pixels. Scene puts a picture before a camera and
 * attaches Passes, whose hook sends the rendered image through Steps, each pass reading the target
 * of the one before. A test must set Steps and Shrink after Scene and before stepping the runtime,
 * and reads Result afterwards. The last test does without blur and follows a camera's target
 * texture across two frames.
 */
using static Vorn.Engine.Tests.Rendering.RenderKit;

namespace Vorn.Engine.Tests.Rendering;

/// <summary>Blits through material passes headless: each keeps its own copy of the material's values, and passes that name a CPU twin run it.</summary>
public class BlurFilterTests
{
    /// <summary>A camera with a post-render hook that blits its picture through <paramref name="passes"/> into <see cref="Result"/>.</summary>
    private sealed class Passes : ScriptComponent
    {
        public Material? Material;
        public (int Pass, float Offset)[] Steps = [];
        /// <summary>
        /// Null until the chain has run. Once set it stops the hook from running the chain again,
        /// so later frames leave it as it is.
        /// </summary>
        public RenderTexture? Result;
        /// <summary>
        /// Divides the source's size, not the previous target's, so with several steps the targets
        /// have equal sizes.
        /// </summary>
        public int Shrink = 1;

        protected internal override void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            // The plain copy comes first, before the early return, so the camera's picture reaches
            // its destination in each frame.
            Graphics.Blit(source, destination);
            if (Result is not null || Material is null) return;
            var current = source;
            foreach (var (pass, offset) in Steps)
            {
                // One material serves the whole chain and is overwritten at each step, so a blit
                // has to take its own copy of the value when it is added.
                Material.SetFloat(BlurShader.OffsetProperty, offset);
                var next = new RenderTexture(source.Width / Shrink, source.Height / Shrink);
                Graphics.Blit(current, next, Material, pass);
                current = next;
            }
            Result = current;
        }
    }

    private static Passes Scene(GameRuntime rt, Texture picture)
    {
        var cam = AddCamera(background: Color.black);
        // Makes the picture 10 units tall, the height of the default view; with a runtime of the
        // picture's size, one texel falls on one pixel.
        AddSprite("picture", picture, Vector3.zero, pixelsPerUnit: picture.Height / 10f);
        var p = cam.SceneObject.AddComponent<Passes>();
        p.Material = new Material(BlurShader.Create("blur"));
        return p;
    }

    [Fact]
    public void EachBlitKeepsTheMaterialValuesItWasAddedWith()
    {
        using var t = new TestRuntime(8, 8);
        var p = Scene(t.Runtime, Solid("w", Color.white, 8, 8));
        p.Steps = [(1, 0.5f), (2, 1.5f), (1, 2.5f)];
        t.Step();
        var g = Graphics(t.Runtime);
        // The hook's plain copy has no material and is filtered out, leaving one command per step.
        var blits = g.LastCommands.Where(c => c.Kind == DrawKind.Blit && c.Material is not null).ToArray();
        Assert.Equal(new[] { 0.5f, 1.5f, 2.5f }, blits.Select(c => g.LastParameters[c.ParameterFirst].Value));
        Assert.All(blits, c => Assert.Equal(1, c.ParameterCount));
        // The material itself ends with the last value set.
        Assert.Equal(2.5f, p.Material!.GetFloat(BlurShader.OffsetProperty));
    }

    [Fact]
    public void TheCpuBlurSpreadsAnEdgeByTheGaussianWeightsAndKeepsFlatAreasFlat()
    {
        // Left half white, right half black, 16 by 4.
        var white = Color.white;
        var black = Color.black;
        var row = Enumerable.Range(0, 16).Select(x => x < 8 ? white : black).ToArray();
        using var t = new TestRuntime(16, 4);
        var p = Scene(t.Runtime, FromRows("edge", row, row, row, row));
        p.Steps = [(1, 1)];
        t.Step(2);
        var image = Graphics(t.Runtime).Targets.Read(p.Result!)!;
        // Green channel of row 1, at four bytes per pixel in rows of 16.
        int G(int x) => image.Pixels[(1 * 16 + x) * 4 + 1];
        // One texel apart, seven taps: pixel 7 (the last white) keeps the weights of taps -3 to 0, pixel 8 those of -3 to -1.
        float w0 = 0.0205f + 0.0855f + 0.232f + 0.324f, w1 = 0.0205f + 0.0855f + 0.232f;
        // The weights sum to 0.662 and 0.338, so about 168 and 86 are expected, give or take one
        // for rounding.
        Assert.InRange(G(7), (int)(255 * w0) - 1, (int)(255 * w0) + 1);
        Assert.InRange(G(8), (int)(255 * w1) - 1, (int)(255 * w1) + 1);
        // Taps around pixel 1 reach from -2 to 4, so sampling past the left edge must not darken
        // it.
        Assert.Equal(255, G(1));
        Assert.Equal(0, G(14));
    }

    [Fact]
    public void TheDownSampleAveragesFourDiagonalTaps()
    {
        // A checkerboard of single pixels averages to grey when shrunk by two with taps half a source texel out.
        var w = Color.white;
        var b = Color.black;
        Color[] Row(int y) => Enumerable.Range(0, 8).Select(x => (x + y) % 2 == 0 ? w : b).ToArray();
        using var t = new TestRuntime(8, 8);
        var p = Scene(t.Runtime, FromRows("checks", Enumerable.Range(0, 8).Select(Row).ToArray()));
        p.Shrink = 2;
        // A target pixel's centre is the corner shared by four source texels. Half a texel out on
        // the diagonals hits their centres, two white and two black, so about 127.
        p.Steps = [(0, 0.5f)];
        t.Step(2);
        var image = Graphics(t.Runtime).Targets.Read(p.Result!)!;
        Assert.Equal((4, 4), (image.Width, image.Height));
        Assert.All(Enumerable.Range(0, 16).Select(i => image.Pixels[i * 4]), v => Assert.InRange(v, 120, 135));
    }

    [Fact]
    public void RenderTexturesKeepTheirPixelsFromFrameToFrameHeadless()
    {
        using var t = new TestRuntime(8, 8);
        var target = new RenderTexture(8, 8);
        var cam = AddCamera(background: Color.red);
        cam.TargetTexture = target;
        t.Step();
        // The camera may not draw into the target again, so red in the second frame can come only
        // from the pixels kept.
        cam.Enabled = false;
        // The white picture is swapped for a sprite showing the target: 8 pixels at 0.8 per unit
        // fill the 10-unit view.
        AddSprite("s", Solid("x", Color.white, 8, 8), Vector3.zero, 0.8f).Sprite = new Sprite("rt", target, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 0.8f);
        AddCamera("screen", background: Color.black);
        t.Step();
        Pixel(Graphics(t.Runtime).CaptureScreen()!, 4, 4, 255, 0, 0);
    }
}
