using System.Runtime.CompilerServices;
using Vorn.Engine;
using Vorn.TestSupport.Host;

namespace Vorn.Host.Tests.UI;

public sealed class UIGaussianBlurLayerTests : IDisposable
{
    private readonly HostFixture fixture = new(width: 64, height: 32);

    // The runtime holds shaders made in code weakly: the test keeps this one, or a collection (set off by any test running
    // beside it) could take it before the layer finds it.
    private Shader? shader;

    public void Dispose()
    {
        fixture.Dispose();
        GC.KeepAlive(shader);
    }

    private GameRuntime Runtime => fixture.Runtime;

    private HeadlessGraphics Graphics => ((HeadlessPlatform)Runtime.Platform).Graphics;

    /// <summary>
    /// A camera that sees white on its left half and black on its right, a full-screen raw image tinted half-transparent
    /// cyan, and the blur layer on the camera; the shader is made unless <paramref name="withShader"/> is false.
    /// </summary>
    private (UIGaussianBlurLayer Blur, Camera Camera, TextureImage Image) Scene(bool withShader = true)
    {
        if (withShader) shader = BlurShader.Create("UI/UIGaussianBlurLayer");
        var camObj = new SceneObject("blur camera");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var camera = camObj.AddComponent<Camera>();
        camera.BackgroundColor = Color.black;
        var pixels = new byte[32 * 32 * 4];
        Array.Fill(pixels, (byte)255);
        // Ortho size 5 on 32 pixels: 3.2 pixels a unit; a 32-pixel square of 3.2 per unit is 10 units, its centre at -5.
        var white = new SceneObject("white");
        white.Transform.Position = new Vector3(-5, 0, 0);
        white.AddComponent<SpriteRenderer>().Sprite = new Sprite("w", new Texture("w", new Image(32, 32, pixels)), new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 3.2f);

        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var imageObj = new SceneObject("shot");
        var rect = imageObj.UseRectLayout();
        rect.SetParent(canvas.Transform, false);
        rect.Fill();
        var image = imageObj.AddComponent<TextureImage>();
        image.Color = new Color(0.5f, 1, 1, 0.3f);

        var blur = camObj.AddComponent<UIGaussianBlurLayer>();
        blur.rImg = image;
        return (blur, camera, image);
    }

    private ShaderParameter[] BlitValues(int pass) => Graphics.LastCommands
        .Where(c => c.Kind == DrawKind.Blit && c.Material is not null && c.Pass == pass)
        .Select(c => Graphics.LastParameters[c.ParameterFirst]).ToArray();

    [Fact]
    public void TheFirstRenderMakesOneDownSampledBlurShowsItInTheImagesColourAtFullOpacityAndSwitchesOff()
    {
        var (blur, camera, image) = Scene();
        fixture.Steps(1);

        var shot = Assert.IsType<RenderTexture>(image.Texture);
        Assert.Equal((16, 8), (shot.Width, shot.Height));
        Assert.Equal(new Color(0.5f, 1, 1, 1), image.Color);
        Assert.False(camera.Enabled);
        Assert.False(blur.Enabled);
        // Each blit keeps the offset it was drawn with: 0.75 for the down-sample, then 0.75, 1.75 and 2.75.
        Assert.Equal(new[] { 0.75f }, BlitValues(0).Select(p => p.Value));
        Assert.Equal(new[] { 0.75f, 1.75f, 2.75f }, BlitValues(1).Select(p => p.Value));
        Assert.Equal(new[] { 0.75f, 1.75f, 2.75f }, BlitValues(2).Select(p => p.Value));
        Assert.All(BlitValues(1), p => Assert.Equal("_DownSampleValue", p.Name));
        // The camera's own picture went through to the screen first.
        Assert.Null(Graphics.LastCommands.First(c => c.Kind == DrawKind.Blit).Material);
    }

    [Fact]
    public void TheHeadlessScreenShowsTheBlurredSnapshotOnLaterFrames()
    {
        var (_, _, image) = Scene();
        fixture.Steps(3);
        var screen = Graphics.CaptureScreen()!;
        byte Green(int x) => screen.Pixels[(16 * 64 + x) * 4 + 1];
        byte Red(int x) => screen.Pixels[(16 * 64 + x) * 4];
        // Far from the edge the picture is nearly what it was, tinted (red halved); the blur reaches a few low-resolution texels.
        Assert.InRange(Green(2), 200, 255);
        Assert.InRange(Red(2) * 2, Green(2) - 2, Green(2) + 2);
        Assert.InRange(Green(61), 0, 55);
        // Across the edge the blur spreads: the values fall step by step, several of them between black and white.
        var row = Enumerable.Range(16, 32).Select(Green).ToArray();
        Assert.True(row.Zip(row.Skip(1)).All(p => p.First >= p.Second), string.Join(",", row));
        Assert.True(row.Count(v => v is > 10 and < 245) >= 6, string.Join(",", row));
        Assert.NotNull(Graphics.Targets.Read((RenderTexture)image.Texture!));
    }

    [Theory]
    [InlineData(0, 3, 64, 32, 1, 3)]
    [InlineData(2, 0, 16, 8, 1, 0)]
    [InlineData(1, 1, 32, 16, 1, 1)]
    public void TheShiftSetsTheSizeAndTheIterationsTheNumberOfBlurPasses(int shift, int iterations, int width, int height, int downSamples, int blurs)
    {
        var (blur, _, image) = Scene();
        blur.DownSampleNum = shift;
        blur.BlurIterations = iterations;
        fixture.Steps(1);
        var shot = (RenderTexture)image.Texture!;
        Assert.Equal((width, height), (shot.Width, shot.Height));
        Assert.Equal(downSamples, BlitValues(0).Length);
        Assert.Equal(blurs, BlitValues(1).Length);
        Assert.Equal(blurs, BlitValues(2).Length);
    }

    [Fact]
    public void TheResultIsAPackedFloatTextureThatReadsOpaque()
    {
        var (_, _, image) = Scene();
        fixture.Steps(1);
        var shot = (RenderTexture)image.Texture!;
        Assert.Equal(RenderTextureFormat.PackedFloat, shot.Format);
        var pixels = Graphics.Targets.Read(shot)!.Pixels;
        Assert.All(Enumerable.Range(0, pixels.Length / 4), i => Assert.Equal(255, pixels[i * 4 + 3]));
    }

    [Fact]
    public void AShiftOf31LeavesOnePixelBlurredWithATinyPositiveOffset()
    {
        var (blur, _, image) = Scene();
        blur.DownSampleNum = 31;
        blur.BlurIterations = 1;
        fixture.Steps(1);
        var shot = (RenderTexture)image.Texture!;
        Assert.Equal((1, 1), (shot.Width, shot.Height));
        Assert.Equal(new[] { MathF.ScaleB(3, -31) }, BlitValues(0).Select(p => p.Value));
        Assert.Equal(new[] { MathF.ScaleB(3, -31) }, BlitValues(1).Select(p => p.Value));
        Assert.Empty(fixture.Errors);
    }

    [Fact]
    public void WithoutTheShaderTheCameraOnlyPassesItsPictureThrough()
    {
        var (blur, camera, image) = Scene(withShader: false);
        fixture.Steps(2);
        Assert.Null(image.Texture);
        Assert.True(camera.Enabled);
        Assert.True(blur.Enabled);
        Assert.Equal(new Color(0.5f, 1, 1, 0.3f), image.Color);
        Assert.Single(Graphics.LastCommands, c => c.Kind == DrawKind.Blit);
    }

    [Fact]
    public void SwitchingItOnAgainReleasesTheOldSnapshotAndTheNextRenderMakesAFreshOne()
    {
        var (blur, camera, image) = Scene();
        fixture.Steps(1);
        var first = (RenderTexture)image.Texture!;
        // The camera alone draws again but makes no new snapshot: the layer is off.
        camera.Enabled = true;
        fixture.Steps(1);
        Assert.Same(first, image.Texture);
        Assert.Empty(BlitValues(0));

        blur.Enabled = true;
        Assert.Null(image.Texture);
        fixture.Steps(1);
        Assert.IsType<RenderTexture>(image.Texture);
        Assert.Single(BlitValues(0));
        Assert.False(blur.Enabled);
        Assert.Empty(fixture.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void TheGameShipsTheEnginesBlurAndTheLayerFindsItByName()
    {
        // The demo ships it in its "shaders" bundle; a shader source reads the same as a built-in resource, which the
        // layer finds by the same name.
        var shipped = Path.Combine(GameFolder(), "Bundles", "shaders");
        var target = Path.Combine(fixture.Data, "Resources", "UI");
        Directory.CreateDirectory(target);
        foreach (var file in Directory.GetFiles(shipped, "UIGaussianBlurLayer.*")) File.Copy(file, Path.Combine(target, Path.GetFileName(file)));
        var (blur, _, image) = Scene(withShader: false);
        fixture.Steps(1);
        Assert.Equal("UI/UIGaussianBlurLayer", blur.m_shr?.Name);
        Assert.Equal(BlurShader.Passes.Select(p => p.Trim()), blur.m_shr!.Passes.Select(p => p.Trim()));
        Assert.IsType<RenderTexture>(image.Texture);
    }

    /// <summary>The repository's game/ folder: found above the test binaries, or above this source file when they are built elsewhere.</summary>
    private static string GameFolder([CallerFilePath] string sourceFile = "")
    {
        foreach (var from in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(sourceFile)! })
            for (var dir = new DirectoryInfo(from); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Vorn.slnx")) && Directory.Exists(Path.Combine(dir.FullName, "game")))
                    return Path.Combine(dir.FullName, "game");
        throw new DirectoryNotFoundException("no repository root with a game/ folder above the tests");
    }
}

/// <summary>The blur layer on a camera that has no pixels: a window shrunk to nothing.</summary>
public sealed class UIGaussianBlurLayerEmptyWindowTests
{
    private sealed class ShrinkingWindow : IWindow
    {
        public int Width { get; set; }
        public int Height { get; set; }
        public string Title { get; set; } = "";
        public bool FullScreen { get; set; }
        public bool CloseRequested => false;
        public bool Focused => true;
        public bool Minimized => false;
        public void SetSize(int width, int height) => (Width, Height) = (width, height);
    }

    /// <summary>The headless devices of a 64 x 32 screen behind a window whose size the test sets.</summary>
    private sealed class ShrinkingPlatform : IPlatform
    {
        private readonly HeadlessPlatform inner = new(64, 32);
        public readonly ShrinkingWindow Sized = new();
        public IWindow Window => Sized;
        public IGraphicsDevice Graphics => inner.Graphics;
        public IInputDevice Input => inner.Input;
        public IAudioDevice Audio => inner.Audio;
        public void Dispose() => inner.Dispose();
    }

    [Fact]
    public void ACameraWithNoPixelsMakesNoSnapshotUntilItHasSome()
    {
        var platform = new ShrinkingPlatform();
        using var fixture = new HostFixture(platform: platform);
        var shader = BlurShader.Create("UI/UIGaussianBlurLayer");
        var camObj = new SceneObject("blur camera");
        var camera = camObj.AddComponent<Camera>();
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var imageObj = new SceneObject("shot");
        imageObj.UseRectLayout().SetParent(canvas.Transform, false);
        var image = imageObj.AddComponent<TextureImage>();
        var blur = camObj.AddComponent<UIGaussianBlurLayer>();
        blur.rImg = image;

        fixture.Steps(3);
        Assert.Null(image.Texture);
        Assert.True(camera.Enabled);
        Assert.True(blur.Enabled);
        Assert.Empty(fixture.Errors);

        platform.Sized.SetSize(64, 32);
        fixture.Steps(1);
        var shot = Assert.IsType<RenderTexture>(image.Texture);
        Assert.Equal((16, 8), (shot.Width, shot.Height));
        Assert.False(blur.Enabled);
        Assert.Empty(fixture.Errors);
        GC.KeepAlive(shader);
    }
}
