/*
 * Drives a real window in two ways and checks the pixels that come out. Most tests hook the
 * runtime's Overlay event to fill a draw list, step one frame, then read the screen back with
 * CaptureScreen and compare chosen points. The last two call PlayerProgram.Run with command-line
 * arguments and check its exit code, error text and saved screenshot. The handlers run again on
 * each step, so a test changes a later frame by changing the variables and textures they captured.
 */
using Vorn.Engine;
using Vorn.Engine.Raylib;

namespace Vorn.Player.Tests.Raylib;

/// <summary>Draws known frames in a real window and reads them back: positions, texture orientation, render textures, blits, text.</summary>
// The native window is one per process.
[Collection(ProcessWideState.Name)]
[Trait("Category", "Window")]
public class RaylibGraphicsTests
{
    /// <summary>
    /// Cyan is what the invert pass makes of red: 1 - (1, 0, 0) is (0, 1, 1). Green becomes magenta
    /// in the same way.
    /// </summary>
    private static readonly Color Blue = new(0, 0, 1, 1), Cyan = new(0, 1, 1, 1), Black = new(0, 0, 0, 1);

    /// <summary>
    /// An amount of 1 inverts the colour fully and 0 returns it unchanged, so inverted pixels on
    /// the screen also prove that the float uniform reached the shader. Alpha passes through as it
    /// is.
    /// </summary>
    private const string InvertPass = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float amount;
        out vec4 finalColor;
        void main() { vec4 c = texture(texture0, fragTexCoord); finalColor = vec4(mix(c.rgb, 1.0 - c.rgb, amount), c.a); }
        """;

    private static Vertex V(float x, float y, float u, float v, Color? c = null) => new(x, y, u, v, (c ?? Color.white).ToBytes());

    /// <summary>
    /// Maps the whole texture onto a square, with (0, 0) at its top left corner and (1, 1) at its
    /// bottom right. A null target draws to the screen.
    /// </summary>
    private static void Quad(DrawList f, RenderTexture? target, Texture? texture, float x, float y, float size, Color? c = null) =>
        f.AddQuad(target, texture, null, V(x, y, 0, 0, c), V(x + size, y, 1, 0, c), V(x + size, y + size, 1, 1, c), V(x, y + size, 0, 1, c));

    /// <summary>2x2 pixels, rows from the top: red, green / white, black.</summary>
    private static Texture Quarters() => new("quarters", new Image(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 255, 255, 255, 255, 0, 0, 0, 255])) { FilterMode = FilterMode.Point };

    [WindowFact]
    public void FramesComeOutWhereTheDrawListPutsThem()
    {
        using var runtime = new GameRuntime(new RaylibPlatform("test", 640, 480, resizable: false, vsync: false, audio: false), new ManualClock());
        var log = new MemoryLogSink();
        // The sink is added before the first step, since the shader error checked at the end is
        // logged while frames are drawn.
        runtime.Log.Add(log);
        var graphics = (RaylibGraphics)runtime.Platform.Graphics;
        var quarters = Quarters();
        var inner = new RenderTexture(100, 100, "inner");
        var inverted = new RenderTexture(100, 100, "inverted");
        var invert = new Material(new Shader("invert", [InvertPass]));
        invert.SetFloat("amount", 1f);
        var broken = new Material(new Shader("broken", ["not a shader"]));

        runtime.Overlay += f =>
        {
            f.Clear(null, Blue);
            Quad(f, null, quarters, 0, 0, 200);
            // Covers the points where (x - 300) + y is below 200. The checks take (320, 20), whose
            // sum is 40, as inside, and (480, 180), whose sum is 360, as still background.
            f.AddTriangle(null, null, null, V(300, 0, 0, 0, Color.yellow), V(500, 0, 0, 0, Color.yellow), V(300, 200, 0, 0, Color.yellow));
            // Wound the other way: nothing may be culled.
            f.AddQuad(null, null, null, V(520, 0, 0, 0, Color.magenta), V(520, 100, 0, 0, Color.magenta), V(620, 100, 0, 0, Color.magenta), V(620, 0, 0, 0, Color.magenta));
            // The green target gets the four quarters in its top left 50 pixels and is then shown
            // at twice its size from (0, 250). Screen point (25, 325) is therefore (12, 37) in the
            // target, in the white quarter, and (150, 400) is (75, 75), in the green.
            f.Clear(inner, Color.green);
            Quad(f, inner, quarters, 0, 0, 50);
            Quad(f, null, inner, 0, 250, 200);
            // Order matters from here on: inner is copied inverted into the second target before
            // it is inverted in place, and each result is drawn before the next blit changes its
            // target.
            f.AddBlit(inner, inverted, invert, 0);
            Quad(f, null, inverted, 250, 250, 200);
            f.AddBlit(inner, inner, invert, 0);
            Quad(f, null, inner, 500, 250, 100);
            // The inverted target is already on the screen by now, so whatever this failing blit
            // leaves in it cannot disturb the pixels checked below.
            f.AddBlit(quarters, inverted, broken, 0);
            f.AddText(null, null, "HELLO", new Vector2(20, 440), 30, Color.white);
            // A height of 230.5 is the centre of pixel row 230, so the line falls squarely on the
            // row that is read back. A whole number would lie on the border between two rows.
            f.AddLine(null, new Vector2(300, 230.5f), new Vector2(600, 230.5f), Color.yellow);
        };
        runtime.Step();
        var shot = graphics.CaptureScreen()!;
        Assert.Equal((640, 480), (shot.Width, shot.Height));

        // Texture rows run from the top.
        Assert.Equal(Color.red, shot.GetPixel(50, 50));
        Assert.Equal(Color.green, shot.GetPixel(150, 50));
        Assert.Equal(Color.white, shot.GetPixel(50, 150));
        Assert.Equal(Black, shot.GetPixel(150, 150));
        // Images store bytes, so yellow is compared after the same rounding; as floats, a
        // component between two byte levels would not match.
        Assert.Equal(Color.yellow.ToBytes(), shot.GetPixel(320, 20).ToBytes());
        Assert.Equal(Blue, shot.GetPixel(480, 180));
        Assert.Equal(Color.magenta, shot.GetPixel(570, 50));
        // A render texture drawn as a texture shows what was drawn into it the right way up.
        Assert.Equal(Color.red, shot.GetPixel(25, 275));
        Assert.Equal(Color.white, shot.GetPixel(25, 325));
        Assert.Equal(Color.green, shot.GetPixel(150, 400));
        // The blit ran the pass with its float uniform; the blit into its own source went through a copy.
        Assert.Equal(Cyan, shot.GetPixel(275, 275));
        Assert.Equal(Color.magenta, shot.GetPixel(400, 400));
        Assert.Equal(Cyan, shot.GetPixel(510, 260));
        Assert.Equal(Color.magenta, shot.GetPixel(580, 330));
        // Counting pixels in a 120 x 30 box, 3600 in all, shows that text was drawn without tying
        // the test to the shapes of its glyphs.
        Assert.True(CountDiffering(shot, 20, 440, 120, 30, Blue) > 100, "the text run left no pixels");
        Assert.Equal(Color.yellow.ToBytes(), shot.GetPixel(450, 230).ToBytes());

        // Changed pixels are uploaded again; the broken pass was reported once over two frames.
        quarters.SetPixels([0, 255, 0, 255, 0, 255, 0, 255, 0, 255, 0, 255, 0, 255, 0, 255]);
        // The same handler runs again, so point (50, 50), red in the first frame, can turn green
        // only if the new pixels were uploaded. The broken blit is tried a second time too.
        runtime.Step();
        Assert.Equal(Color.green, graphics.CaptureScreen()!.GetPixel(50, 50));
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("shader \"broken\" pass 0 did not compile"));
    }

    [WindowFact]
    public void TextRunsStartAtAreCentredOnOrEndAtTheirPositionByTheirMeasuredWidth()
    {
        using var runtime = new GameRuntime(new RaylibPlatform("test", 640, 480, resizable: false, vsync: false, audio: false), new ManualClock());
        // All three runs are anchored at x = 320. Their tops are 80 pixels apart, so each 30-row
        // band scanned below holds the ink of one run.
        runtime.Overlay += f =>
        {
            f.Clear(null, Black);
            f.AddText(null, null, "left aligned", new Vector2(320, 40), 30, Color.white, TextAlignment.Left);
            f.AddText(null, null, "centred text", new Vector2(320, 120), 30, Color.white, TextAlignment.Center);
            f.AddText(null, null, "right aligned", new Vector2(320, 200), 30, Color.white, TextAlignment.Right);
        };
        runtime.Step();
        var shot = runtime.Platform.Graphics.CaptureScreen()!;

        var (leftFrom, _) = InkColumns(shot, 40, 30);
        var (centredFrom, centredTo) = InkColumns(shot, 120, 30);
        var (_, rightTo) = InkColumns(shot, 200, 30);
        // The few pixels of slack allow for the empty margin a glyph may have beside its ink.
        Assert.InRange(leftFrom, 320, 326);
        Assert.InRange(rightTo, 314, 320);
        // A run wider than 100 pixels that started or ended at 320 would have its middle at least
        // 50 pixels away, so the range check below can tell centring from the other alignments.
        Assert.True(centredTo - centredFrom > 100, "the centred run should be wide");
        Assert.InRange((centredFrom + centredTo) / 2f, 316, 324);
    }

    /// <summary>The first and last columns with a lit pixel in the rows from <paramref name="top"/>.</summary>
    private static (int From, int To) InkColumns(Image image, int top, int height)
    {
        // The starting values mean that no ink was found: to stays -1, and the assertion then
        // fails rather than returning a meaningless range.
        int from = int.MaxValue, to = -1;
        for (int y = top; y < top + height; y++)
            for (int x = 0; x < image.Width; x++)
                if (image.GetPixel(x, y).r > 0.5f) { from = Math.Min(from, x); to = Math.Max(to, x); }
        Assert.True(to >= 0, $"no text in the rows from {top}");
        return (from, to);
    }

    [WindowFact]
    public void ReleasedTexturesAreFreedAndMadeAgainWhenDrawn()
    {
        using var runtime = new GameRuntime(new RaylibPlatform("test", 320, 240, resizable: false, vsync: false, audio: false), new ManualClock());
        var graphics = (RaylibGraphics)runtime.Platform.Graphics;
        var target = new RenderTexture(64, 64);
        bool draw = true;
        runtime.Overlay += f =>
        {
            if (!draw) return;
            f.Clear(target, Color.red);
            Quad(f, null, target, 0, 0, 100);
        };
        runtime.Step();
        // Later counts are compared with this one rather than with fixed numbers, because the
        // device may hold resources besides the target.
        int held = graphics.ResourceCount;
        Assert.True(held >= 1);

        graphics.Release(target);
        Assert.Equal(held - 1, graphics.ResourceCount);
        // The handler clears and redraws the target on each step, so the remade one has its red
        // again without its old contents being kept.
        runtime.Step();
        Assert.Equal(held, graphics.ResourceCount);
        Assert.Equal(Color.red, graphics.CaptureScreen()!.GetPixel(50, 50));

        // Destroyed and no longer drawn: the sweep frees it.
        draw = false;
        EngineObject.DestroyImmediate(target);
        // Drawing was turned off first; otherwise this step would use the destroyed target again.
        runtime.Step();
        graphics.Sweep();
        Assert.Equal(held - 1, graphics.ResourceCount);
    }

    [WindowFact]
    public void ThePlayerRunsInAWindowAndSavesWhatItShowed()
    {
        using var t = new TempFolder();
        var content = TestContent.Create(t);
        var shot = t["window.png"];
        var error = new StringWriter();

        int code = PlayerProgram.Run(["--content", content, "--frames", "10", "--screenshot", shot, "--data-dir", t["data"]], TextWriter.Null, error);

        // Checked before the exit code, so that a failed run shows its message and not just a
        // number.
        Assert.Equal("", error.ToString());
        Assert.Equal(PlayerProgram.Ok, code);
        var image = Image.Decode(File.ReadAllBytes(shot));
        Assert.Equal((1280, 720), (image.Width, image.Height));
        Assert.Equal(Color.red, image.GetPixel(640, 360));
        Assert.Equal(TestContent.Background, image.GetPixel(5, 5));
    }

    [WindowFact]
    public void AContentFailureFoundWhileTheWindowOpensClosesItAndSaysWhy()
    {
        using var t = new TempFolder();
        var content = TestContent.Create(t);
        var error = new StringWriter();

        int code = PlayerProgram.Run(["--content", content, "--frames", "1", "--scene", "Nowhere", "--data-dir", t["data"]], TextWriter.Null, error);

        Assert.Equal(PlayerProgram.Failed, code);
        // Dropping the empty entry after the final line break lets Single require exactly one line
        // of error output.
        Assert.StartsWith("vorn: unknown scene \"Nowhere\"", Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        // One window at a time: the next run opens its own, so that one was closed.
        Assert.Equal(PlayerProgram.Ok, PlayerProgram.Run(["--content", content, "--frames", "1", "--data-dir", t["data"]], TextWriter.Null, TextWriter.Null));
    }

    /// <summary>
    /// The comparison is exact, so glyph edges blended with the background count as well. The right
    /// and bottom limits are exclusive.
    /// </summary>
    private static int CountDiffering(Image image, int x0, int y0, int width, int height, Color background)
    {
        int n = 0;
        for (int y = y0; y < y0 + height; y++)
            for (int x = x0; x < x0 + width; x++)
                if (image.GetPixel(x, y) != background) n++;
        return n;
    }
}
